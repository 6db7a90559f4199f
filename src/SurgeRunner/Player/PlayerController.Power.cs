using Engine;

namespace SurgeRunner;

/// <summary>The fighter's power level, its stages and its colour.</summary>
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
}

/// <summary>One power stage of the fighter.</summary>
public sealed class PowerLevels
{
    public GameObject? energyBall;
}
