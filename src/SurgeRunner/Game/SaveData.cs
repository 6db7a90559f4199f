using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;

namespace SurgeRunner;

/// <summary>
/// Every value the game keeps in the settings store, with its kind, its valid range and its
/// default. The store is checked against this table once per start, before the game reads it:
/// a bad value is replaced by its default (the file as found is copied aside first) with one log
/// line naming the key, what was wrong and the default; keys the game does not know are kept
/// untouched, so a later version's values survive a run of this one. Reads and writes of the
/// game's keys go through here, so nothing out of range is ever read or written.
/// </summary>
public static class SaveData
{
    public const string LevelIndex = "LevelIndex";
    public const string DiamondsOwned = "DiamondsOwned";
    public const string MultiplierUpgradeValue = "MultiplierUpgradeValue";
    public const string AttackPower = nameof(UpgradeType.AttackPower);
    public const string Multiplier = nameof(UpgradeType.Multiplier);
    public const string TrackingConsent = "idfa";
    public const string SoundOn = SoundToggle.SettingKey;
    public const string SoundVolume = "SoundVolume";
    public const string MusicVolume = "MusicVolume";
    public const string ScreenEffects = "ScreenEffects";
    public const string GamepadRumble = "GamepadRumble";
    public const string FullScreen = "FullScreen";

    /// <summary>The steps of the two volumes: 0 (silent) to 10 (full).</summary>
    public const int VolumeSteps = 10;

    public const double DefaultDiamonds = 500;

    /// <summary>
    /// 2^53, the most diamonds kept: up to it a double holds every whole number, so each diamond
    /// picked up still counts (past it a +1 is lost). No play comes near it (a claim adds at most
    /// the int range); the counter shows it as 9aa.
    /// </summary>
    public const double MaxDiamonds = 9007199254740992d;

    /// <summary>
    /// The most a level index or an upgrade level may be: far past any play, and small enough
    /// that every sum the game makes with one (the next index, the level choice's seed, the boss
    /// taps) stays inside the int range.
    /// </summary>
    public const int MaxCount = 1_000_000_000;

    /// <summary>
    /// The largest multiplier upgrade value: the one that opens every strip wall of every level,
    /// past which a purchase would buy nothing. A larger stored value (kept by an earlier version,
    /// which sold the upgrade without end) is lowered to it, not thrown away.
    /// </summary>
    public const float MaxMultiplierValue = StripLayout.MaxWallValue;

    /// <summary>The smallest: below it the first strip wall, which every launch breaks, would be locked.</summary>
    public const float MinMultiplierValue = 1f;

    private static readonly Rule[] IntRules =
    [
        new(LevelIndex, 0, MaxCount, 0),
        new(AttackPower, 1, MaxCount, 1),
        new(Multiplier, 1, MaxCount, 1),
        new(TrackingConsent, 0, 1, 0),
        new(SoundOn, 0, 1, 1),
        new(SoundVolume, 0, VolumeSteps, VolumeSteps),
        new(MusicVolume, 0, VolumeSteps, VolumeSteps),
        new(ScreenEffects, 0, 2, 0), // full, reduced, off
        new(GamepadRumble, 0, 1, 1),
        new(FullScreen, 0, 1, 0),
    ];

    private static readonly ConditionalWeakTable<SettingsStore, object> Checked = new();

    /// <summary>The int stored under one of the game's int keys, or its default when absent or out of range.</summary>
    public static int ReadInt(SettingsStore store, string key)
    {
        Rule rule = IntRule(key);
        int value = store.GetInt(key, (int)rule.Default);
        return IntProblem(value, rule) is null ? value : (int)rule.Default;
    }

    /// <summary>Stores one of the game's int keys, held to its range.</summary>
    public static void WriteInt(SettingsStore store, string key, int value)
    {
        Rule rule = IntRule(key);
        store.SetInt(key, (int)Math.Clamp(value, rule.Min, rule.Max));
    }

    /// <summary>The diamonds owned: the stored text read as a number, or 500 when absent or unusable.</summary>
    public static double ReadDiamonds(SettingsStore store) => ReadNumber(store, DiamondsRule(), DefaultDiamonds);

    /// <summary>Stores the diamonds owned as round-trip decimal text, held to [0, <see cref="MaxDiamonds"/>].</summary>
    public static void WriteDiamonds(SettingsStore store, double value)
    {
        double kept = double.IsNaN(value) ? DefaultDiamonds : Math.Clamp(value, 0, MaxDiamonds);
        store.SetString(DiamondsOwned, kept.ToString("R", CultureInfo.InvariantCulture));
    }

    /// <summary>The multiplier upgrade value: the stored text read as a number, or <paramref name="start"/> (the scene's value) when absent or unusable.</summary>
    public static float ReadMultiplierValue(SettingsStore store, float start) => (float)ReadNumber(store, MultiplierRule(start), start);

    /// <summary>Stores the multiplier upgrade value with one decimal, held to [<see cref="MinMultiplierValue"/>, <see cref="MaxMultiplierValue"/>].</summary>
    public static void WriteMultiplierValue(SettingsStore store, float value)
    {
        float kept = float.IsNaN(value) ? MinMultiplierValue : Math.Clamp(value, MinMultiplierValue, MaxMultiplierValue);
        store.SetString(MultiplierUpgradeValue, kept.ToString("F1", CultureInfo.InvariantCulture));
    }

    /// <summary><see cref="Check"/> the first time a store is seen; later calls (scene reloads) do nothing.</summary>
    public static void CheckOnce(SettingsStore store, float multiplierStart, Action<string> log)
    {
        if (Checked.TryGetValue(store, out _)) return;
        Checked.Add(store, new object());
        Check(store, multiplierStart, log);
    }

    /// <summary>
    /// Replaces every bad value of the game's keys by its default, having copied the file aside
    /// first; logs a line per repaired key, one for where the copy is, one naming the keys kept
    /// that the game does not use and one per such key the store could not read.
    /// </summary>
    /// <param name="multiplierStart">The scene's multiplier upgrade value, the default of <see cref="MultiplierUpgradeValue"/>.</param>
    /// <returns>The number of keys repaired.</returns>
    public static int Check(SettingsStore store, float multiplierStart, Action<string> log)
    {
        IReadOnlyDictionary<string, object> values = store.Snapshot();
        var repairs = new List<(string Key, string Was, string Why, Action Fix, string Default)>();
        foreach (Rule r in IntRules)
        {
            if (Problem(store, values, r.Key, v => v is int i ? IntProblem(i, r) : $"{KindOf(v)}, not a whole number") is { } bad)
                repairs.Add((r.Key, bad.Was, bad.Why, () => store.SetInt(r.Key, (int)r.Default), "the default " + Show(r.Default)));
        }
        foreach (Rule r in new[] { DiamondsRule(), MultiplierRule(multiplierStart) })
        {
            if (Problem(store, values, r.Key, v => v is string s ? NumberProblem(s, r) : $"{KindOf(v)}, not the text of a number") is not { } bad)
                continue;
            if (r.HighText is { } high && IsAbove(values, r))
                repairs.Add((r.Key, bad.Was, bad.Why, () => store.SetString(r.Key, high), $"{high}, the most it can be"));
            else
                repairs.Add((r.Key, bad.Was, bad.Why, () => store.SetString(r.Key, r.DefaultText), "the default " + r.DefaultText));
        }

        if (repairs.Count > 0)
        {
            string? copy = store.KeepDamagedCopy();
            foreach (var (key, was, why, fix, dflt) in repairs)
            {
                fix();
                log($"settings: {key} was {was} ({why}); set to {dflt}");
            }
            log(copy is null
                ? "settings: the values above were repaired; no copy of the file as found could be kept"
                : $"settings: the values above were repaired; the file as found is kept as {copy}");
        }

        var known = new HashSet<string>(IntRules.Select(r => r.Key)) { DiamondsOwned, MultiplierUpgradeValue };
        string[] unknown = values.Keys.Where(k => !known.Contains(k)).ToArray();
        if (unknown.Length > 0) log($"settings: kept as they are, keys this version does not use: {string.Join(", ", unknown)}");
        foreach (RejectedSetting lost in store.Rejected)
        {
            if (!known.Contains(lost.Key) && !values.ContainsKey(lost.Key))
                log($"settings: {lost.Key} was {lost.Json} in \"{lost.Section}\" ({lost.Reason}); this version does not use it, so it is left out (it is in the copy)");
        }
        return repairs.Count;
    }

    private static (string Was, string Why)? Problem(SettingsStore store, IReadOnlyDictionary<string, object> values, string key,
        Func<object, string?> check)
    {
        if (values.TryGetValue(key, out object? value))
            return check(value) is { } why ? (Show(value), why) : null;
        // Absent, which is fine, unless the store dropped it for being of the wrong kind.
        foreach (RejectedSetting r in store.Rejected)
            if (r.Key == key) return (r.Json, $"in \"{r.Section}\": {r.Reason}");
        return null;
    }

    private static string? IntProblem(int value, Rule rule)
    {
        if (value < rule.Min) return $"below {Show(rule.Min)}";
        if (value > rule.Max) return $"above {Show(rule.Max)}";
        return null;
    }

    private static string? NumberProblem(string text, Rule rule)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v)) return "not a number";
        if (!double.IsFinite(v)) return "not a finite number";
        if (v < rule.Min) return $"below {Show(rule.Min)}";
        if (v > rule.Max) return $"above {Show(rule.Max)}";
        return null;
    }

    private static double ReadNumber(SettingsStore store, Rule rule, double fallback)
    {
        string text = store.GetString(rule.Key, "");
        if (!store.HasKey(rule.Key)) return fallback;
        if (rule.HighText is not null && Above(text, rule)) return rule.Max;
        if (NumberProblem(text, rule) is not null) return fallback;
        return double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    private static bool IsAbove(IReadOnlyDictionary<string, object> values, Rule rule) =>
        values.TryGetValue(rule.Key, out object? v) && v is string s && Above(s, rule);

    private static bool Above(string text, Rule rule) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && v > rule.Max;

    private static Rule IntRule(string key) =>
        Array.Find(IntRules, r => r.Key == key) ?? throw new ArgumentException($"'{key}' is not one of the game's int settings", nameof(key));

    private static Rule DiamondsRule() => new(DiamondsOwned, 0, MaxDiamonds, DefaultDiamonds, "500");

    // The default is the scene's value as plain text, what the game reads when the key is absent.
    private static Rule MultiplierRule(float start) =>
        new(MultiplierUpgradeValue, MinMultiplierValue, MaxMultiplierValue, start, start.ToString(CultureInfo.InvariantCulture),
            MaxMultiplierValue.ToString("F1", CultureInfo.InvariantCulture));

    private static string KindOf(object value) => value switch
    {
        int => "a whole number",
        float => "a fractional number",
        _ => "text",
    };

    private static string Show(object value) => value switch
    {
        string s => "\"" + (s.Length > 40 ? s[..40] + "..." : s) + "\"",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <param name="HighText">What a finite value above <paramref name="Max"/> becomes, when it is lowered rather than reset.</param>
    private sealed record Rule(string Key, double Min, double Max, double Default, string DefaultText = "", string? HighText = null);
}
