using Engine;

namespace SurgeRunner;

/// <summary>The finish section of a level: its enemy and the strip of walls.</summary>
public sealed class FinishLine : Behaviour
{
    public EnemyController enemy = null!;
    public WallManager walls = null!;

    /// <summary>Dressing for the finale this level ends in.</summary>
    public GameObject? normalDressing;
    public GameObject? bossDressing;

    public void InitFinishSection(bool isBossLevel)
    {
        normalDressing?.SetActive(!isBossLevel);
        bossDressing?.SetActive(isBossLevel);
    }
}
