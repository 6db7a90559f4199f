/*
 * Each test prepares the data folder in a bad state, runs the game headless in this process
 * through GameHost.RunHeadless, and judges it by exit code, error output and the number of frames
 * run. The first theory puts something odd in the place of each data file and checks that a file
 * outside the folder stays as it was. The lock tests hold the folder from this process, or from a
 * real child process that is then killed, and try to start a second copy.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using SurgeRunner.Host;

namespace SurgeRunner.Tests;

/// <summary>
/// The data folder as a hostile or unlucky user leaves it: something other than a regular file in
/// the place of each of its files, and a second copy of the game on it.
/// </summary>
public sealed class DataFolderTests : TempFolderTest
{
    private string Data => PathIn("data");
    private string Victim => PathIn("victim.txt");
    /// <summary>
    /// Text and mode are both compared at the end, so a write through a link and a change of rights
    /// made through it are both caught.
    /// </summary>
    private const string VictimText = "someone else's file\n";
    private const UnixFileMode VictimMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    private GameOptions Options() => new() { Headless = true, Frames = 30, DataDir = Data };

    /// <summary>
    /// Six files by six kinds; the test returns early for "oversized" on all but settings.json,
    /// which leaves 31 cases that do something.
    /// </summary>
    public static TheoryData<string, string> SpecialFiles()
    {
        var data = new TheoryData<string, string>();
        string[] files = ["settings.json", "settings.json.tmp", GameHost.LogFileName, DataFolder.LockFileName, AnalyticsSdk.FileName, AnalyticsSdk.FileName + ".1"];
        foreach (string file in files)
            foreach (string kind in new[] { "folder", "link", "dangling link", "named pipe", "link to /dev/zero", "oversized" })
                data.Add(file, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void SomethingElseInThePlaceOfADataFileIsNamedAndNothingBehindItIsTouched(string file, string kind)
    {
        // The cases need named pipes, /dev/zero and Unix file modes.
        if (!OperatingSystem.IsLinux()) return;
        // The oversized one is a regular file: only the files read whole have a limit.
        if (kind == "oversized" && file is not "settings.json") return;
        Directory.CreateDirectory(Data);
        File.WriteAllText(Victim, VictimText);
        File.SetUnixFileMode(Victim, VictimMode);
        string path = Path.Combine(Data, file);
        // The wording expected in the message. All three link kinds share "a link": it is the link
        // that is named, not what it leads to.
        string what = kind switch
        {
            "folder" => "a folder",
            "named pipe" => "a named pipe",
            "oversized" => "larger than 1024 KB",
            _ => "a link",
        };
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "link": File.CreateSymbolicLink(path, Victim); break;
            case "dangling link": File.CreateSymbolicLink(path, PathIn("not-there")); break;
            // The binary digits are the mode 600, read and write for the owner; C# has no octal
            // literals.
            case "named pipe": Assert.Equal(0, mkfifo(path, 0b110_000_000)); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // Well-formed JSON with 1100 KB of padding against a limit of 1024 KB, so its size is
            // the only thing to object to.
            default: File.WriteAllText(path, "{\"ints\":{\"LevelIndex\":3},\"pad\":\"" + new string('x', 1100 * 1024) + "\"}"); break;
        }
        var stderr = new StringWriter();

        (int code, World world) = GameHost.RunHeadless(Options(), new GameDriver(), stderr);

        if (file == "settings.json.tmp")
        {
            // The temp file is the game's own scratch space: whatever is there is removed and the run goes on.
            Assert.Equal(GameHost.ExitOk, code);
            Assert.Equal("", stderr.ToString());
            // Path.Exists follows links and is false for a dangling one, so the link itself has to
            // be looked for as well.
            Assert.False(Path.Exists(path) || new FileInfo(path).LinkTarget is not null);
        }
        else
        {
            Assert.Equal(GameHost.ExitBadInput, code);
            string line = Assert.Single(stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains($"'{path}' is {what}", line);
            // Refused before the first frame, not stopped in the middle of a run.
            Assert.Equal(0, world.Clock.FrameCount);
        }
        Assert.Equal(VictimText, File.ReadAllText(Victim));
        Assert.Equal(VictimMode, File.GetUnixFileMode(Victim));
        // Writing through the dangling link would have created its target.
        Assert.False(File.Exists(PathIn("not-there")));
    }

    /// <summary>
    /// The report lies beside the data folder, not in it. The old text does not begin with a brace,
    /// so the last assertion fails if the report was appended or never written.
    /// </summary>
    [Fact]
    public void AnOutputLeftFromAnEarlierRunIsReplacedWhateverTheDataFolder()
    {
        File.WriteAllText(PathIn("r.json"), "an earlier report");

        (int code, _) = GameHost.RunHeadless(Options() with { ReportPath = PathIn("r.json") }, new GameDriver());

        Assert.Equal(GameHost.ExitOk, code);
        Assert.StartsWith("{", File.ReadAllText(PathIn("r.json")));
    }

    [Fact]
    public void ASecondCopyOnTheSameFolderIsRefusedAndTheFirstOnesLogIsLeftWhole()
    {
        if (OperatingSystem.IsWindows()) return;
        string log = Path.Combine(Data, GameHost.LogFileName);
        // The lock is taken from this same process, so it must also hold against a second attempt
        // within one process. Leaving the block releases it for the last run.
        using (IDisposable? first = DataFolder.TryLock(Data, out string problem))
        {
            Assert.True(first is not null, problem);
            File.WriteAllText(log, "the first copy's log\n");
            var stderr = new StringWriter();

            (int code, World world) = GameHost.RunHeadless(Options(), new GameDriver(), stderr);

            Assert.Equal(GameHost.ExitBadInput, code);
            Assert.Equal($"surge-runner: the data folder '{Data}' is in use by another copy of the game; close it first or give another --data-dir",
                stderr.ToString().TrimEnd());
            // The refused copy must not open the log for writing before it has the lock, or the
            // first copy's text would be lost.
            Assert.Equal("the first copy's log\n", File.ReadAllText(log));
            Assert.Equal(0, world.Clock.FrameCount);
        }
        // Free again once the first copy has gone.
        Assert.Equal(GameHost.ExitOk, GameHost.RunHeadless(Options(), new GameDriver()).ExitCode);
    }

    /// <summary>
    /// A killed process cannot tidy up, so the lock must end with the process and not depend on a
    /// file being removed.
    /// </summary>
    [Fact]
    public void TheLockOfAKilledCopyIsReleased()
    {
        if (OperatingSystem.IsWindows()) return;
        string dll = Path.Combine(AppContext.BaseDirectory, "SurgeRunner.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Far more frames than can pass during the test, so the child still holds the folder when
        // the second copy tries.
        foreach (string a in new[] { dll, "--headless", "--frames", "100000000", "--data-dir", Data }) start.ArgumentList.Add(a);
        // Sends the journal of saves to the output this test reads, which tells it when the child
        // has got as far as saving.
        start.Environment[SettingsStore.JournalVariable] = "/dev/stdout";
        using Process child = Process.Start(start)!;
        try
        {
            // Its first save is behind the lock.
            Assert.StartsWith("begin ", child.StandardOutput.ReadLine());
            // ReadLine above waits for the child's first journal line, so this attempt cannot come
            // before the lock is taken.
            Assert.Equal(GameHost.ExitBadInput, GameHost.RunHeadless(Options(), new GameDriver()).ExitCode);
        }
        finally
        {
            child.Kill();
            // Kill only asks for the end; the folder is free for certain once the process has
            // exited. Standing in the finally block, this also keeps a failed assertion from
            // leaving the child running.
            child.WaitForExit();
        }
        Assert.Equal(GameHost.ExitOk, GameHost.RunHeadless(Options(), new GameDriver()).ExitCode);
    }

    /// <summary>
    /// The runtime looks the function up at the first call, so the declaration does no harm on
    /// systems where the test returns early.
    /// </summary>
    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int mkfifo(string path, uint mode);
}
