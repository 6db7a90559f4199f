using Engine;

namespace SurgeRunner;

/// <summary>
/// The finish section of a level: the enemy waiting at the end of the track, the dressing of both
/// finales (the strip of walls and plates, the boss arena) and the markers the fighter runs to.
/// </summary>
public sealed class FinishLine : Behaviour
{
    public Transform attackPosition = null!;
    public Transform finalPosition = null!;
    public ParticleSystem[] windLines = System.Array.Empty<ParticleSystem>();
    public WallManager walls = null!;
    public MultiplierStripManager multiplierStrip = null!;
    public GameObject multiplierBorder = null!;
    public GameObject bossBorder = null!;
    public EnemyController enemy = null!;
    internal Transform bossPosition = null!;
    public Transform[] bossFightPositions = System.Array.Empty<Transform>();

    /// <summary>The barrier at the far end of the strip, which nothing launched gets past.</summary>
    internal Transform? stripEnd;

    /// <summary>
    /// How far along the strip, in this section's frame, the launched enemy's middle may go: short
    /// of the first locked wall, or of the end barrier once every wall is open, so that neither
    /// the enemy nor its ragdoll reaches a plate behind what holds it.
    /// </summary>
    public float LaunchLimit()
    {
        Transform? stop = walls.FirstLockedWall()?.Transform ?? stripEnd;
        return stop is null ? float.PositiveInfinity : Transform.InverseTransformPoint(stop.Position).Z - StripLayout.EnemyStandOff;
    }

    /// <summary>Called once while the scene is created, after the enemy's look was drawn.</summary>
    public void InitFinishSection(bool isBossLevel)
    {
        SetVisuals(isBossLevel);
        if (isBossLevel) enemy.Transform.Position = bossPosition.Position;
        enemy.InitEnemy(isBossLevel);
    }

    // A hidden strip never sets itself up, so its plates never react in a boss level.
    private void SetVisuals(bool isBossLevel)
    {
        walls.GameObject.SetActive(!isBossLevel);
        multiplierStrip.GameObject.SetActive(!isBossLevel);
        multiplierBorder.SetActive(!isBossLevel);
        bossBorder.SetActive(isBossLevel);
    }
}
