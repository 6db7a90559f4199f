using System.Globalization;
using Engine;

namespace SurgeRunner;

/// <summary>The diamond economy and the two upgrades of the start screen.</summary>
public sealed partial class GameManager
{
    private const string DiamondsKey = "DiamondsOwned";
    private const string MultiplierValueKey = "MultiplierUpgradeValue";

    /// <summary>The authored taps per boss hit point, the base that every recount starts from.</summary>
    private int _sceneTapsToKillBoss = -1;

    private void InitSavedValues()
    {
        diamondsOwned = ReadStoredNumber(DiamondsKey, 500.0);
        UpdateDiamonds(0);
        multiplierUpgrade = (float)ReadStoredNumber(MultiplierValueKey, multiplierUpgrade);
        multiplierUpgrade = SnapToHundredths(multiplierUpgrade);
        RecalculateBossTaps();
    }

    /// <summary>A stored amount that does not read as a finite number falls back to its default, with a log line.</summary>
    private double ReadStoredNumber(string key, double fallback)
    {
        SettingsStore store = World.Settings!;
        if (!store.HasKey(key)) return fallback;
        string text = store.GetString(key, "");
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v)) return v;
        Log.Warn($"stored {key} '{text}' is not a number; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    public void InitUpgradeButtons()
    {
        if (levelIndex <= 0)
        {
            upgradePanel.SetActive(false);
            return;
        }
        SetUpgradeButtonVisuals(UpgradeType.Multiplier, multiplierUpgrade);
        SetUpgradeButtonVisuals(UpgradeType.AttackPower, World.Settings!.GetInt(nameof(UpgradeType.AttackPower), 1));
    }

    public void SetUpgradeButtonVisuals(UpgradeType type, float upgradeValue)
    {
        UpgradeButton? record = System.Array.Find(upgradeButtons, b => b.upgradeType == type);
        if (record is null) return;
        record.upgradeValue = World.Settings!.GetInt(type.ToString(), 1);
        record.upgradeCost = UpgradeCost(record.baseUpgradeCost, record.upgradeCostMultiplier, record.upgradeValue);
        record.upgradeButton.Interactable = diamondsOwned >= record.upgradeCost;
        string value = type == UpgradeType.Multiplier
            ? upgradeValue.ToString("F1", CultureInfo.InvariantCulture)
            : upgradeValue.ToString(CultureInfo.InvariantCulture);
        record.upgradeValueText.Text = record.upgradeValuePrefix + value;
        record.upgradeCostText.Text = record.upgradeCost.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The price of the next level: base x growth^level, cut to a whole number within the int range.</summary>
    public static double UpgradeCost(float baseCost, float growth, int level)
    {
        double cost = baseCost * Math.Pow(growth, level);
        if (double.IsNaN(cost)) return 0;
        return cost >= int.MaxValue ? int.MaxValue : (int)cost;
    }

    public void UpgradeButtonClicked(string upgradeType)
    {
        // Names only: Enum.TryParse alone would also take "1" or " Multiplier " for a type.
        if (!Enum.TryParse(upgradeType, ignoreCase: false, out UpgradeType type) || Enum.GetName(type) != upgradeType) return;
        foreach (UpgradeButton record in upgradeButtons)
        {
            if (record.upgradeType != type) continue;
            // A price the diamonds owned do not cover buys nothing, so the count never goes below zero.
            if (diamondsOwned < record.upgradeCost) return;
            if (type == UpgradeType.Multiplier)
            {
                multiplierUpgrade = SnapToHundredths(multiplierUpgrade + 0.1f);
                World.Settings!.SetString(MultiplierValueKey, multiplierUpgrade.ToString("F1", CultureInfo.InvariantCulture));
            }
            UpdateDiamonds(-record.upgradeCost);
            World.Settings!.SetInt(type.ToString(), World.Settings.GetInt(type.ToString(), 1) + 1);
            RecalculateBossTaps();
            InitUpgradeButtons();
            return;
        }
    }

    public void UpdateDiamonds(double value)
    {
        diamondsOwned += value;
        string text = calcUtils.FormatNumber(diamondsOwned);
        diamondsText_winScreen.Text = text;
        diamondsText.Text = text;
        World.Settings!.SetString(DiamondsKey, diamondsOwned.ToString("R", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Taps per boss hit point: from the authored value each time, so buying attack power on the
    /// start screen lowers the count rather than adding the level term a second time.
    /// </summary>
    public void RecalculateBossTaps()
    {
        if (_sceneTapsToKillBoss < 0) _sceneTapsToKillBoss = tapsToKillBoss;
        if (levelIndex < 4) return;
        int attack = World.Settings!.GetInt(nameof(UpgradeType.AttackPower), 1);
        tapsToKillBoss = BossTaps(_sceneTapsToKillBoss, levelIndex, attack);
    }

    public static int BossTaps(int sceneValue, int levelIndex, int attackLevel) =>
        levelIndex < 4 ? sceneValue : Math.Clamp(sceneValue + levelIndex - 2 - attackLevel, 3, 20);

    /// <summary>Nearest hundredth in single precision, halves to even, so repeated +0.1 never drifts.</summary>
    public static float SnapToHundredths(float value) => MathF.Round(value * 100f, MidpointRounding.ToEven) / 100f;
}
