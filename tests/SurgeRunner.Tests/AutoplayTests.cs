using System.Numerics;
using Engine;
using SurgeRunner.Host;

namespace SurgeRunner.Tests;

/// <summary>Every shipped level can be played through: the bot, playing fair, wins each in at most three tries.</summary>
public class AutoplayTests
{
    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, 20).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheBotWinsEveryShippedLevelInAtMostThreeTries(int level)
    {
        using var game = new TestGame(testLevel: level, contentRoot: ContentStore.DefaultRoot);
        game.World.InputSource = new Autoplay(game.Driver);
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            int loads = game.World.SceneLoads;
            game.Until(() => game.Game.LevelOutcome is not null, limit: 9000);
            if (game.Game.LevelOutcome == true)
            {
                // The bot claims, and the next load follows.
                game.Until(() => game.World.SceneLoads > loads, limit: 1200);
                Assert.Equal(1, game.Driver.LevelsWon);
                Assert.Empty(game.World.Log.Errors);
                return;
            }
            game.Until(() => game.World.SceneLoads > loads, limit: 1200);
        }
        Assert.Fail($"level {level} was lost three times");
    }

    [Theory]
    [InlineData("100000", 4, 4)] // plenty: six presses before play, three of each in turn
    [InlineData("0", 1, 1)] // nothing to spend: play at once
    public void OnTheStartScreenTheBotBuysTheTwoUpgradesInTurnWhileItCanAffordThem(string diamonds, int attack, int multiplier)
    {
        using var game = new TestGame(contentRoot: ContentStore.DefaultRoot, prepare: s =>
        {
            s.SetInt(SaveData.LevelIndex, 1);
            s.SetString(SaveData.DiamondsOwned, diamonds);
        });
        game.World.InputSource = new Autoplay(game.Driver);

        game.Until(() => game.Driver.Phase == "run", limit: 600);

        SettingsStore store = game.World.Settings!;
        Assert.Equal((attack, multiplier), (SaveData.ReadInt(store, SaveData.AttackPower), SaveData.ReadInt(store, SaveData.Multiplier)));
        Assert.InRange(SaveData.ReadDiamonds(store), 0, double.Parse(diamonds, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void InTheWindowTheBotClosesATestAdAfterAboutASecondAndPlaysOn()
    {
        using var game = new TestGame(testLevel: 1, contentRoot: ContentStore.DefaultRoot);
        AdsSdk sdk = PlatformServices.Current!.Ads;
        sdk.AutoCloseSeconds = null; // as in the window: the ad waits for its close control
        game.World.InputSource = new Autoplay(game.Driver);

        // A whole level takes longer than the ads' interval, so the reload after it shows an interstitial.
        game.Until(() => sdk.Showing is InterstitialAd, limit: 12000);
        float shownAt = game.World.Clock.UnscaledTime;
        game.Until(() => sdk.Showing is null, limit: 600);
        float open = game.World.Clock.UnscaledTime - shownAt;
        Assert.InRange(open, 0.9f, 1.4f);
        game.Until(() => game.Driver.Phase == "run", limit: 1200);
        Assert.Equal(1, game.Driver.LevelsWon);
    }

    public enum Danger { None, TaggedMidRun, BuiltMidRun }

    // The bot keeps what it weighs in step with the scene a little at a time: a danger that only becomes one in
    // the middle of the run, on an object it has long known or on one built then, must still be steered around.
    [Theory]
    [InlineData(Danger.TaggedMidRun)]
    [InlineData(Danger.BuiltMidRun)]
    public void ADangerThatAppearsMidRunIsSteeredAround(Danger danger)
    {
        // Where the bot passes with nothing in its way; the danger goes right there.
        float free = SidewaysWhenPassing(Danger.None, 0f);
        float dodged = SidewaysWhenPassing(danger, free);
        Assert.True(MathF.Abs(dodged - free) > 1.2f, $"the bot passed at {dodged}, next to a danger at {free}");
    }

    private static float SidewaysWhenPassing(Danger danger, float x)
    {
        const float at = 21f;
        using var game = new TestGame(testLevel: 1);
        game.World.InputSource = new Autoplay(game.Driver);
        game.Until(() => game.Driver.Phase == "run" && game.Player.canMove);
        PlayerController p = game.Player;
        Spline spline = game.Game.levelManager.spline;
        Vector3 spot = spline.PositionAt(at) + Vector3.Transform(Vector3.UnitX, spline.RotationAt(at)) * x;
        GameObject? known = danger == Danger.TaggedMidRun ? new GameObject("Crate") { Transform = { Position = spot } } : null;
        game.Until(() => p.splineFollower.Distance > 6f);
        if (known is not null) known.Tag = "Respawn";
        if (danger == Danger.BuiltMidRun) _ = new GameObject("Crate") { Tag = "Respawn", Transform = { Position = spot } };
        game.Until(() => p.splineFollower.Distance >= at, limit: 600);
        return p.playerModel.LocalPosition.X;
    }
}
