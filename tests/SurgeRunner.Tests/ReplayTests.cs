/*
 * Runs the headless host twice in one temporary folder, first with RecordPath set and then with
 * that recording as InputPath, and compares the outcomes. Run keeps the two apart by giving each
 * name its own data folder and report path, so the second run cannot simply find the first one's
 * saved progress. One test demands identical reports, for autoplay and for a scripted hand; the
 * other changes the seed or the saved settings before the replay and expects a single warning
 * while the run still ends normally.
 */
using System.Text.Json;
using SurgeRunner.Host;

namespace SurgeRunner.Tests;

/// <summary>A run recorded with --record and replayed with --input gives the same report, field for field.</summary>
public sealed class ReplayTests : TempFolderTest
{
    private sealed record Outcome(int Code, string Report, string Stderr);

    /// <summary>
    /// Uses the name as data folder unless the options bring one, which lets a test prepare
    /// settings in PathIn(name) beforehand. A missing report becomes an empty string, so a failed
    /// run gets as far as the exit code checks, which show its error output.
    /// </summary>
    private Outcome Run(GameOptions options, string name)
    {
        var stderr = new StringWriter();
        string report = PathIn(name + "-report.json");
        (int code, _) = GameHost.RunHeadless(options with { DataDir = options.DataDir ?? PathIn(name), ReportPath = report }, new GameDriver(), stderr);
        return new Outcome(code, File.Exists(report) ? File.ReadAllText(report) : "", stderr.ToString());
    }

    // Drags, a tap, a swipe, keys held across moves and changes in the same frame, and frame times
    // that change as a window's do.
    private const string PlayedByHand = """
        [
          {"frame": 0, "dt": 0.016},
          {"frame": 100, "dt": 0.025},
          {"frame": 250, "dt": 0.0125},
          {"frame": 400, "dt": 0.02},
          {"phase": "start", "delay": 20, "click": "play"},
          {"phase": "run", "delay": 10, "pointer": "down", "x": 540, "y": 1400},
          {"frame": 90, "pointer": "move", "x": 700, "y": 1400},
          {"frame": 95, "key": "up", "action": "down"},
          {"frame": 95, "pointer": "move", "x": 400.5, "y": 1380.25},
          {"frame": 120, "key": "up", "action": "up"},
          {"frame": 130, "key": "right"},
          {"frame": 140, "pointer": "up"},
          {"frame": 150, "tap": true, "x": 300, "y": 1500},
          {"frame": 200, "swipe": "left"},
          {"frame": 260, "key": "down"},
          {"frame": 300, "pointer": "down", "x": 540, "y": 1400},
          {"frame": 301, "pointer": "move", "x": 560, "y": 1400},
          {"frame": 302, "pointer": "move", "x": 600, "y": 1410},
          {"frame": 420, "pointer": "up", "x": 610, "y": 1410}
        ]
        """;

    [Theory]
    [InlineData("autoplay through a boss level, its end, an ad and the next start")]
    [InlineData("a script with keys and changing frame times")]
    public void AReplayOfARecordingGivesTheSameReport(string run)
    {
        GameOptions options;
        if (run.StartsWith("autoplay", StringComparison.Ordinal))
        {
            // Saved progress: the replay's fresh folder must start from it too.
            var store = new Engine.SettingsStore(PathIn("recorded"));
            // Written to the folder the recorded run will open, since Run derives it from the name
            // "recorded".
            store.SetInt(SaveData.LevelIndex, 3);
            store.SetString(SaveData.DiamondsOwned, "900");
            options = new GameOptions { Autoplay = true, Frames = 4200, Seed = 3, Tracking = "authorized" };
        }
        else
        {
            File.WriteAllText(PathIn("script.json"), PlayedByHand);
            // The 480 frames leave 80 at the last frame time, so the game time adds up to 1.6 +
            // 3.75 + 1.875 + 1.6 = 8.825 seconds.
            options = new GameOptions { InputPath = PathIn("script.json"), Frames = 480, TestLevel = 2 };
        }

        Outcome recorded = Run(options with { RecordPath = PathIn("recording.json") }, "recorded");
        // Autoplay and the frame count are cleared so that input and length have to come from the
        // recording; seed, tracking and test level carry over unchanged.
        Outcome replayed = Run(options with { Autoplay = false, Frames = null, InputPath = PathIn("recording.json") }, "replayed");

        Assert.True(recorded.Code == 0, recorded.Stderr);
        Assert.True(replayed.Code == 0, replayed.Stderr);
        Assert.Equal("", replayed.Stderr);
        Assert.Equal(recorded.Report, replayed.Report);

        using JsonDocument report = JsonDocument.Parse(recorded.Report);
        JsonElement r = report.RootElement;
        if (run.StartsWith("autoplay", StringComparison.Ordinal))
        {
            Assert.Equal(1, r.GetProperty("levelsWon").GetInt32());
            Assert.Equal(1, r.GetProperty("ads").GetProperty("interstitials").GetProperty("shown").GetInt32());
        }
        else
        {
            // The frames ran at the script's times, so the replay stepped by them too.
            Assert.Equal(100 * 0.016 + 150 * 0.025 + 150 * 0.0125 + 80 * 0.02, r.GetProperty("gameTime").GetDouble(), 3);
            // Splitting yields one piece more than there are matches. Four matches mean the
            // recording notes a frame time only where it changes, not on all 480 frames.
            Assert.Equal(4, File.ReadAllText(PathIn("recording.json")).Split("\"dt\":").Length - 1);
        }
    }

    [Theory]
    [InlineData("another seed", "the recording was made with \"--seed 1\" and this run has \"--seed 2\"")]
    [InlineData("a folder with other progress", "the data folder's settings are not those the recording started from")]
    public void AReplayFromAnotherStartIsWarnedAboutAndStillRuns(string change, string warning)
    {
        var options = new GameOptions { Autoplay = true, Frames = 120, Seed = 1 };
        Assert.Equal(0, Run(options with { RecordPath = PathIn("recording.json") }, "recorded").Code);
        var replay = new GameOptions { Seed = 1, InputPath = PathIn("recording.json") };
        if (change == "another seed") replay = replay with { Seed = 2 };
        else new Engine.SettingsStore(PathIn("played")).SetInt(SaveData.LevelIndex, 7);

        Outcome replayed = Run(replay, "played");

        Assert.Equal(0, replayed.Code);
        // Single also fails on a second warning, so one changed thing must give one line.
        string line = Assert.Single(replayed.Stderr.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("surge-runner: warning: " + warning, line);
        using JsonDocument report = JsonDocument.Parse(replayed.Report);
        // The warning has to reach the report's log as well as the error stream.
        Assert.Contains(report.RootElement.GetProperty("log").EnumerateArray(), l => l.GetString()!.Contains(warning, StringComparison.Ordinal));
    }
}
