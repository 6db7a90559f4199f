namespace Engine;

/// <summary>
/// Stands in for a phone's haptics library: the desktop has no vibration motor, so each
/// call is counted (for the report and tests) and otherwise does nothing.
/// </summary>
public static class Haptics
{
    private static readonly Dictionary<string, int> CountsByKind = new();

    public static IReadOnlyDictionary<string, int> Counts => CountsByKind;

    /// <summary>Where a haptic reaches a gamepad: strength 0 to 1 and seconds; set by the host in a window.</summary>
    public static Action<float, float>? Rumble { get; set; }

    /// <summary>The player's choice: false keeps the gamepad still whatever is asked.</summary>
    public static bool RumbleEnabled { get; set; } = true;

    public static void Success() => Count("success", 0.6f, 0.25f);
    public static void Failure() => Count("failure", 0.9f, 0.35f);
    public static void LightImpact() => Count("lightImpact", 0.25f, 0.05f);
    public static void MediumImpact() => Count("mediumImpact", 0.5f, 0.1f);
    public static void HeavyImpact() => Count("heavyImpact", 1f, 0.18f);
    public static void IosInitialize() => Count("iosInitialize");
    public static void IosRelease() => Count("iosRelease");

    public static void Reset() => CountsByKind.Clear();

    private static void Count(string kind) => CountsByKind[kind] = CountsByKind.GetValueOrDefault(kind) + 1;

    private static void Count(string kind, float strength, float seconds)
    {
        Count(kind);
        if (RumbleEnabled) Rumble?.Invoke(strength, seconds);
    }
}
