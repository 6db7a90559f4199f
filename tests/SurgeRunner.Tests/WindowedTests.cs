using System.Diagnostics;
using System.Text.Json;
using Raylib_cs;

namespace SurgeRunner.Tests;

/// <summary>A test that needs a screen: skipped, saying why, where there is none.</summary>
public sealed class WindowedFactAttribute : FactAttribute
{
    public WindowedFactAttribute()
    {
        if (!HasDisplay) Skip = "no display (DISPLAY/WAYLAND_DISPLAY unset); .ci/run runs this under Xvfb";
    }

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

/// <summary>The built game run as a player or a script would run it: a separate process.</summary>
public sealed class GameProcessTests : TempFolderTest
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private sealed record Result(int ExitCode, string Stdout, string Stderr);

    private Result RunGame(string args, bool withDisplay = true)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "SurgeRunner.dll");
        Assert.True(File.Exists(dll), $"the game is not built next to the tests: {dll}");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Folder,
        };
        start.ArgumentList.Add(dll);
        foreach (string a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) start.ArgumentList.Add(a);
        if (!withDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        using Process process = Process.Start(start)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not exit within {Timeout.TotalSeconds} s: {args}");
        }
        process.WaitForExit(); // lets the output readers finish
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    private static void AssertOneCleanLine(Result r, string startsWith)
    {
        Assert.Equal(2, r.ExitCode);
        string line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(startsWith, line);
        Assert.DoesNotContain("   at ", r.Stderr + r.Stdout);
    }

    [Fact]
    public void AnUnknownOptionExits2WithOneLine() =>
        AssertOneCleanLine(RunGame("--bogus"), "surge-runner: unknown option '--bogus'");

    [Fact]
    public void NoDisplayWithoutHeadlessExits2WithOneLineAndTouchesNothing()
    {
        AssertOneCleanLine(RunGame($"--frames 5 --data-dir {PathIn("data")}", withDisplay: false), "surge-runner: no display");
        Assert.False(Directory.Exists(PathIn("data")));
    }

    [Fact]
    public void AHeadlessRunWritesItsReport()
    {
        Result r = RunGame($"--headless --frames 600 --report r.json --data-dir {PathIn("data")}");

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal("", r.Stderr);
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(PathIn("r.json")));
        Assert.Equal(600, report.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(10.0, report.RootElement.GetProperty("gameTime").GetDouble(), 2);
    }

    [WindowedFact]
    public void TheWindowShowsTheSceneInItsScreenshot()
    {
        string shot = PathIn("shot.png");
        Result r = RunGame($"--frames 90 --screenshot {shot} --data-dir {PathIn("data")}");

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot was saved");
        Image image = Raylib.LoadImage(shot);
        try
        {
            Assert.True(image.Width > 0 && image.Height > image.Width, $"expected a portrait image, got {image.Width} x {image.Height}");
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < 48; y++)
                for (int x = 0; x < 27; x++)
                {
                    Color c = Raylib.GetImageColor(image, x * image.Width / 27, y * image.Height / 48);
                    colours.Add((c.R, c.G, c.B));
                }
            Assert.True(colours.Count >= 12, $"only {colours.Count} distinct colours: the frame looks blank");

            (float r, float g, float b) corners = Average(image, 0.0f, 0.0f, 0.1f, 0.1f);
            corners = Mean(corners, Average(image, 0.9f, 0.0f, 1f, 0.1f));
            (float r, float g, float b) centre = Average(image, 0.4f, 0.45f, 0.6f, 0.55f);
            float difference = MathF.Abs(centre.r - corners.r) + MathF.Abs(centre.g - corners.g) + MathF.Abs(centre.b - corners.b);
            Assert.True(difference > 30f, $"the centre {centre} looks like the corners {corners}: no track drawn");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Mean colour of a region given in fractions of the image.</summary>
    private static (float r, float g, float b) Average(Image image, float x0, float y0, float x1, float y1)
    {
        float r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = (int)(y0 * (image.Height - 1)); y <= (int)(y1 * (image.Height - 1)); y += 2)
            for (int x = (int)(x0 * (image.Width - 1)); x <= (int)(x1 * (image.Width - 1)); x += 2)
            {
                Color c = Raylib.GetImageColor(image, x, y);
                r += c.R;
                g += c.G;
                b += c.B;
                n++;
            }
        return (r / n, g / n, b / n);
    }

    private static (float r, float g, float b) Mean((float r, float g, float b) a, (float r, float g, float b) b) =>
        ((a.r + b.r) / 2f, (a.g + b.g) / 2f, (a.b + b.b) / 2f);
}
