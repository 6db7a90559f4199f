/*
 * Starts the built game as a separate process and judges it from outside, by exit code, output
 * streams, log, report, screenshot and settings. RunGame launches it in the test's own folder with
 * chosen display variables and returns a Result once it has ended. Startup failures go through
 * AssertOneCleanLine, while Average and Mean reduce the screenshot to comparable colours. Tests
 * that open a window carry WindowedFact, which skips them where no display variable is set.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Raylib_cs;

namespace SurgeRunner.Tests;

/// <summary>A test that needs a screen: skipped, saying why, where there is none.</summary>
public sealed class WindowedFactAttribute : FactAttribute
{
    public WindowedFactAttribute()
    {
        // The test runner skips a test whose Skip is not null, so leaving it unset lets the test
        // run.
        if (!HasDisplay) Skip = "no display (DISPLAY/WAYLAND_DISPLAY unset); .ci/run runs this under Xvfb";
    }

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

/// <summary>The built game run as a player or a script would run it: a separate process.</summary>
public sealed class GameProcessTests : TempFolderTest
{
    /// <summary>
    /// A limit for a game that hangs; one that exits sooner is not held up by it.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <param name="display">Replaces the display variables: null leaves them, "" unsets them, "x11=:N" or "wayland=NAME" sets one alone.</param>
    private Result RunGame(string args, string? display = null, string? skipProbe = null)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "SurgeRunner.dll");
        Assert.True(File.Exists(dll), $"the game is not built next to the tests: {dll}");
        // Prefers the dotnet host named by the environment, so the game runs on the same one as
        // the tests; otherwise the PATH decides.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Folder,
        };
        start.ArgumentList.Add(dll);
        // Arguments are split at spaces without regard to quotes, so no value, paths included, may
        // contain one.
        foreach (string a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) start.ArgumentList.Add(a);
        if (display is not null)
        {
            // Both variables go first, so a display inherited from the test run cannot stand in
            // for the one under test. "x11=:4271" then sets DISPLAY to ":4271", and "" matches
            // neither prefix and leaves both unset.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            if (display.StartsWith("x11=", StringComparison.Ordinal)) start.Environment["DISPLAY"] = display[4..];
            if (display.StartsWith("wayland=", StringComparison.Ordinal)) start.Environment["WAYLAND_DISPLAY"] = display[8..];
        }
        if (skipProbe is not null) start.Environment["SURGE_RUNNER_SKIP_DISPLAY_PROBE"] = skipProbe;
        using Process process = Process.Start(start)!;
        // Both streams are read while the game runs; if they were read only after the wait, a full
        // pipe would block the game until the timeout.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            // Takes child processes along, so that nothing keeps running or holds files in the
            // test folder.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not exit within {Timeout.TotalSeconds} s: {args}");
        }
        process.WaitForExit(); // lets the output readers finish
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The shape of a refused start: exit code 2, exactly one non-empty line on stderr, and no
    /// stack trace on either stream.
    /// </summary>
    private static void AssertOneCleanLine(Result r, string startsWith)
    {
        Assert.Equal(2, r.ExitCode);
        string line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(startsWith, line);
        // This is how .NET indents each frame of a printed stack trace.
        Assert.DoesNotContain("   at ", r.Stderr + r.Stdout);
    }

    [Fact]
    public void AnUnknownOptionExits2WithOneLine() =>
        AssertOneCleanLine(RunGame("--bogus"), "surge-runner: unknown option '--bogus'");

    /// <summary>
    /// The cases are no variable at all, an X11 display that does not answer, and Wayland alone,
    /// which is refused because the window needs X11.
    /// </summary>
    [Theory]
    [InlineData("", "surge-runner: no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set)")]
    [InlineData("x11=:4271", "surge-runner: no display to open the window on: ':4271' cannot be reached")]
    [InlineData("wayland=wayland-0", "surge-runner: no X11 display to open the window on")]
    public void NoDisplayWithoutHeadlessExits2WithOneLineSuggestingHeadlessAndTouchesNothing(string display, string message)
    {
        // Where the X11 library itself is missing, that is what the line says instead.
        if (display.StartsWith("x11=", StringComparison.Ordinal) && !NativeLibrary.TryLoad("libX11.so.6", out _))
            message = "surge-runner: the window needs the X11 client library";
        Result r = RunGame($"--frames 5 --data-dir {PathIn("data")}", display);

        AssertOneCleanLine(r, message);
        Assert.EndsWith("; use --headless to run without a window", r.Stderr.TrimEnd());
        // The refusal must come before the data folder is created.
        Assert.False(Directory.Exists(PathIn("data")));
    }

    [Fact]
    public void ADisplayThatFailsInsideRaylibExits2WithOneLineInsteadOfCrashing()
    {
        // Without Linux and the X11 library this failure cannot be provoked, so the test ends here
        // and passes.
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out _)) return;
        // Past the check, as when the display goes away between it and the window: raylib itself fails to start.
        Result r = RunGame($"--frames 5 --report r.json --data-dir {PathIn("data")}", "x11=:4271", skipProbe: "1");

        AssertOneCleanLine(r, "surge-runner: the window could not be opened: the display could not be used (X11: Failed to open display :4271)");
        // The relative report path lands in the test folder, the game's working directory. Unlike
        // a refusal by the display check, this failure still leaves a report.
        Assert.True(File.Exists(PathIn("r.json")));
    }

    [Fact]
    public void AHeadlessRunWritesItsReport()
    {
        Result r = RunGame($"--headless --frames 600 --report r.json --data-dir {PathIn("data")}");

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal("", r.Stderr);
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(PathIn("r.json")));
        Assert.Equal(600, report.RootElement.GetProperty("frames").GetInt32());
        // 600 headless frames at 60 per second make 10 seconds, compared to two decimals.
        Assert.Equal(10.0, report.RootElement.GetProperty("gameTime").GetDouble(), 2);
    }

    [WindowedFact]
    public void TheWindowShowsTheSceneInItsScreenshot()
    {
        string shot = PathIn("shot.png");
        Result r = RunGame($"--frames 90 --screenshot {shot} --data-dir {PathIn("data")}");

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // No audio device (as under Xvfb) is one line in the log and silence; nothing from the sound libraries reaches the player.
        Assert.Equal("", r.Stderr);
        string log = File.ReadAllText(Path.Combine(PathIn("data"), "surge-runner.log"));
        Assert.True(log.Split('\n').Count(l => l.Contains("] audio: ", StringComparison.Ordinal)) <= 1, log);
        Assert.True(File.Exists(shot), "no screenshot was saved");
        // The pixels live in native memory that the garbage collector does not free, hence the
        // finally below.
        Image image = Raylib.LoadImage(shot);
        try
        {
            Assert.True(image.Width > 0 && image.Height > image.Width, $"expected a portrait image, got {image.Width} x {image.Height}");
            var colours = new HashSet<(byte, byte, byte)>();
            // Samples a grid of 27 by 48 points, 1296 in all. The largest index is 47 * Height /
            // 48, so it stays inside the image.
            for (int y = 0; y < 48; y++)
                for (int x = 0; x < 27; x++)
                {
                    Color c = Raylib.GetImageColor(image, x * image.Width / 27, y * image.Height / 48);
                    colours.Add((c.R, c.G, c.B));
                }
            Assert.True(colours.Count >= 12, $"only {colours.Count} distinct colours: the frame looks blank");

            (float r, float g, float b) corners = Average(image, 0.0f, 0.0f, 0.1f, 0.1f);
            // Only the two top corners are used, each with equal weight.
            corners = Mean(corners, Average(image, 0.9f, 0.0f, 1f, 0.1f));
            (float r, float g, float b) centre = Average(image, 0.4f, 0.45f, 0.6f, 0.55f);
            // Sums the differences of the three channels, each from 0 to 255, so the 30 required
            // below is small against the possible 765.
            float difference = MathF.Abs(centre.r - corners.r) + MathF.Abs(centre.g - corners.g) + MathF.Abs(centre.b - corners.b);
            Assert.True(difference > 30f, $"the centre {centre} looks like the corners {corners}: no track drawn");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowedFact]
    public void ARunRecordedInTheWindowReplaysHeadlessToTheSameReport()
    {
        Result recorded = RunGame($"--frames 75 --autoplay --record rec.json --report window.json --data-dir {PathIn("window")}");
        Assert.True(recorded.ExitCode == 0, $"exit {recorded.ExitCode}: {recorded.Stderr}");
        // The replay gets neither a frame count nor the bot, so both must come from the recording.
        // Its own data folder keeps the first run's saved progress from changing the result.
        Result replayed = RunGame($"--headless --input rec.json --report replay.json --data-dir {PathIn("replay")}");
        Assert.True(replayed.ExitCode == 0, replayed.Stderr);

        // Compared as text, so one differing digit or field fails.
        Assert.Equal(File.ReadAllText(PathIn("window.json")), File.ReadAllText(PathIn("replay.json")));
        // The window's own frame times were recorded, and replayed.
        Assert.True(File.ReadAllText(PathIn("rec.json")).Split("\"dt\":").Length > 3, "the frame times did not vary");
    }

    [WindowedFact]
    public void AScriptedPauseReachesThePauseScreenWhoseSettingsAreStoredAndWhoseQuitEndsCleanly()
    {
        // A world of its own, holding just the pause screen, tells where the button lies on the
        // canvas, so the script follows the layout instead of fixed coordinates.
        var layout = new Engine.World();
        layout.Build(PauseScreen.Build);
        System.Numerics.Vector2 at = layout.UI.FindButton("SoundLess")!.GetComponent<Engine.UIRect>()!.CanvasRect.Center;
        // Doubled braces insert values and single ones stay JSON, and the invariant culture keeps
        // a decimal point in the coordinates. Escape at 30 pauses the game, and the tap at 50
        // presses SoundLess. Later entries still take effect while the game stands still, so the
        // script's frames go on counting during a pause.
        File.WriteAllText(PathIn("pause.json"), FormattableString.Invariant($$"""
            [{"frame": 30, "key": "escape"}, {"frame": 40, "key": "down"}, {"frame": 45, "key": "enter"},
             {"frame": 50, "tap": true, "x": {{at.X}}, "y": {{at.Y}}}, {"frame": 60, "key": "escape"},
             {"frame": 70, "key": "down"}, {"frame": 75, "key": "enter"}]
            """));
        Result r = RunGame($"--dt 0.0166667 --frames 600 --input pause.json --report r.json --data-dir {PathIn("data")}");

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Equal("", r.Stderr);
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(PathIn("r.json")));
        // Frames 0 to 30 make 31, far short of the 600 asked for.
        Assert.Equal(31, report.RootElement.GetProperty("frames").GetInt32()); // the game stood still from the pause to the quit
        // Opened on the same folder after the game has exited, so it sees only what reached the
        // disk.
        var store = new Engine.SettingsStore(PathIn("data"));
        // With -1 as the fallback, a volume that was never stored cannot pass for the 9 expected
        // after the tap.
        Assert.Equal(9, store.GetInt(SaveData.SoundVolume, -1));
        string log = File.ReadAllText(Path.Combine(PathIn("data"), "surge-runner.log"));
        Assert.Contains("Paused.", log);
        Assert.Contains("Quit from the pause screen.", log);
    }

    /// <summary>Mean colour of a region given in fractions of the image.</summary>
    private static (float r, float g, float b) Average(Image image, float x0, float y0, float x1, float y1)
    {
        float r = 0, g = 0, b = 0;
        int n = 0;
        // Both ends are inclusive and scaled to the last pixel, so 1.0 stays inside the image.
        // Every second pixel each way is read: at width 541, 0.4 to 0.6 covers x 216 to 324, which
        // is 55 columns.
        for (int y = (int)(y0 * (image.Height - 1)); y <= (int)(y1 * (image.Height - 1)); y += 2)
            for (int x = (int)(x0 * (image.Width - 1)); x <= (int)(x1 * (image.Width - 1)); x += 2)
            {
                Color c = Raylib.GetImageColor(image, x, y);
                r += c.R;
                g += c.G;
                b += c.B;
                n++;
            }
        // With each start at or before its end, the loops read at least one pixel, so n is not
        // zero.
        return (r / n, g / n, b / n);
    }

    /// <summary>
    /// Weights both colours equally, however many pixels each was averaged from.
    /// </summary>
    private static (float r, float g, float b) Mean((float r, float g, float b) a, (float r, float g, float b) b) =>
        ((a.r + b.r) / 2f, (a.g + b.g) / 2f, (a.b + b.b) / 2f);
}
