using System.Collections;

namespace SurgeRunner;

/// <summary>The fighter's half of the boss duel.</summary>
public sealed partial class PlayerController
{
    public IEnumerator AttackBoss()
    {
        yield break;
    }

    public void UpdateHealthBars(float duration)
    {
    }

    public void DetectSwipe()
    {
    }
}
