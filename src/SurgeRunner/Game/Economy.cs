/*
 * Holds the upgrade buttons' data, whose level and price GameManager refills from the save, and
 * turns diamond amounts into short text.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine;

namespace SurgeRunner;

public enum UpgradeType
{
    /// <summary>
    /// The member names double as save keys and as the text UpgradeButtonClicked accepts, so
    /// renaming one loses its stored level.
    /// </summary>
    AttackPower = 0,
    Multiplier = 1,
}

/// <summary>One upgrade button of the start screen, filled in by the scene.</summary>
public sealed class UpgradeButton
{
    public UpgradeType upgradeType;
    public Button upgradeButton = null!;
    public string upgradeValuePrefix = "";
    public int upgradeValue;
    public Label upgradeValueText = null!;
    public double upgradeCost;
    public Label upgradeCostText = null!;
    public float baseUpgradeCost;
    public float upgradeCostMultiplier;
}

/// <summary>The text of every diamond amount: 1.23K, 12.34M, 1aa.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "The design spells this helper and its table so.")]
public static class calcUtils
{
    public static readonly int charA = 97;
    public static readonly Dictionary<int, string> units = new() { [0] = "", [1] = "K", [2] = "M", [3] = "B", [4] = "T" };

    public static string FormatNumber(double value)
    {
        if (value < 1) return "0";
        // Counts the thousands groups: 1234567 gives n = 2 and 1.23M; past T, 5 gives aa and 31
        // gives ba.
        int n = (int)(Math.Log(value) / Math.Log(1000));
        string suffix = n < units.Count
            ? units[n]
            : $"{(char)(charA + (n - 5) / 26)}{(char)(charA + (n - 5) % 26)}";
        double q = value / Math.Pow(1000, n);
        // Cut rather than rounded, so 1999 reads 1.99K, not 2K.
        double number = n == 0 ? Math.Floor(q) : Math.Floor(q * 100) / 100;
        return number.ToString("0.##", CultureInfo.InvariantCulture) + suffix;
    }
}
