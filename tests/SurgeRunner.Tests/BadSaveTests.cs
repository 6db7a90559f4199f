/*
 * Each case writes a settings.json into a new temp folder, starts the game on it through TestGame
 * and compares a one-line summary from Values with the expected text. Edit and Cut derive the
 * damaged files from the one Good text, so a case states only what differs from it. The damage
 * theory then quits and starts a second game on the same folder, which proves the repairs reached
 * the disk. The other two tests cover keys the game does not know, and the difference between the
 * check made on loading and the limits applied on each write.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace SurgeRunner.Tests;

/// <summary>
/// Damaged settings files: the game starts every time, keeps the good values, puts the defaults
/// in place of the bad ones (saying so in the log) and keeps the file as it was found.
/// </summary>
public sealed class BadSaveTests
{
    /// <summary>
    /// Apart from SoundOn, these values all differ from the defaults in AllDefaults (attack level 3
    /// against 1, diamonds 1234.5 against 500), so the summary shows whether a value was kept or
    /// reset.
    /// </summary>
    private const string Good =
        "{\"ints\":{\"AttackPower\":3,\"LevelIndex\":2,\"Multiplier\":2,\"SoundOn\":1,\"idfa\":1},\"floats\":{}," +
        "\"strings\":{\"DiamondsOwned\":\"1234.5\",\"MultiplierUpgradeValue\":\"2.1\"}}";

    // Level index, diamonds, multiplier value, attack level, multiplier level, consent, sound.
    private const string AllGood = "L2 D1234.5 M2.1 A3 X2 I1 S1";
    /// <summary>
    /// What a start gives when nothing can be read from the file; the "empty" and "binary" cases
    /// expect exactly this.
    /// </summary>
    private const string AllDefaults = "L0 D500 M2 A1 X1 I0 S1";

    /// <summary>The good file with each "from" replaced by the "to" after it.</summary>
    private static byte[] Edit(params string[] fromTo)
    {
        // The pairs are applied in turn, each to the text the previous one left. "diamonds as a
        // number" relies on this: it first removes the key from the strings, then adds it behind
        // idfa among the ints. The arguments must come in pairs.
        string text = Good;
        for (int i = 0; i < fromTo.Length; i += 2)
        {
            // Replace does nothing when the text is not found, so without this check a change to
            // Good could leave a case testing an undamaged file.
            Assert.Contains(fromTo[i], text);
            text = text.Replace(fromTo[i], fromTo[i + 1]);
        }
        return Encoding.UTF8.GetBytes(text);
    }

    /// <summary>
    /// Keeps Good up to and including the given text, which must occur in it. Cutting after
    /// "LevelIndex":2 leaves a number that may have had more digits, which is why that case expects
    /// level 0 while AttackPower, followed by a comma, stays 3.
    /// </summary>
    private static byte[] Cut(string after) => Encoding.UTF8.GetBytes(Good[..(Good.IndexOf(after, StringComparison.Ordinal) + after.Length)]);

    /// <summary>Name, file, the keys repaired as "key=default", the values the game starts with, whether the file is damaged.</summary>
    public static TheoryData<string, byte[], string[], string, bool> DamagedFiles => new()
    {
        { "empty", [], [], AllDefaults, true },
        { "blank", Encoding.UTF8.GetBytes(" \n\t "), [], AllDefaults, true },
        { "cut in the text of the diamonds", Cut("\"DiamondsOwned\":\"12"), [], "L2 D500 M2 A3 X2 I1 S1", true },
        { "cut right after a number", Cut("\"LevelIndex\":2"), [], "L0 D500 M2 A3 X1 I0 S1", true },
        { "binary", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0xFF], [], AllDefaults, true },
        { "binary after the ints", [.. Cut("\"idfa\":1},"), 0xFF, 0x00, 0xC3, 0x28], [], "L2 D500 M2 A3 X2 I1 S1", true },
        { "garbage after a whole object", Encoding.UTF8.GetBytes(Good + "}\u0000junk"), [], AllGood, true },
        { "a list, not an object", Encoding.UTF8.GetBytes("[2, 1234.5]"), [], AllDefaults, true },
        { "a string, not an object", Encoding.UTF8.GetBytes("\"LevelIndex=2\""), [], AllDefaults, true },
        { "the ints are a list", Edit("{\"AttackPower\":3,\"LevelIndex\":2,\"Multiplier\":2,\"SoundOn\":1,\"idfa\":1}", "[3,2,2]"), [], "L0 D1234.5 M2.1 A1 X1 I0 S1", true },
        { "wrong types", Edit("\"AttackPower\":3,\"LevelIndex\":2", "\"AttackPower\":3.5,\"LevelIndex\":\"two\""), ["AttackPower=1", "LevelIndex=0"], "L0 D1234.5 M2.1 A1 X2 I1 S1", true },
        { "diamonds NaN", Edit("\"1234.5\"", "\"NaN\""), ["DiamondsOwned=500"], "L2 D500 M2.1 A3 X2 I1 S1", true },
        { "diamonds infinite", Edit("\"1234.5\"", "\"-Infinity\""), ["DiamondsOwned=500"], "L2 D500 M2.1 A3 X2 I1 S1", true },
        { "diamonds past the double range", Edit("\"1234.5\"", "\"1e400\""), ["DiamondsOwned=500"], "L2 D500 M2.1 A3 X2 I1 S1", true },
        { "diamonds huge", Edit("\"1234.5\"", "\"1e300\""), ["DiamondsOwned=500"], "L2 D500 M2.1 A3 X2 I1 S1", true },
        { "diamonds negative", Edit("\"1234.5\"", "\"-50\""), ["DiamondsOwned=500"], "L2 D500 M2.1 A3 X2 I1 S1", true },
        { "diamonds as a number", Edit("\"DiamondsOwned\":\"1234.5\",", "", "\"idfa\":1}", "\"idfa\":1,\"DiamondsOwned\":1234}"),
            ["DiamondsOwned=500"], "L2 D500 M2.1 A3 X2 I1 S1", true },
        { "negative level index", Edit("\"LevelIndex\":2", "\"LevelIndex\":-3"), ["LevelIndex=0"], "L0 D1234.5 M2.1 A3 X2 I1 S1", true },
        { "level index past the int range", Edit("\"LevelIndex\":2", "\"LevelIndex\":5000000000"), ["LevelIndex=0"], "L0 D1234.5 M2.1 A3 X2 I1 S1", true },
        { "upgrade levels of 0 and below", Edit("\"AttackPower\":3,\"LevelIndex\":2,\"Multiplier\":2", "\"AttackPower\":0,\"LevelIndex\":2,\"Multiplier\":-2"),
            ["AttackPower=1", "Multiplier=1"], "L2 D1234.5 M2.1 A1 X1 I1 S1", true },
        { "multiplier value abc", Edit("\"2.1\"", "\"abc\""), ["MultiplierUpgradeValue=2"], "L2 D1234.5 M2 A3 X2 I1 S1", true },
        // Above the most the upgrade can be (an earlier version sold it without end): lowered, not reset.
        { "multiplier value huge", Edit("\"2.1\"", "\"1e9\""), [], "L2 D1234.5 M4 A3 X2 I1 S1", true },
        { "switches out of range", Edit("\"SoundOn\":1,\"idfa\":1", "\"SoundOn\":-1,\"idfa\":7"), ["SoundOn=1", "idfa=0"], "L2 D1234.5 M2.1 A3 X2 I0 S1", true },
        { "byte order mark", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Good)], [], AllGood, false },
    };

    /// <summary>
    /// A case passes only if the start is free of errors, the values and repair lines match
    /// exactly, the damaged file is set aside unchanged, and a second start has nothing left to
    /// report.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void TheGameStartsKeepsTheGoodValuesAndRepairsTheBadOnes(string name, byte[] file, string[] repaired, string values, bool damaged)
    {
        // A folder of its own for each case, so the count of set-aside files below is not
        // disturbed by another case.
        string dir = Directory.CreateTempSubdirectory("surge-bad-save-").FullName;
        string settings = Path.Combine(dir, "settings.json");
        File.WriteAllBytes(settings, file);

        using var game = new TestGame(dataDir: dir);
        game.Frames(3);

        Assert.Equal("start", game.Driver.Phase);
        Assert.Empty(game.World.Log.Errors);
        // Assert.True instead of Assert.Equal, so that a failure names the case along with the
        // values found.
        Assert.True(values == Values(game), $"{name}: {Values(game)}");
        SettingsStore store = game.World.Settings!;
        string[] repairLines = game.World.Log.Lines.Where(l => l.Contains("set to the default")).ToArray();
        // The count rules out repairs the case does not list. With an empty list no such line may
        // appear, as for "multiplier value huge", where 1e9 is lowered to 4 and not reset.
        Assert.Equal(repaired.Length, repairLines.Length);
        foreach (string r in repaired)
        {
            // "AttackPower=1" gives the key AttackPower and the default 1, both compared as text
            // because the snapshot holds ints as well as strings.
            string key = r.Split('=')[0], dflt = r.Split('=')[1];
            Assert.Single(repairLines, l => l.StartsWith($"warning: settings: {key} was ") && l.EndsWith($"set to the default {dflt}"));
            Assert.Equal(dflt, store.Snapshot()[key].ToString()); // written back, not only used
        }

        string[] asides = Directory.GetFiles(dir, "settings.json.corrupt-*");
        if (damaged)
        {
            string aside = Assert.Single(asides);
            // Byte for byte what was written above, so the copy was made before any repair could
            // change the file.
            Assert.Equal(file, File.ReadAllBytes(aside));
            Assert.Contains(game.World.Log.Lines, l => l.StartsWith("warning: ") && l.Contains("kept as " + aside));
        }
        else
        {
            Assert.Empty(asides);
        }

        // The repairs are on disk: the next start finds nothing wrong.
        game.Quit();
        // Quit has to come first: the using declaration disposes the first game only at the end of
        // the method, after this second start.
        using var next = new TestGame(dataDir: dir);
        next.Frames(3);
        Assert.Equal(values, Values(next));
        Assert.DoesNotContain(next.World.Log.Lines, l => l.Contains("settings"));
        // Still one set-aside file for a damaged case and none for the byte order mark, so the
        // second start did not set aside the repaired file.
        Assert.Equal(asides.Length, Directory.GetFiles(dir, "settings.json.corrupt-*").Length);
    }

    /// <summary>
    /// Unknown entries must survive a save by the game, at three places: among the ints, among the
    /// strings, and as a whole section of their own.
    /// </summary>
    [Fact]
    public void KeysThisVersionDoesNotUseAreKeptAsTheyAreAndNamedOnce()
    {
        string dir = Directory.CreateTempSubdirectory("surge-bad-save-").FullName;
        string settings = Path.Combine(dir, "settings.json");
        File.WriteAllText(settings, Good
            .Replace("\"idfa\":1}", "\"idfa\":1,\"FutureBoost\":9}")
            .Replace("\"2.1\"}", "\"2.1\",\"Nickname\":\"Ada\"},\"achievements\":{\"first\":true}"));

        using var game = new TestGame(dataDir: dir);
        game.Frames(3);
        // The purchase changes the store (attack level 3 to 4, diamonds 1234.5 to 897.5), so the
        // file is written anew and the unknown entries have to pass through the game's own writer.
        game.Click("upgrade:AttackPower");
        game.World.LoadSceneNow();
        game.Frames(3);

        Assert.Equal("L2 D897.5 M2.1 A4 X2 I1 S1", Values(game));
        Assert.Equal(9, game.World.Settings!.GetInt("FutureBoost"));
        Assert.Equal("Ada", game.World.Settings.GetString("Nickname"));
        // The text written above has no space after the colon, so finding one shows that this is
        // the rewritten file and not the one put there by the test.
        Assert.Contains("\"achievements\": {", File.ReadAllText(settings));
        // Exactly one such line although the scene has been loaded twice.
        Assert.Single(game.World.Log.Lines, l => l == "warning: settings: kept as they are, keys this version does not use: FutureBoost, Nickname");
        Assert.DoesNotContain(game.World.Log.Lines, l => l.Contains("set to the default"));
        Assert.Empty(Directory.GetFiles(dir, "settings.json.corrupt-*"));
    }

    [Fact]
    public void AStoreCheckedOnceIsNotCheckedAgainOnReloadAndWritesStayInRange()
    {
        // The largest allowed level index is itself valid and must come through the first check
        // unchanged.
        using var game = new TestGame(prepare: s => s.SetInt("LevelIndex", SaveData.MaxCount));
        SettingsStore store = game.World.Settings!;
        Assert.Equal(SaveData.MaxCount, game.Game.levelIndex);

        // A value the check would repair, put in behind its back: the reloaded scene does not check again.
        store.SetInt(SaveData.AttackPower, 0);
        game.World.LoadSceneNow();
        game.Frames(3);
        Assert.Equal(2, game.World.SceneLoads);
        Assert.DoesNotContain(game.World.Log.Lines, l => l.StartsWith("warning: settings:", StringComparison.Ordinal));
        // Back to a valid level, because the last assertion checks this same store and would
        // otherwise meet the 0.
        store.SetInt(SaveData.AttackPower, 1);

        // One past the limit, far past it and infinite: each write must store the maximum, so that
        // a later check finds nothing to repair.
        SaveData.WriteInt(store, SaveData.LevelIndex, SaveData.MaxCount + 1);
        SaveData.WriteDiamonds(store, 1e300);
        SaveData.WriteMultiplierValue(store, float.PositiveInfinity);

        Assert.Equal(SaveData.MaxCount, store.GetInt(SaveData.LevelIndex));
        Assert.Equal(SaveData.MaxDiamonds, SaveData.ReadDiamonds(store));
        // The 2 is the value to fall back on; getting the maximum instead shows that infinity was
        // stored as a usable number.
        Assert.Equal(SaveData.MaxMultiplierValue, SaveData.ReadMultiplierValue(store, 2f));
        Assert.Equal(0, SaveData.Check(store, 2f, _ => { }));
    }

    /// <summary>
    /// Level, diamonds and multiplier value come from the running GameManager, the rest from the
    /// store, so the summary covers what the game uses as well as what is saved. The invariant
    /// culture keeps the decimal point the same on every machine.
    /// </summary>
    private static string Values(TestGame game)
    {
        SettingsStore s = game.World.Settings!;
        GameManager gm = game.Game;
        var c = CultureInfo.InvariantCulture;
        return $"L{gm.levelIndex} D{gm.diamondsOwned.ToString(c)} M{gm.multiplierUpgrade.ToString(c)} " +
            $"A{SaveData.ReadInt(s, SaveData.AttackPower)} X{SaveData.ReadInt(s, SaveData.Multiplier)} " +
            $"I{SaveData.ReadInt(s, SaveData.TrackingConsent)} S{SaveData.ReadInt(s, SaveData.SoundOn)}";
    }
}
