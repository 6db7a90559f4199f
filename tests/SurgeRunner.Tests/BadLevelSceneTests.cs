using Engine;

namespace SurgeRunner.Tests;

/// <summary>A broken level in the real scene: the game goes on with a practice track and tells the player why.</summary>
public class BadLevelSceneTests
{
    /// <summary>Content whose only level has a diamond past the track's end.</summary>
    private static readonly string BrokenContent = Path.Combine(AppContext.BaseDirectory, "fixtures", "broken-content");

    private const string Expected = "content/Levels/Level_1.json: objects[1]: field 'at' must be between 0 and 640 (the track's end), got 812";

    private static Label? Shown(TestGame game, string path)
    {
        Transform? t = game.Game.levelNumber.Transform.Parent!.Find(path);
        return t is not null && t.GameObject.ActiveInHierarchy ? t.GameObject.GetComponent<Label>() : null;
    }

    [Fact]
    public void ABrokenLevelIsReplacedByAPracticeTrackAndTheMessageIsOnScreen()
    {
        using var game = new TestGame(contentRoot: BrokenContent);
        game.Frames(30);

        string error = Assert.Single(game.World.Log.Errors);
        Assert.Contains(Expected, error);
        Assert.Equal(Expected, game.Driver.LevelLoadError);
        Assert.Equal("Level Practice", game.Game.levelManager.GameObject.Name);

        Label title = Shown(game, "StartPanel/LoadErrorBanner/Title") ?? throw new Xunit.Sdk.XunitException("no banner on the start screen");
        Assert.Equal(LoadErrorBanner.Title, title.Text.Replace('\n', ' '));
        Label detail = Shown(game, "StartPanel/LoadErrorBanner/Detail")!;
        Assert.Equal(Expected, detail.Text.Replace('\n', ' '));
        Assert.All(detail.Text.Split('\n'), line => Assert.True(line.Length * detail.FontSize * LoadErrorBanner.DetailCharWidth <= 900f, line));

        // The run: the panel goes with the start screen, a strip under the progress bar keeps saying it is practice.
        game.Click("play");
        game.Frames(240);
        Assert.Equal("run", game.Driver.Phase);
        Assert.Null(Shown(game, "StartPanel/LoadErrorBanner/Title"));
        Assert.Equal("Practice track: Level_1.json could not be loaded", Shown(game, "ProgressBar/LoadErrorStrip/Text")?.Text);
        Assert.True(game.Player.distanceCovered > 20f);

        // A reload builds a new start screen; the cached replacement brings its message along.
        game.World.RequestSceneReload();
        game.Frames(5);
        Assert.Equal(Expected, Shown(game, "StartPanel/LoadErrorBanner/Detail")?.Text.Replace('\n', ' '));
        Assert.Single(game.World.Log.Errors);
        Assert.Equal(0, game.World.ErrorCount);
    }

    [Fact]
    public void AGoodLevelShowsNoBanner()
    {
        using var game = new TestGame();
        game.Frames(5);
        Assert.Null(game.Driver.LevelLoadError);
        Assert.Null(game.Game.levelNumber.Transform.Parent!.FindDeep("LoadErrorBanner"));
    }
}
