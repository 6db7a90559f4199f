using System.Diagnostics;

namespace SurgeRunner.Bench;

/// <summary>
/// The game's executables the process figures launch: the ReadyToRun publish a player gets (the
/// README's publish command, made here into the bench's own folder when missing or older than
/// the sources) and the plain Release build the bench was built with, for comparison.
/// </summary>
public static class GameBuilds
{
    private static string ExeName => OperatingSystem.IsWindows() ? "SurgeRunner.exe" : "SurgeRunner";

    /// <summary>The folder holding SurgeRunner.slnx, or null when the bench runs outside the repository.</summary>
    private static string? Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SurgeRunner.slnx"))) return dir.FullName;
        return null;
    }

    /// <summary>The Release build the bench was built with: the game's own output folder, else the copy next to the bench.</summary>
    public static string Release()
    {
        if (Repository() is { } repo)
        {
            string built = Path.Combine(repo, "src", "SurgeRunner", "bin", "Release", "net10.0", ExeName);
            if (File.Exists(built)) return built;
        }
        string beside = Path.Combine(AppContext.BaseDirectory, ExeName);
        if (File.Exists(beside)) return beside;
        throw new InvalidOperationException("the game executable was not found; build it with 'dotnet build src/SurgeRunner -c Release' or pass --game");
    }

    /// <summary>
    /// The ReadyToRun build, published with the README's command into bench/obj/surge-runner-r2r
    /// when it is missing or older than any source, project or content file of the game.
    /// </summary>
    public static string ReadyToRun()
    {
        string repo = Repository() ?? throw new InvalidOperationException("the ReadyToRun build needs the repository's sources; pass --game");
        string output = Path.Combine(repo, "bench", "obj", "surge-runner-r2r");
        string exe = Path.Combine(output, ExeName);
        string dll = Path.Combine(output, "SurgeRunner.dll");
        if (File.Exists(exe) && File.Exists(dll) && File.GetLastWriteTimeUtc(dll) >= NewestSource(repo)) return exe;
        string rid = OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? "osx-arm64" : "linux-x64";
        Console.WriteLine($"publishing the ReadyToRun build into {output} ...");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "publish", Path.Combine(repo, "src", "SurgeRunner"), "-c", "Release", "-r", rid, "--self-contained", "false",
            "-p:PublishReadyToRun=true", "-o", output })
            info.ArgumentList.Add(a);
        using Process p = Process.Start(info) ?? throw new InvalidOperationException("could not start dotnet publish");
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(exe))
            throw new InvalidOperationException($"dotnet publish failed ({p.ExitCode}): {LastLines(stdout.Result + stderr.Result)}");
        // An incremental publish may leave an unchanged assembly's date alone: the folder is now as new as the sources.
        File.SetLastWriteTimeUtc(dll, DateTime.UtcNow);
        return exe;
    }

    private static DateTime NewestSource(string repo)
    {
        DateTime newest = DateTime.MinValue;
        string sep = Path.DirectorySeparatorChar.ToString();
        foreach (string f in Directory.EnumerateFiles(Path.Combine(repo, "src"), "*", SearchOption.AllDirectories))
        {
            if (f.Contains(sep + "bin" + sep, StringComparison.Ordinal) || f.Contains(sep + "obj" + sep, StringComparison.Ordinal)) continue;
            DateTime t = File.GetLastWriteTimeUtc(f);
            if (t > newest) newest = t;
        }
        string props = Path.Combine(repo, "Directory.Build.props");
        if (File.Exists(props) && File.GetLastWriteTimeUtc(props) > newest) newest = File.GetLastWriteTimeUtc(props);
        return newest;
    }

    private static string LastLines(string text)
    {
        string[] lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return string.Join(" | ", lines.TakeLast(3));
    }
}
