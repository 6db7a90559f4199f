using System.Collections;
using Engine;

namespace SurgeRunner;

/// <summary>The walls of the finish strip: which of them the launched enemy may break depends on the multiplier upgrade.</summary>
public sealed class WallManager : Behaviour
{
    /// <summary>The strip walls in order along the strip, the nearest first (scene data).</summary>
    internal readonly List<Wall> walls = new();

    protected override void Start()
    {
        // The nearest strip wall is always breakable.
        if (walls.Count > 0) walls[0].SetWall(true);
    }

    /// <summary>Locks or unlocks every strip wall from the current multiplier upgrade; called when the run starts.</summary>
    public void InitWalls()
    {
        float upgrade = GameManager.Instance.multiplierUpgrade;
        foreach (Wall wall in walls) wall.SetWall(wall.value <= upgrade + Wall.DecimalSlack);
    }

    /// <summary>The nearest wall the launched enemy may not break, or null when every wall is open.</summary>
    public Wall? FirstLockedWall()
    {
        foreach (Wall wall in walls)
            if (wall.lockedWall) return wall;
        return null;
    }

    /// <summary>Raises the strip walls into view one after the other.</summary>
    public IEnumerator EnableWalls()
    {
        foreach (Wall wall in walls)
        {
            for (int i = 0; i < 10; i++) yield return null;
            wall.GameObject.SetActive(true);
            Transform t = wall.Transform;
            float y = t.Position.Y;
            t.LocalPosition = t.LocalPosition with { Y = -5f };
            t.TweenLocalPositionY(y, 0.2f).SetEase(Ease.OutBack);
        }
    }
}
