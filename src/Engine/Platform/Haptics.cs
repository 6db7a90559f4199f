namespace Engine;

/// <summary>
/// Stands in for a phone's haptics library: the desktop has no vibration motor, so each
/// call is counted (for the report and tests) and otherwise does nothing.
/// </summary>
public static class Haptics
{
    private static readonly Dictionary<string, int> CountsByKind = new();

    public static IReadOnlyDictionary<string, int> Counts => CountsByKind;

    public static void Success() => Count("success");
    public static void Failure() => Count("failure");
    public static void MediumImpact() => Count("mediumImpact");
    public static void HeavyImpact() => Count("heavyImpact");
    public static void IosInitialize() => Count("iosInitialize");
    public static void IosRelease() => Count("iosRelease");

    public static void Reset() => CountsByKind.Clear();

    private static void Count(string kind) => CountsByKind[kind] = CountsByKind.GetValueOrDefault(kind) + 1;
}
