using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// Something deadly on the road: it kills the fighter it touches and ends the level. Its motion
/// plays once the fighter comes near. On a lava piece it only animates the lava.
/// <para>Once the fighter has gone by, the motion only shows: it pauses while the camera is out of
/// sight of it and goes on where it was when the camera comes back. Far off, the obstacle looks
/// again only when the fighter or the camera could have come near.</para>
/// </summary>
public sealed class Obstacles : Behaviour
{
    [SuppressMessage("Style", "IDE1006", Justification = "The design's name.")]
    private Collider? col;

    /// <summary>The obstacle's motion; may be empty.</summary>
    public TweenAnimation? tween;

    /// <summary>The motion starts once the fighter is closer than this.</summary>
    public const float WakeDistance = 50f;

    /// <summary>A motion the fighter has left behind pauses while the camera is farther than this, or has it behind.</summary>
    public const float ShownWithin = 150f;

    protected override void Start() => col = GetComponent<Collider>();

    protected override void Update()
    {
        if (tween is null)
        {
            SkipFrames(MostFramesSkipped);
            return;
        }
        GameManager gm = GameManager.Instance;
        Vector3 at = Transform.Position;
        float toFighter = Vector3.Distance(gm.player.Transform.Position, at);
        if (toFighter < WakeDistance)
        {
            tween.Play();
            return;
        }
        int rest = FarOff.FramesBeforeReach(toFighter, WakeDistance);
        if (tween.HasStarted && gm.mainCam is { } cam)
        {
            if (FarOff.InSight(cam, at, ShownWithin, out int unseen)) tween.Play();
            else tween.Pause();
            rest = Math.Min(rest, unseen);
        }
        SkipFrames(rest);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.Tag.Contains(Tags.Player) || GameObject.Tag.Contains(Tags.Lava)) return;
        // Strikes once.
        if (col is not null) col.Enabled = false;
        PlayerController player = GameManager.Instance.player;
        player.StartCoroutine(player.HitByObstacle());
    }
}
