namespace SurgeRunner;

/// <summary>
/// One claim of a won level, as the report shows it: what the claim control offered when it was
/// pressed and what the fly-in then added to the diamonds owned.
/// </summary>
public sealed class ClaimRecord
{
    public int levelIndex;

    /// <summary>The multiplier paid: the one the panel showed when the claim was pressed.</summary>
    public float multiplier;

    public int diamondsCollected;

    /// <summary>The amount on the claim control when it was pressed.</summary>
    public int shown;

    /// <summary>What the claim added to the diamonds owned so far (the icons still flying add the rest).</summary>
    public double paid;

    /// <summary>The multiplier upgrade the level was played with.</summary>
    public float upgrade;

    /// <summary>The value of the first locked strip wall; null on a boss level or when every wall is open.</summary>
    public float? firstLockedWall;
}
