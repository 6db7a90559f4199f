/*
 * Runs the real scene through TestGame, which steps frames, clicks buttons by name and lets a test
 * fill the settings before the game starts. The tests follow Driver.Phase from "start" to "run",
 * then to "won" and "claiming" or to "lost" and "reloading", and back to the start screen after
 * the scene reload. Progress lives in the stored LevelIndex, which a win moves on and a loss
 * leaves alone. Each test makes and disposes its own game.
 */
using System.Numerics;
using Engine;
using SurgeRunner;

namespace SurgeRunner.Tests;

/// <summary>The level lifecycle in the real scene: choice, start, the run, win and lose reloads.</summary>
public class LevelLifecycleTests
{
    [Fact]
    public void AFreshPlayerStartsOnLevelOneWithTheStartScreen()
    {
        using var game = new TestGame();
        game.Frames(30);
        Assert.Equal("start", game.Driver.Phase);
        Assert.Equal(0, game.Game.levelIndex);
        Assert.Equal("LEVEL 1", game.Game.levelNumber.Text);
        Assert.False(game.Game.isBossLevel);
        Assert.Equal("Levels/Level_1", game.Driver.CurrentResource);
        Assert.False(game.Game.upgradePanel.ActiveSelf);
        Assert.False(game.Game.transitionPanel.GameObject.ActiveSelf);
        Assert.True(game.Game.progressBar.MaxValue > 100f);
    }

    /// <summary>
    /// The stored index counts from 0 and the caption from 1, so index 3 shows LEVEL 4.
    /// </summary>
    [Theory]
    [InlineData(3, "LEVEL 4", true)]
    [InlineData(4, "LEVEL 5", false)]
    [InlineData(8, "LEVEL 9", true)]
    public void TheStoredIndexPicksTheLevel(int stored, string caption, bool boss)
    {
        using var game = new TestGame(prepare: s => s.SetInt("LevelIndex", stored));
        Assert.Equal(stored, game.Game.levelIndex);
        Assert.Equal(caption, game.Game.levelNumber.Text);
        Assert.Equal(boss, game.Game.isBossLevel);
    }

    /// <summary>
    /// The stored index of 9 must lose to the test setting. A positive mode is a level number, so 2
    /// gives index 1, while -111 loads the creative level at index 0.
    /// </summary>
    [Theory]
    [InlineData(-111, 0, "Levels/Level_Creative", "TEST LEVEL")]
    [InlineData(2, 1, "Levels/Level_2", "LEVEL 2")]
    [InlineData(3, 2, "Levels/Level_3", "LEVEL 3")]
    public void TestLevelModes(int mode, int index, string resource, string caption)
    {
        using var game = new TestGame(testLevel: mode, prepare: s => s.SetInt("LevelIndex", 9));
        Assert.Equal(index, game.Game.levelIndex);
        Assert.Equal(resource, game.Driver.CurrentResource);
        Assert.Equal(caption, game.Game.levelNumber.Text);
    }

    [Theory]
    [InlineData("-4")]
    [InlineData("seven")]
    public void ABadStoredIndexIsReadAsZeroWithALogLine(string stored)
    {
        using var game = new TestGame(prepare: s =>
        {
            // Covers two kinds of bad value: "-4" is stored as a real but negative integer,
            // "seven" as text where a number is expected.
            if (int.TryParse(stored, out int v)) s.SetInt("LevelIndex", v);
            else s.SetString("LevelIndex", stored);
        });
        Assert.Equal(0, game.Game.levelIndex);
        Assert.Contains(game.World.Log.Lines, l => l.Contains("LevelIndex"));
    }

    [Fact]
    public void PlayRunsTheFighterAlongTheTrackUntilTheFinishStopsIt()
    {
        using var game = new TestGame();
        game.Frames(5);
        game.Click("play");
        Assert.Equal("run", game.Driver.Phase);
        Assert.True(game.Player.canMove);
        game.Press(new Vector2(540f, 1400f));
        game.Frames(2);
        game.MoveTo(new Vector2(800f, 1400f));
        game.Frames(20);
        game.Release();
        // The finish takes away control while the phase is still "run", so the end of the track is
        // recognised by canMove and not by the phase.
        game.Until(() => !game.Player.canMove);
        float length = game.Game.levelManager.spline.Length;
        Assert.Equal("run", game.Driver.Phase);
        Assert.InRange(game.Player.distanceCovered, length - 4f, length + 1f);
        Assert.False(game.Player.splineFollower.Follow);
        game.Frames(30);
        // Compared to three decimals, after 30 more frames for the bar to reach its end.
        Assert.Equal(game.Game.progressBar.MaxValue, game.Game.progressBar.Value, 3);
    }

    [Fact]
    public void AWonLevelStoresTheNextIndexAndClaimsOnce()
    {
        using var game = new TestGame(prepare: s => s.SetInt("LevelIndex", 1));
        game.Frames(5);
        game.Click("play");
        game.Game.diamondsCollected = 7;
        game.Game.multipliersTravelled = 2.5f;
        double before = game.Game.diamondsOwned;
        // Both endings are started in a row and only the first may count: the level is won and the
        // lose panel stays hidden. The lost-level test starts them the other way round.
        game.Game.StartCoroutine(game.Game.LevelComplete());
        game.Game.StartCoroutine(game.Game.LevelFailed());
        game.Until(() => game.Driver.Phase == "won");
        Assert.False(game.Game.losePanel.ActiveSelf);
        Assert.Equal("x2.5", game.Game.wallStatsText.Text);
        // 7 diamonds times 2.5 is 17.5, shown as 18; the same rounded sum must be added to the
        // balance below.
        Assert.Equal("18", game.Game.diamondsText_claimButton.Text);
        game.Click("claim");
        Assert.Equal("claiming", game.Driver.Phase);
        // A second press while the claim is running. The checks after the reload show that it
        // neither paid again nor skipped a level.
        game.Game.NextButtonClicked();
        int loads = game.World.SceneLoads;
        game.Until(() => game.World.SceneLoads > loads);
        Assert.Equal(2, game.World.Settings!.GetInt("LevelIndex"));
        Assert.Equal(before + 18, game.Game.diamondsOwned);
        Assert.Equal(2, game.Game.levelIndex);
        Assert.Equal(1, game.Driver.LevelsWon);
        Assert.Equal(1, Haptics.Counts["success"]);
    }

    [Fact]
    public void ALostLevelIsReplayedAndRetryActsOnce()
    {
        using var game = new TestGame(prepare: s => s.SetInt("LevelIndex", 1));
        game.Frames(5);
        game.Click("play");
        game.Game.StartCoroutine(game.Game.LevelFailed());
        game.Game.StartCoroutine(game.Game.LevelComplete());
        game.Frames(90);
        Assert.Equal("lost", game.Driver.Phase);
        Assert.False(game.Game.winPanel.ActiveSelf);
        game.Click("retry");
        game.Game.RetryButtonClicked();
        Assert.Equal("reloading", game.Driver.Phase);
        // The first load counts as one, so 2 means a single reload. The 60 frames that follow give
        // a second reload, caused by the extra retry, time to show itself before the count is
        // checked again.
        game.Until(() => game.World.SceneLoads == 2);
        game.Frames(60);
        Assert.Equal(2, game.World.SceneLoads);
        Assert.Equal(1, game.World.Settings!.GetInt("LevelIndex"));
        Assert.Equal(1, game.Game.levelIndex);
        Assert.Equal(1, game.Driver.LevelsLost);
        Assert.Equal("start", game.Driver.Phase);
    }

    [Fact]
    public void TheReloadKeepsTheServicesAndKillsTheOldScenesTweens()
    {
        using var game = new TestGame();
        // Kept to compare by identity: after the reload the same object must still be in place,
        // not an equal new one.
        advert ads = advert.instance!;
        game.Frames(5);
        game.Game.ReloadGame(false);
        game.Until(() => game.World.SceneLoads == 2);
        game.Frames(1); // the new scene's copy of the service removes itself at the end of its first frame
        Assert.Same(ads, advert.instance);
        Assert.False(ads.IsDestroyed);
        Assert.Single(game.World.Objects, o => o.Name == "advert" && !o.IsDestroyed);
        Assert.Equal(1f, game.World.Clock.TimeScale);
    }
}
