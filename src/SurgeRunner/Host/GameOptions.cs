using System.Globalization;

namespace SurgeRunner.Host;

/// <summary>The command line: every option of the automation interface, checked before anything starts.</summary>
public sealed record GameOptions
{
    public const float DefaultDt = 1f / 60f;

    /// <summary>Frames a headless run lasts when <c>--frames</c> is not given, so it always ends.</summary>
    public const int DefaultHeadlessFrames = 3600;

    public bool Headless { get; init; }

    /// <summary>
    /// Whether the hidden warm-up play runs before the first scene (see <c>WarmUp</c>); null: in the
    /// window only, since a headless run has nobody watching its first frames and the warm-up
    /// would be most of a short run's time.
    /// </summary>
    public bool? WarmUpPlay { get; init; }

    public bool WarmsUp => WarmUpPlay ?? !Headless;
    public int? Frames { get; init; }
    public float Dt { get; init; } = DefaultDt;

    /// <summary>--dt was given: the window also steps by it, frame for frame the same as headless (for recordings).</summary>
    public bool FixedStep { get; init; }
    public int Seed { get; init; }
    public string? DataDir { get; init; }
    /// <summary>The game manager's test-level mode when given (-1 normal play, -111 the test level, N level N); null leaves the game's own.</summary>
    public int? TestLevel { get; init; }
    public string? InputPath { get; init; }
    public string? ReportPath { get; init; }
    public string? ScreenshotPath { get; init; }

    /// <summary>Where the run's input is written at exit, as a script that replays it exactly.</summary>
    public string? RecordPath { get; init; }
    public bool Help { get; init; }

    /// <summary>The tracking-consent answer the stand-in prompt gives; null: the stored answer stands.</summary>
    public string? Tracking { get; init; }

    /// <summary>A bot plays instead of the player (scripted input, when given, wins).</summary>
    public bool Autoplay { get; init; }

    /// <summary>The window's size at start (headless: the size the game is told); null: 540 x 960.</summary>
    public (int Width, int Height)? Window { get; init; }

    /// <summary>The window opens in borderless full screen.</summary>
    public bool FullScreen { get; init; }

    /// <summary>The largest window side --window accepts.</summary>
    public const int MaxWindowSide = 16384;

    private static bool TryParseSize(string value, out int width, out int height)
    {
        width = height = 0;
        int x = value.IndexOf('x', StringComparison.Ordinal);
        return x > 0
               && int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is >= Engine.Screen.MinimumSide and <= MaxWindowSide && height is >= Engine.Screen.MinimumSide and <= MaxWindowSide;
    }

    /// <summary>With <see cref="Autoplay"/>: the bot plays with a casual player's reaction time and slips.</summary>
    public bool CasualAutoplay { get; init; }

    public const string HelpText = """
        Surge Runner - a one-finger 3D runner.

        usage: surge-runner [options]

          --headless          no window and no GPU; the same loop with a fixed frame time, as fast as possible
          --frames N          quit after N frames (headless default: 3600)
          --dt S              frame time in seconds (headless default 1/60); given in the window, the game
                              steps by it whatever the real frame time, as a recording would
          --seed N            seed of the game's random generator (default 0)
          --data-dir DIR      where the settings store and the log live
                              (default: ~/.local/share/surge-runner)
          --test-level N      test-level mode: -1 normal play, -111 the test level, N level N
          --input FILE        scripted input: a JSON array of events (see README.md)
          --report FILE       write a JSON report of the run at exit
          --screenshot FILE   save the last frame as PNG at exit (windowed only)
          --record FILE       write the run's input (finger, keys, frame times) at exit as a script
                              that --input replays exactly
          --tracking VALUE    the tracking-consent answer the system would give:
                              authorized, denied, restricted or not-determined
          --autoplay          a bot plays: steers, taps, swipes, claims and retries on its own,
                              and buys upgrades whenever it can afford one
          --autoplay casual   the bot plays like a casual player: reacts in about a quarter of a second,
                              drags imprecisely, sometimes takes the wrong lane, taps 5-8 times a second
          --window WxH        the window's size at start (default 540x960, at least 64x64); headless, the
                              size the game is told its window has
          --fullscreen        open the window in borderless full screen (F11 switches back)
          --help, -h          show this text

        In the window: drag with the left mouse button to steer, Esc pauses, F11 toggles full screen.
        The game also pauses when the window loses focus; press RESUME, Esc or Start to go on.
        """;

    /// <summary>The options besides the input that decide how a run goes, as a command line; a recording keeps them.</summary>
    public string RunShapingOptions()
    {
        var parts = new List<string> { "--seed " + Seed.ToString(CultureInfo.InvariantCulture) };
        if (TestLevel is { } level) parts.Add("--test-level " + level.ToString(CultureInfo.InvariantCulture));
        if (!string.IsNullOrWhiteSpace(Tracking)) parts.Add("--tracking " + Tracking.Trim().ToLowerInvariant());
        return string.Join(' ', parts);
    }

    private static bool SamePath(string a, string b)
    {
        try
        {
            return string.Equals(Path.GetFullPath(a), Path.GetFullPath(b),
                OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false; // the host names the bad path when it checks the folders
        }
    }

    /// <summary>Reads <paramref name="args"/>; on failure <paramref name="error"/> is one line for the player.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out GameOptions options, out string error)
    {
        options = new GameOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (!name.StartsWith("-", StringComparison.Ordinal))
            {
                error = $"unexpected argument '{name}' (options start with --; see --help)";
                return false;
            }
            string key = name == "-h" ? "--help" : name;
            if (!seen.Add(key))
            {
                error = $"{key} is given twice";
                return false;
            }
            switch (key)
            {
                case "--headless": options = options with { Headless = true }; continue;
                case "--help": options = options with { Help = true }; continue;
                case "--autoplay":
                    options = options with { Autoplay = true };
                    if (i + 1 < args.Count && args[i + 1] is "casual" or "expert") options = options with { CasualAutoplay = args[++i] == "casual" };
                    continue;
                case "--fullscreen": options = options with { FullScreen = true }; continue;
                case "--frames" or "--dt" or "--seed" or "--data-dir" or "--test-level" or "--input" or "--report"
                    or "--screenshot" or "--record" or "--tracking" or "--window":
                    break;
                default:
                    error = $"unknown option '{name}' (see --help)";
                    return false;
            }
            // A following option is a forgotten value, not a value that starts with "--".
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || string.IsNullOrWhiteSpace(args[i + 1]))
            {
                error = $"{key} needs a value";
                return false;
            }
            string value = args[++i];
            switch (key)
            {
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        error = $"--frames must be a whole number of 1 or more, not '{value}'";
                        return false;
                    }
                    options = options with { Frames = frames };
                    break;
                case "--dt":
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !float.IsFinite(dt)
                        || dt <= 0f || dt > 1f)
                    {
                        error = $"--dt must be a number of seconds above 0 and at most 1, not '{value}'";
                        return false;
                    }
                    options = options with { Dt = dt, FixedStep = true };
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = $"--seed must be a whole number, not '{value}'";
                        return false;
                    }
                    options = options with { Seed = seed };
                    break;
                case "--test-level":
                    // Level numbers count from 1; any other value would ask for a level file that cannot exist.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int level) ||
                        (level < 1 && level is not (-1 or -111)))
                    {
                        error = $"--test-level must be -1, -111 or a level number from 1, not '{value}'";
                        return false;
                    }
                    options = options with { TestLevel = level };
                    break;
                case "--data-dir": options = options with { DataDir = value }; break;
                case "--input": options = options with { InputPath = value }; break;
                case "--report": options = options with { ReportPath = value }; break;
                case "--screenshot": options = options with { ScreenshotPath = value }; break;
                case "--record": options = options with { RecordPath = value }; break;
                case "--window":
                    if (!TryParseSize(value, out int width, out int height))
                    {
                        error = $"--window must be WIDTHxHEIGHT in pixels, each from {Engine.Screen.MinimumSide} to {MaxWindowSide}, not '{value}'";
                        return false;
                    }
                    options = options with { Window = (width, height) };
                    break;
                default:
                    if (!Engine.TrackingPrompt.TryParseAnswer(value, out _, out string answerError))
                    {
                        error = answerError;
                        return false;
                    }
                    options = options with { Tracking = value };
                    break;
            }
        }
        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot needs the window; it cannot be used with --headless";
            return false;
        }
        // Written at exit, a recording would replace the script it replays or the report beside it.
        foreach ((string? other, string name) in new[] { (options.InputPath, "--input"), (options.ReportPath, "--report") })
        {
            if (options.RecordPath is null || other is null || !SamePath(options.RecordPath, other)) continue;
            error = $"--record and {name} name the same file '{other}'; give the recording a file of its own";
            return false;
        }
        error = "";
        return true;
    }
}
