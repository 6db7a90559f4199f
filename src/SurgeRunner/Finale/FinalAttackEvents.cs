using Engine;

namespace SurgeRunner;

/// <summary>
/// Receives the events of a fighter model's attack animation: deliver the attack, send the camera
/// after the enemy, and flash the punch. Sits on the stage model that carries the animator.
/// </summary>
public sealed class FinalAttackEvents : Behaviour
{
    public const string SpawnDiscEvent = "SpawnDisc";
    public const string TransitionCamEvent = "TransitionCam";
    public const string SpawnPunchFXEvent = "SpawnPunchFX";

    public GameObject? disc;
    private bool hasSpawnedAttack;
    public Template? punchFXTemplate;
    public Transform? punchFXSpawnPoint;

    protected override void Awake()
    {
        if (GetComponent<Animator>() is not { } animator) return;
        animator.BindEvent(SpawnDiscEvent, SpawnDisc);
        animator.BindEvent(TransitionCamEvent, TransitionCam);
        animator.BindEvent(SpawnPunchFXEvent, SpawnPunchFX);
    }

    /// <summary>Delivers the attack the first time only: an animation that fires twice still hits once.</summary>
    public void SpawnDisc()
    {
        if (hasSpawnedAttack) return;
        hasSpawnedAttack = true;
        PlayerController player = GameManager.Instance.player;
        player.StartCoroutine(player.SpawnAttack(disc));
    }

    public void TransitionCam() => GameManager.Instance.player.TransitionToFinalCam();

    public void SpawnPunchFX()
    {
        if (punchFXTemplate is null || punchFXSpawnPoint is null) return;
        GameObject fx = World.Instantiate(punchFXTemplate, punchFXSpawnPoint.Position, System.Numerics.Quaternion.Identity);
        fx.Transform.EulerAngles = punchFXSpawnPoint.EulerAngles;
    }
}
