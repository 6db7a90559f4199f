namespace SurgeRunner;

/// <summary>
/// The finish strip's one grid, in the finish section's frame (z along the strip): walls and
/// plates stand where their multipliers put them, in tenths of a multiplier, so every plate lies
/// between the two walls around its value and a locked wall has only higher plates behind it.
/// <para>
/// A tenth is as long as the strongest launch grows with a tenth of the multiplier upgrade, so
/// a full-power, full-tap launch ends about on the plate of the upgrade's own value, just short
/// of the first locked wall.
/// </para>
/// </summary>
public static class StripLayout
{
    /// <summary>The first strip wall (always 1.0) stands this far past the finish line.</summary>
    public const float FirstWallZ = 12f;

    /// <summary>Length of a tenth of a multiplier along the strip.</summary>
    public const float UnitsPerTenth = 3f;

    /// <summary>Plates behind the last wall, before the strip's end barrier.</summary>
    public const int PlatesPastLastWall = 5;

    /// <summary>Half the depth of a strip wall (its trigger and its ragdoll stop) and of the end barrier.</summary>
    public const float WallHalfDepth = 0.5f;

    /// <summary>
    /// The highest a strip wall may be, and so the most the multiplier upgrade is worth buying:
    /// at this value every wall of every level is open.
    /// </summary>
    public const float MaxWallValue = 4f;

    /// <summary>The widest gap between two walls: the first locked wall is then always within the half multiplier that shows its padlock.</summary>
    public const int MaxWallGapTenths = 5;

    /// <summary>The lowest plate: the strip hands out 1.1, 1.2, ... in order.</summary>
    public const int FirstPlateTenths = 11;

    // Floor left bare on either side of a wall, so a body held at a wall touches no plate behind it.
    private const float PlateClearance = 0.3f;

    /// <summary>How near a launched enemy's middle may come to a wall's middle: its trigger reaches 0.6 ahead, its bones a little more.</summary>
    public const float EnemyStandOff = WallHalfDepth + 1.2f;

    /// <summary>A multiplier in tenths (2.3 is 23), the grid's unit.</summary>
    public static int Tenths(float value) => (int)MathF.Round(value * 10f);

    /// <summary>Where along the strip a value of <paramref name="tenths"/> tenths stands.</summary>
    public static float Z(int tenths) => FirstWallZ + (tenths - 10) * UnitsPerTenth;

    public static float WallZ(float value) => Z(Tenths(value));

    /// <summary>The middle of the barrier that ends the strip, half a multiplier past its last wall.</summary>
    public static float EndZ(IReadOnlyList<float> walls) => Z(EndTenths(walls));

    /// <summary>Plates 1.1 up to the last one before the end barrier.</summary>
    public static int PlateCount(IReadOnlyList<float> walls) => EndTenths(walls) - FirstPlateTenths;

    /// <summary>
    /// The stretch of the plate worth <paramref name="tenths"/>: the plates of one gap between
    /// walls share it evenly, leaving bare floor beside each wall.
    /// </summary>
    public static (float Start, float End) PlateSpan(IReadOnlyList<float> walls, int tenths)
    {
        int i = walls.Count - 1;
        while (i > 0 && Tenths(walls[i]) > tenths) i--;
        int low = Tenths(walls[i]);
        int high = i + 1 < walls.Count ? Tenths(walls[i + 1]) : EndTenths(walls);
        int first = Math.Max(low, FirstPlateTenths);
        float start = Z(low) + WallHalfDepth + PlateClearance;
        float length = (Z(high) - WallHalfDepth - PlateClearance - start) / (high - first);
        int k = tenths - first;
        return (start + length * k, start + length * (k + 1));
    }

    private static int EndTenths(IReadOnlyList<float> walls) => Tenths(walls[^1]) + PlatesPastLastWall;
}
