using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// A road enemy: paces from side to side in its colour until the fighter runs into it, and is
/// then knocked away as a ragdoll. The fighter's contact decides whether it costs power.
/// </summary>
public sealed class EnemyOnRoad : Behaviour
{
    public float damage;
    public List<Material> enemyColors = new();
    public int enemyColorNo;
    public Animator? anim;
    public Template ragdoll = null!;
    public List<Transform> bones = new();
    public List<MeshRenderer> enemyRenderers = new();

    private const float PaceX = 1.5f;
    private const float LegTime = 1.5f;

    // Cached once, so the endless pacing allocates nothing per leg.
    private Action? _setAnimation;
    private Action? _walkLeft;

    // Made with the scene and parked, so the frame the enemy is beaten in only poses, wakes and
    // pushes it: a crowd beaten together would otherwise make hundreds of bodies and joints there.
    private Ragdoll? _ragdollAhead;

    protected override void Start()
    {
        Material colour = enemyColors[enemyColorNo];
        foreach (MeshRenderer r in enemyRenderers) r.Material = colour;
        SetAnimation();
        // After the scene's own objects, so the physics takes them in the order it always has.
        _ragdollAhead = World.Instantiate(ragdoll, Transform.Position, Quaternion.Identity).GetComponent<Ragdoll>()!;
        _ragdollAhead.Park();
    }

    /// <summary>One leg of the pacing to the right; its completion walks back left, whose completion comes here again.</summary>
    private void SetAnimation()
    {
        anim?.SetBool("Right", true);
        anim?.SetBool("Left", false);
        Transform.TweenLocalPositionX(PaceX, LegTime).SetEase(Ease.Linear).OnComplete(_walkLeft ??= WalkLeft);
    }

    private void WalkLeft()
    {
        anim?.SetBool("Right", false);
        anim?.SetBool("Left", true);
        Transform.TweenLocalPositionX(-PaceX, LegTime).SetEase(Ease.Linear).OnComplete(_setAnimation ??= SetAnimation);
    }

    /// <summary>Replaces the enemy by its ragdoll, thrown up, ahead and out to its side, and removes the enemy.</summary>
    public void SpawnRagdoll()
    {
        Ragdoll body;
        if (_ragdollAhead is { IsDestroyed: false } ahead)
        {
            _ragdollAhead = null;
            ahead.Unpark(Transform.Position, Quaternion.Identity);
            body = ahead;
        }
        else
        {
            body = World.Instantiate(ragdoll, Transform.Position, Quaternion.Identity).GetComponent<Ragdoll>()!;
        }
        body.AssignMaterials(enemyRenderers);
        body.AlignBones(bones, 0f);
        // The pacing tween targets this transform, so it dies with the object.
        GameObject.Destroy(GameObject);
    }
}
