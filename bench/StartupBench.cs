/*
 * Times the game executable from outside, as a separate process. `Run` measures two builds through
 * `Measure`, which for each sample calls `Launch` for a one-frame game run and then `Time` for a
 * `--help` run. `Launch` learns of the first frame by polling the log in the run's data folder,
 * and falls back to the exit time when it never sees the line. Times are kept in milliseconds and
 * turned into seconds only for the table rows.
 */
using System.Diagnostics;

namespace SurgeRunner.Bench;

/// <summary>
/// The built game started as a player starts it, windowed, for one frame, with a fresh data
/// folder each time. Its log is written line by line as it goes, and the line that ends the run
/// comes right after the first frame has been drawn and shown: the time to that line is the
/// start-up, and the time to the exit is kept too. The baseline is the same executable printing
/// its help, which is the runtime's own start and stop.
/// </summary>
public static class StartupBench
{
    /// <summary>
    /// Without a display the figure is added as skipped, which is not an error. A launch that fails
    /// throws out of here, and `RunGroup` turns that into an error row.
    /// </summary>
    public static void Run(Results results, string? gamePath, bool quick)
    {
        const string measure = "start-up to first drawn frame, median";
        if (!Display.Find(out string display, out string why))
        {
            results.Add(new Row { Figure = "startup", Measure = measure, Verdict = Verdict.Skipped, Note = why });
            return;
        }
        // `--game` replaces only the build that has the target; the plain Release build is
        // measured either way.
        string exe = gamePath ?? GameBuilds.ReadyToRun();
        string release = GameBuilds.Release();
        int runs = quick ? 2 : 5;
        (Summary start, Summary exit, Summary help, string? note) = Measure(exe, display, runs);
        (Summary plainStart, _, Summary plainHelp, _) = Measure(release, display, runs);
        // A median of 1200 ms becomes 1.2 s and passes the 1.5 s limit. `Judge` also sets the
        // ratio to the `--help` baseline, but the verdict comes from the value alone.
        results.Add(new Row
        {
            Figure = "startup", Measure = $"{measure}, {(gamePath is null ? "the ReadyToRun build" : "the --game build")}", Value = start.Median / 1000.0, Unit = "s",
            Target = Target.AtMost(1.5, "<= 1.5 s"),
            Baseline = help.Median / 1000.0, BaselineIs = "the same executable started with --help (runtime start and exit)", Note = note,
        }.Judge());
        // With no `Target`, `Judge` works out the ratio and leaves the verdict at `Info`.
        results.Add(new Row
        {
            Figure = "startup", Measure = $"{measure}, the plain Release build", Value = plainStart.Median / 1000.0, Unit = "s",
            Baseline = plainHelp.Median / 1000.0, BaselineIs = "the same executable started with --help", Note = "for comparison, no target",
        }.Judge());
        Dictionary<string, object?> d = results.DetailsOf("startup");
        d["executable"] = exe;
        d["firstFrameMs"] = start.ToDetails("ms");
        d["exitMs"] = exit.ToDetails("ms");
        d["helpMs"] = help.ToDetails("ms");
        d["release"] = new Dictionary<string, object?> { ["executable"] = release, ["firstFrameMs"] = plainStart.ToDetails("ms"), ["helpMs"] = plainHelp.ToDetails("ms") };
        d["measures"] = "process start to the log line written once the first frame is drawn (--frames 1, windowed, fresh --data-dir); the first run comes after the bench's own build, so files are in the page cache";
    }

    /// <summary>
    /// Takes the game run and the `--help` run in turns, so a slow spell of the machine falls on
    /// both. The note is set as soon as one run had to use its exit time: 4 of 5 seen is enough.
    /// </summary>
    private static (Summary FirstFrame, Summary Exit, Summary Help, string? Note) Measure(string exe, string display, int runs)
    {
        var firstFrame = new double[runs];
        var exit = new double[runs];
        var help = new double[runs];
        int fromLog = 0;
        for (int i = 0; i < runs; i++)
        {
            (double frame, double done, bool seen) = Launch(exe, display);
            firstFrame[i] = frame;
            exit[i] = done;
            if (seen) fromLog++;
            help[i] = Time(exe, ["--help"]);
        }
        return (Summary.Of(firstFrame), Summary.Of(exit), Summary.Of(help),
            fromLog == runs ? null : "the log did not show the end of the first frame; the time to exit is used");
    }

    private static (double FirstFrameMs, double ExitMs, bool Seen) Launch(string exe, string display)
    {
        // The GUID gives each launch a folder of its own, so no run finds the log or data of the
        // one before.
        string dataDir = Path.Combine(Path.GetTempPath(), $"surge-runner-bench-start-{Environment.ProcessId}-{Guid.NewGuid():N}");
        string log = Path.Combine(dataDir, "surge-runner.log");
        try
        {
            var info = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { "--frames", "1", "--data-dir", dataDir }) info.ArgumentList.Add(a);
            info.Environment["DISPLAY"] = display;
            // Taken before the start, so creating the process counts as part of the start-up.
            long t0 = Stopwatch.GetTimestamp();
            using Process p = Process.Start(info) ?? throw new InvalidOperationException($"could not start {exe}");
            // Both pipes are read all the while, since a game that filled one nobody reads would
            // block and never exit. The error text is kept for the exception below.
            Task<string> stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            double firstFrame = double.NaN;
            // Looks about once a millisecond until the process ends, so the time found is slightly
            // late, never early. NaN means not seen yet; once the line is found the log is not
            // read again.
            while (!p.HasExited)
            {
                if (double.IsNaN(firstFrame) && LogShowsFirstFrame(log)) firstFrame = Clock.Ms(t0, Stopwatch.GetTimestamp());
                Thread.Sleep(1);
            }
            p.WaitForExit();
            double exit = Clock.Ms(t0, Stopwatch.GetTimestamp());
            if (p.ExitCode != 0)
                throw new InvalidOperationException($"the game exited with code {p.ExitCode}: {stderr.Result.Trim()}");
            bool seen = !double.IsNaN(firstFrame);
            return (seen ? firstFrame : exit, exit, seen);
        }
        finally
        {
            // Also covers a folder the game never created, as `DirectoryNotFoundException` is an
            // `IOException`.
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }

    // The host logs "Stopped after N frames" when its loop ends, here right after frame 1 is shown.
    private static bool LogShowsFirstFrame(string log)
    {
        // A log that does not exist yet or cannot be opened counts as not shown, and the caller
        // simply tries again.
        try
        {
            // The sharing flags let the file be opened while the game still holds it open for
            // writing.
            using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(f);
            return r.ReadToEnd().Contains("] Stopped after", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Times a whole run from start to exit. It waits for the exit directly, without the polling in
    /// `Launch`, and drains both outputs so that the help text cannot block the process.
    /// </summary>
    private static double Time(string exe, string[] args)
    {
        var info = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) info.ArgumentList.Add(a);
        long t0 = Stopwatch.GetTimestamp();
        using Process p = Process.Start(info) ?? throw new InvalidOperationException($"could not start {exe}");
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return Clock.Ms(t0, Stopwatch.GetTimestamp());
    }
}
