using System.Diagnostics.CodeAnalysis;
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
    [SuppressMessage("Style", "IDE1006", Justification = "The design's name.")]
    private bool hasSpawnedAttack;
    public Template? punchFXTemplate;
    public Transform? punchFXSpawnPoint;

    private bool _bound;

    // Bound while the scene is built when the builder asks, so a stage model shown mid-run allocates nothing.
    protected override void Awake() => Bind();

    /// <summary>Binds the animation events to the model's animator; once.</summary>
    public void Bind()
    {
        if (_bound || GetComponent<Animator>() is not { } animator) return;
        _bound = true;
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
