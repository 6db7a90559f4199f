namespace SurgeRunner;

/// <summary>The object tags the game's contacts and the bot read, spelled once.</summary>
public static class Tags
{
    public const string Collectable = "Collectable";
    public const string Diamond = "Diamond";
    public const string ColorZone = "ColorZone";
    public const string Finish = "Finish";
    public const string BossAttack = "BossAttack";
    public const string EnemyOnRoad = "EnemyOnRoad";
    public const string Wall = "Wall";
    public const string Lava = "Lava";
    public const string StartBridge = "StartBridge";
    public const string EndBridge = "EndBridge";
    public const string SideBridge = "SideBridge";
    public const string SideEnd = "SideEnd";
    public const string Respawn = "Respawn";
    public const string Enemy = "Enemy";
    public const string Obstacle = "Obstacle";

    /// <summary>On the fighter; a tag that contains it counts as the fighter.</summary>
    public const string Player = "Player";

    /// <summary>In a wall's tag: a wall of that kind does not play the break animation.</summary>
    public const string Glass = "Glass";

    /// <summary>In a wall's tag, like <see cref="Glass"/>.</summary>
    public const string Wood = "Wood";
}
