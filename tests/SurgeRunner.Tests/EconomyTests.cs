/*
 * Checks the buying of upgrades through the running game: what a purchase costs, what it changes
 * at once and what is still there after a reload or a second launch. The tests write values into
 * the settings store before the game starts, let a few frames pass, then buy by clicking the
 * control or by calling UpgradeButtonClicked directly. Results are read from the game's fields,
 * the captions and the store, since a purchase has to reach all three. Tests that launch twice
 * give both launches the same data folder.
 */
using Engine;
using SurgeRunner;

namespace SurgeRunner.Tests;

/// <summary>Diamonds, the two upgrades of the start screen and what the settings store keeps of them.</summary>
public class EconomyTests
{
    /// <summary>
    /// Fills the store before the launch, because the game takes these values up while it starts. A
    /// null diamonds argument writes no key, so the game meets a missing value and uses its own
    /// default. The more callback runs last and can add or replace keys. levelIndex counts from
    /// zero, so 0 is the first level.
    /// </summary>
    private static TestGame Start(int levelIndex, string? diamonds = null, string? dataDir = null, Action<SettingsStore>? more = null)
    {
        var game = new TestGame(dataDir: dataDir, prepare: s =>
        {
            s.SetInt("LevelIndex", levelIndex);
            if (diamonds is not null) s.SetString("DiamondsOwned", diamonds);
            more?.Invoke(s);
        });
        game.Frames(3);
        return game;
    }

    /// <summary>
    /// Single also fails the test when a type has no record, or two.
    /// </summary>
    private static UpgradeButton Record(TestGame game, UpgradeType type) => game.Game.upgradeButtons.Single(b => b.upgradeType == type);

    [Fact]
    public void AFirstLaunchOwns500AndStoresIt()
    {
        using TestGame game = Start(1);
        SettingsStore store = game.World.Settings!;
        Assert.Equal(500, game.Game.diamondsOwned);
        Assert.Equal("500", game.Game.diamondsText.Text);
        Assert.Equal("500", game.Game.diamondsText_winScreen.Text);
        Assert.Equal("500", store.GetString("DiamondsOwned"));
        // The starting diamonds are written on the first launch but the starting multiplier is
        // not: here a missing key stands for 2.0.
        Assert.False(store.HasKey("MultiplierUpgradeValue"));
        Assert.Equal(1, Record(game, UpgradeType.AttackPower).upgradeValue);
        Assert.Equal(1, Record(game, UpgradeType.Multiplier).upgradeValue);
        Assert.Equal("LV 1", Record(game, UpgradeType.AttackPower).upgradeValueText.Text);
        Assert.Equal("x2.0", Record(game, UpgradeType.Multiplier).upgradeValueText.Text);
        Assert.Equal("150", Record(game, UpgradeType.AttackPower).upgradeCostText.Text);
    }

    [Fact]
    public void TheFirstLevelHidesTheUpgradesAndPricesNothing()
    {
        using TestGame game = Start(0);
        Assert.False(game.Game.upgradePanel.ActiveSelf);
        Assert.All(game.Game.upgradeButtons, b => Assert.Equal(0, b.upgradeCost));
        // A hidden control has no centre to click, so null shows that the player cannot reach the
        // upgrade.
        Assert.Null(game.Driver.ControlCentre("upgrade:AttackPower"));
    }

    /// <summary>
    /// The rows sit on either side of the first price: 149 is one short, and 150 is spent to
    /// exactly 0.
    /// </summary>
    [Theory]
    [InlineData("149", false)]
    [InlineData("150", true)]
    public void AnUpgradeIsForSaleExactlyWhenTheDiamondsCoverIt(string owned, bool affordable)
    {
        using TestGame game = Start(1, owned);
        UpgradeButton attack = Record(game, UpgradeType.AttackPower);
        Assert.Equal(150, attack.upgradeCost);
        Assert.Equal(affordable, attack.upgradeButton.Interactable);
        if (!affordable)
        {
            // Even pressed from code, a price the diamonds do not cover buys nothing.
            game.Game.UpgradeButtonClicked("AttackPower");
            Assert.Equal(149, game.Game.diamondsOwned);
            // The 1 is what a missing key reads as, so this holds whether or not the starting
            // level was ever stored.
            Assert.Equal(1, game.World.Settings!.GetInt("AttackPower", 1));
            return;
        }
        game.Click("upgrade:AttackPower");
        Assert.Equal(0, game.Game.diamondsOwned);
        Assert.Equal("0", game.World.Settings!.GetString("DiamondsOwned"));
        Assert.Equal(2, game.World.Settings.GetInt("AttackPower"));
        Assert.Equal("LV 2", attack.upgradeValueText.Text);
        Assert.Equal("225", attack.upgradeCostText.Text);
        Assert.All(game.Game.upgradeButtons, b => Assert.False(b.upgradeButton.Interactable));
    }

    [Fact]
    public void MultiplierPurchasesStepByATenthAndRaiseThePrice()
    {
        using TestGame game = Start(1, "10000");
        UpgradeButton multiplier = Record(game, UpgradeType.Multiplier);
        // The price grows by half each time: 150, 225, 337.5, 506.25, shown without the fraction.
        // These are the captions after each click, so the three purchases cost 150, 225 and 337,
        // and 506 is the price of a fourth.
        string[] prices = { "225", "337", "506" };
        float[] values = { 2.1f, 2.2f, 2.3f };
        for (int i = 0; i < 3; i++)
        {
            game.Click("upgrade:Multiplier");
            // Compared without a tolerance: each step must land on the float nearest to its tenth,
            // so an error that builds up over repeated additions would fail here.
            Assert.Equal(values[i], game.Game.multiplierUpgrade);
            Assert.Equal(prices[i], multiplier.upgradeCostText.Text);
        }
        Assert.Equal("2.3", game.World.Settings!.GetString("MultiplierUpgradeValue"));
        Assert.Equal("x2.3", multiplier.upgradeValueText.Text);
        Assert.Equal(4, game.World.Settings.GetInt("Multiplier"));
        Assert.Equal(10000 - 150 - 225 - 337, game.Game.diamondsOwned);
        Assert.Equal(1, game.World.Settings.GetInt("AttackPower", 1)); // the other upgrade is untouched
    }

    [Fact]
    public void AtTheValueThatOpensEveryStripWallTheMultiplierStopsSellingAndTakesNoDiamonds()
    {
        using TestGame game = Start(1, "1000000", more: s => s.SetString("MultiplierUpgradeValue", "3.9"));
        UpgradeButton multiplier = Record(game, UpgradeType.Multiplier);
        game.Click("upgrade:Multiplier");
        Assert.Equal(SaveData.MaxMultiplierValue, game.Game.multiplierUpgrade);
        // Read after the paid click, so the comparison below covers just the refused one.
        double owned = game.Game.diamondsOwned;

        Assert.False(multiplier.upgradeButton.Interactable);
        Assert.Equal(GameManager.MaxedCaption, multiplier.upgradeCostText.Text);
        Assert.Equal("x4.0", multiplier.upgradeValueText.Text);
        game.Game.UpgradeButtonClicked("Multiplier"); // even pressed from code
        Assert.Equal(owned, game.Game.diamondsOwned);
        Assert.Equal("4.0", game.World.Settings!.GetString("MultiplierUpgradeValue"));
        Assert.Equal(2, game.World.Settings.GetInt("Multiplier")); // one purchase, the first
        Assert.True(Record(game, UpgradeType.AttackPower).upgradeButton.Interactable); // the other still sells
    }

    [Fact]
    public void AValueAboveTheMaximumKeptByAnEarlierVersionIsLoweredToItNotReset()
    {
        using TestGame game = Start(1, more: s => s.SetString("MultiplierUpgradeValue", "5.3"));
        Assert.Equal(SaveData.MaxMultiplierValue, game.Game.multiplierUpgrade);
        Assert.Equal("4.0", game.World.Settings!.GetString("MultiplierUpgradeValue"));
        Assert.Contains(game.World.Log.Lines, l => l.Contains("MultiplierUpgradeValue was \"5.3\"") && l.EndsWith("set to 4.0, the most it can be"));
    }

    [Fact]
    public void BuyingAttackPowerOnTheStartScreenLowersTheBossTapsAtOnceAfterAReloadAndOnTheNextLaunch()
    {
        string dir = Directory.CreateTempSubdirectory("surge-economy-").FullName;
        using TestGame game = Start(8, "1000", dir);
        // Each purchase takes one tap off: 8, 7, 6. The two cost 150 and 225, which the 1000
        // diamonds cover.
        Assert.Equal(8, game.Game.tapsToKillBoss);
        game.Click("upgrade:AttackPower");
        Assert.Equal(7, game.Game.tapsToKillBoss);
        game.Click("upgrade:AttackPower");
        Assert.Equal(6, game.Game.tapsToKillBoss);

        game.World.LoadSceneNow();
        game.Frames(3);
        // The launch itself counts as the first scene load.
        Assert.Equal(2, game.World.SceneLoads);
        Assert.Equal(6, game.Game.tapsToKillBoss);

        // Ends the first launch before another opens the same folder. The next Start writes only
        // LevelIndex, so the attack level it finds is the one bought here.
        game.Quit();
        using TestGame next = Start(8, dataDir: dir);
        Assert.Equal(6, next.Game.tapsToKillBoss);
    }

    [Fact]
    public void ASecondLaunchOnTheSameDataShowsTheDiamondsUpgradesAndMultiplier()
    {
        string dir = Directory.CreateTempSubdirectory("surge-economy-").FullName;
        using TestGame first = Start(1, "1000", dir);
        first.Click("upgrade:Multiplier");
        first.Click("upgrade:AttackPower");
        double owned = first.Game.diamondsOwned;
        // Each upgrade keeps its own price, so the second purchase costs 150 again and not 225.
        Assert.Equal(1000 - 150 - 150, owned);

        first.Quit();
        // Built without Start, which would write LevelIndex first: this launch sees only what the
        // first one left.
        using var second = new TestGame(dataDir: dir);
        second.Frames(3);
        Assert.Equal(owned, second.Game.diamondsOwned);
        Assert.Equal("700", second.Game.diamondsText.Text);
        Assert.Equal(2.1f, second.Game.multiplierUpgrade);
        Assert.Equal("x2.1", Record(second, UpgradeType.Multiplier).upgradeValueText.Text);
        Assert.Equal(2, Record(second, UpgradeType.Multiplier).upgradeValue);
        Assert.Equal(2, Record(second, UpgradeType.AttackPower).upgradeValue);
        Assert.Equal("225", Record(second, UpgradeType.AttackPower).upgradeCostText.Text);
    }

    /// <summary>
    /// .NET parses "NaN" and "Infinity" as doubles without an error, so a successful parse is not
    /// enough: the number must be finite as well.
    /// </summary>
    [Theory]
    [InlineData("DiamondsOwned", "lots")]
    [InlineData("DiamondsOwned", "NaN")]
    [InlineData("DiamondsOwned", "Infinity")]
    [InlineData("MultiplierUpgradeValue", "x2")]
    [InlineData("MultiplierUpgradeValue", "-Infinity")]
    public void AStoredAmountThatIsNotAFiniteNumberFallsBackWithALogLine(string key, string stored)
    {
        using TestGame game = Start(1, more: s => s.SetString(key, stored));
        // Both defaults hold in each row, because the key that is not seeded is missing and falls
        // back too.
        Assert.Equal(500, game.Game.diamondsOwned);
        Assert.Equal(2f, game.Game.multiplierUpgrade);
        Assert.Contains(game.World.Log.Lines, l => l.Contains(key) && l.Contains(stored));
    }

    /// <summary>
    /// Enum parsing in .NET accepts a number such as "1" and spaces around a name, and can ignore
    /// case, so these rows demand an exact name. The 1000 diamonds cover the price of 150, so a
    /// refusal here comes from the name.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("attackpower")]
    [InlineData(" Multiplier")]
    [InlineData("Boost")]
    [InlineData("")]
    public void AnyOtherUpgradeNameBuysNothing(string name)
    {
        using TestGame game = Start(1, "1000");
        game.Game.UpgradeButtonClicked(name);
        Assert.Equal(1000, game.Game.diamondsOwned);
        Assert.Equal(2f, game.Game.multiplierUpgrade);
        Assert.False(game.World.Settings!.HasKey("AttackPower") || game.World.Settings.HasKey("Multiplier"));
    }
}
