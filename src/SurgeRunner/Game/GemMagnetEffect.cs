using Engine;

namespace SurgeRunner;

/// <summary>The diamonds of a claim flying into the counter.</summary>
public sealed class GemMagnetEffect : Behaviour
{
    /// <summary>Adds the claimed amount to the diamonds owned.</summary>
    public void SpawnCoins(int coinAmount) => GameManager.Instance.UpdateDiamonds(Math.Max(0, coinAmount));
}
