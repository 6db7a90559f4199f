using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// Something deadly on the road: it kills the fighter it touches and ends the level. Its motion
/// plays once the fighter comes near. On a lava piece it only animates the lava.
/// </summary>
public sealed class Obstacles : Behaviour
{
    private Collider? col;

    /// <summary>The obstacle's motion; may be empty.</summary>
    public TweenAnimation? tween;

    /// <summary>The motion starts once the fighter is closer than this.</summary>
    public const float WakeDistance = 50f;

    protected override void Start() => col = GetComponent<Collider>();

    protected override void Update()
    {
        if (tween is null) return;
        PlayerController player = GameManager.Instance.player;
        if (Vector3.Distance(player.Transform.Position, Transform.Position) < WakeDistance) tween.Play();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.Tag.Contains("Player") || GameObject.Tag.Contains("Lava")) return;
        // Strikes once.
        if (col is not null) col.Enabled = false;
        PlayerController player = GameManager.Instance.player;
        player.StartCoroutine(player.HitByObstacle());
    }
}
