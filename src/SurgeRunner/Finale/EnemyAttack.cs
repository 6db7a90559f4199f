using Engine;

namespace SurgeRunner;

/// <summary>
/// One look of the finish enemy: its model with animator and skeleton, the ragdoll that replaces it
/// and the aura it wears as a boss. Only the look the level shows is active.
/// </summary>
public sealed class EnemyAttack : Behaviour
{
    /// <summary>Animation events of the boss swing that arm and disarm the attack collider.</summary>
    public const string ArmEvent = "ArmAttackCollider";
    public const string DisarmEvent = "DisarmAttackCollider";

    public Animator animator = null!;
    public Transform[] bones = System.Array.Empty<Transform>();
    public Template ragdoll = null!;
    public GameObject? aura;
    internal GameObject? attackCollider;

    protected override void Awake()
    {
        // The animator's events carry no argument, so the swing names the two states it switches to.
        animator.BindEvent(ArmEvent, () => ToggleAttackCollider(1));
        animator.BindEvent(DisarmEvent, () => ToggleAttackCollider(0));
    }

    protected override void Start() => aura?.SetActive(GameManager.Instance.isBossLevel);

    /// <summary>1 arms the swing's collider; any other value disarms it.</summary>
    public void ToggleAttackCollider(int state) => attackCollider?.SetActive(state == 1);
}
