using Engine;

namespace SurgeRunner;

/// <summary>The walls of the finish strip.</summary>
public sealed class WallManager : Behaviour
{
    public readonly List<GameObject> walls = new();

    /// <summary>Sets each strip wall's lock state when the run starts.</summary>
    public void InitWalls()
    {
    }
}
