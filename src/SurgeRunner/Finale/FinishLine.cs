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
