using Engine;

namespace SurgeRunner;

/// <summary>The enemy waiting at the finish.</summary>
public sealed class EnemyController : Behaviour
{
    /// <summary>Which of the enemy's looks this level shows; drawn by the game manager.</summary>
    public int enemyIndex;
}
