/*
 * Plays one headless autoplay session with tracking authorised into a temporary folder, then reads
 * back what it left there. The save and an old log are put in place before the run, because the
 * level events and the file modes checked at the end depend on them. The checks first establish
 * that an identifier existed and was used, then search the written files for pieces of it, and
 * last read the analytics queue and the permissions.
 */
using System.Text.Json;
using Engine;
using SurgeRunner.Host;

namespace SurgeRunner.Tests;

/// <summary>What a run leaves on disk names no device and holds only what the game means to send.</summary>
public sealed class PrivacyTests : TempFolderTest
{
    [Fact]
    public void ARunWithTrackingAuthorisedWritesTheIdentifierNowhereInFull()
    {
        string data = PathIn("data");
        new SettingsStore(data).SetInt(SaveData.LevelIndex, 3);
        // The last run's log, left readable by anyone.
        File.WriteAllText(Path.Combine(data, GameHost.LogFileName), "old");
        // The bits are 0644, so the log starts out wider than the owner-only mode checked below,
        // and only a run that narrows or replaces it can pass.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(data, GameHost.LogFileName), (UnixFileMode)0b110_100_100);
        var options = new GameOptions
        {
            Autoplay = true, Frames = 4200, Tracking = "authorized", DataDir = data, ReportPath = PathIn("report.json"),
            RecordPath = PathIn("recording.json"),
        };

        (int code, World world) = GameHost.RunHeadless(options, new GameDriver());

        Assert.Equal(GameHost.ExitOk, code);
        string id = TrackingPrompt.StandInIdentifier;
        // Consent was given, so there was an identifier to leak, and the log did mention it.
        Assert.Equal(id, PlatformServices.Current!.Tracking.AdvertisingIdentifier);
        Assert.Contains(world.Log.Lines, l => l.StartsWith("IDFA: ", StringComparison.Ordinal));
        // Pieces are searched for because a shortened or hyphenless copy would slip past a search
        // for the whole. The slices fit the 8-4-4-4-12 layout: [9..] drops the first group and its
        // hyphen.
        string[] forms = [id[..8], id.Replace("-", "")[8..16], id[9..], id[^12..]];
        string[] files = [.. Directory.GetFiles(data), PathIn("report.json"), PathIn("recording.json")];
        Assert.Contains(Path.Combine(data, AnalyticsSdk.FileName), files);
        foreach (string file in files)
        {
            string text = File.ReadAllText(file);
            foreach (string form in forms) Assert.False(text.Contains(form, StringComparison.OrdinalIgnoreCase), $"{Path.GetFileName(file)} holds '{form}'");
        }

        // The analytics queue holds the progression events and nothing else.
        var sent = new List<string>();
        foreach (string line in File.ReadAllLines(Path.Combine(data, AnalyticsSdk.FileName)))
        {
            using JsonDocument doc = JsonDocument.Parse(line);
            Assert.Equal(new[] { "status", "event", "frame", "gameTime" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
            sent.Add(doc.RootElement.GetProperty("status").GetString() + " " + doc.RootElement.GetProperty("event").GetString());
        }
        // The frame budget has to see level 3 finished and level 4 begun but not ended, so
        // changing Frames or the seeded index changes this list.
        Assert.Equal(new[] { "start Level_03", "complete Level_03", "start Level_04" }, sent);

        if (!OperatingSystem.IsWindows())
        {
            const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(Path.Combine(data, GameHost.LogFileName)));
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(Path.Combine(data, AnalyticsSdk.FileName)));
        }
    }
}
