using System.Globalization;
using Engine;

namespace SurgeRunner;

/// <summary>The diamond economy and the two upgrades of the start screen.</summary>
public sealed partial class GameManager
{
    /// <summary>The authored taps per boss hit point, the base that every recount starts from.</summary>
    private int _sceneTapsToKillBoss = -1;

    private void InitSavedValues()
    {
        diamondsOwned = SaveData.ReadDiamonds(World.Settings!);
        UpdateDiamonds(0);
        multiplierUpgrade = SaveData.ReadMultiplierValue(World.Settings!, multiplierUpgrade);
        multiplierUpgrade = SnapToHundredths(multiplierUpgrade);
        RecalculateBossTaps();
    }

    public void InitUpgradeButtons()
    {
        if (levelIndex <= 0)
        {
            upgradePanel.SetActive(false);
            return;
        }
        SetUpgradeButtonVisuals(UpgradeType.Multiplier, multiplierUpgrade);
        SetUpgradeButtonVisuals(UpgradeType.AttackPower, SaveData.ReadInt(World.Settings!, SaveData.AttackPower));
    }

    public void SetUpgradeButtonVisuals(UpgradeType type, float upgradeValue)
    {
        UpgradeButton? record = System.Array.Find(upgradeButtons, b => b.upgradeType == type);
        if (record is null) return;
        record.upgradeValue = SaveData.ReadInt(World.Settings!, type.ToString());
        record.upgradeCost = UpgradeCost(record.baseUpgradeCost, record.upgradeCostMultiplier, record.upgradeValue);
        bool maxed = IsAtMaximum(type);
        record.upgradeButton.Interactable = !maxed && diamondsOwned >= record.upgradeCost;
        string value = type == UpgradeType.Multiplier
            ? upgradeValue.ToString("F1", CultureInfo.InvariantCulture)
            : upgradeValue.ToString(CultureInfo.InvariantCulture);
        record.upgradeValueText.Text = record.upgradeValuePrefix + value;
        record.upgradeCostText.Text = maxed ? MaxedCaption : record.upgradeCost.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>What a maxed upgrade's price reads.</summary>
    public const string MaxedCaption = "MAX";

    /// <summary>
    /// The multiplier is at its maximum once it opens every strip wall of every level: a further
    /// purchase would buy nothing, so none is sold.
    /// </summary>
    public bool IsAtMaximum(UpgradeType type) =>
        type == UpgradeType.Multiplier && multiplierUpgrade >= SaveData.MaxMultiplierValue - Wall.DecimalSlack;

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
            if (diamondsOwned < record.upgradeCost || IsAtMaximum(type)) return;
            if (type == UpgradeType.Multiplier)
            {
                multiplierUpgrade = SnapToHundredths(multiplierUpgrade + 0.1f);
                SaveData.WriteMultiplierValue(World.Settings!, multiplierUpgrade);
            }
            UpdateDiamonds(-record.upgradeCost);
            SaveData.WriteInt(World.Settings!, type.ToString(), SaveData.ReadInt(World.Settings!, type.ToString()) + 1);
            RecalculateBossTaps();
            InitUpgradeButtons();
            return;
        }
    }

    public void UpdateDiamonds(double value)
    {
        // Once a claim is pressed every change of the count is that claim's fly-in landing.
        if (_claim is not null) _claim.paid += value;
        diamondsOwned += value;
        string text = calcUtils.FormatNumber(diamondsOwned);
        diamondsText_winScreen.Text = text;
        diamondsText.Text = text;
        SaveData.WriteDiamonds(World.Settings!, diamondsOwned);
    }

    /// <summary>
    /// Taps per boss hit point: from the authored value each time, so buying attack power on the
    /// start screen lowers the count rather than adding the level term a second time.
    /// </summary>
    public void RecalculateBossTaps()
    {
        if (_sceneTapsToKillBoss < 0) _sceneTapsToKillBoss = tapsToKillBoss;
        if (levelIndex < 4) return;
        int attack = SaveData.ReadInt(World.Settings!, SaveData.AttackPower);
        tapsToKillBoss = BossTaps(_sceneTapsToKillBoss, levelIndex, attack);
    }

    public static int BossTaps(int sceneValue, int levelIndex, int attackLevel) =>
        levelIndex < 4 ? sceneValue : Math.Clamp(sceneValue + levelIndex - 2 - attackLevel, 3, 20);

    /// <summary>Nearest hundredth in single precision, halves to even, so repeated +0.1 never drifts.</summary>
    public static float SnapToHundredths(float value) => MathF.Round(value * 100f, MidpointRounding.ToEven) / 100f;
}
