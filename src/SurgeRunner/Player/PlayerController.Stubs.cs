using System.Collections;
using Engine;

namespace SurgeRunner;

/// <summary>The power stages, the duel and the dragon hang on these; their issues fill them in.</summary>
public sealed partial class PlayerController
{
    public int powerLevel;
    public int startPower = 10;
    public PowerLevels[] powerLevels = System.Array.Empty<PowerLevels>();
    public int currentColorIndex;
    public int currentPowerStage;

    public void UpdatePowerLevel(float power, float tweenDuration)
    {
        powerLevel = Math.Clamp(powerLevel + (int)power, 0, 100);
    }

    public void UpdatePlayerColor()
    {
    }

    public IEnumerator DragonAttack()
    {
        yield break;
    }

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

/// <summary>One power stage of the fighter.</summary>
public sealed class PowerLevels
{
    public GameObject? energyBall;
}
