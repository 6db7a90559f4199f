namespace Engine;

/// <summary>
/// The stand-in SDKs keep what they were asked for, for the report and the tests; over hours of
/// play only the latest entries are kept, so the record never grows without end.
/// </summary>
internal static class History
{
    public const int Limit = 200;

    public static void Add<T>(List<T> list, T item)
    {
        if (list.Count >= Limit) list.RemoveRange(0, list.Count - Limit + 1);
        list.Add(item);
    }
}
