using System.Text;
using System.Text.Json;

namespace Engine;

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>One progression event as the analytics stand-in recorded it.</summary>
public readonly record struct ProgressionEvent(ProgressionStatus Status, string Progression, int Frame, float GameTime);

/// <summary>
/// Stands in for a phone's analytics SDK: progression events are appended, one JSON object a
/// line, to <see cref="FileName"/> in the data folder, where a phone SDK would queue them for
/// sending; the file is rotated at <see cref="MaxFileBytes"/>, so it never grows without bound. Events before <see cref="Initialize"/> are dropped, as the SDK has nowhere to send them.
/// Main thread only.
/// </summary>
public sealed class AnalyticsSdk
{
    public const string FileName = "analytics.jsonl";

    /// <summary>The events file is rotated at this size: it becomes <c>analytics.jsonl.1</c> (the one before is dropped).</summary>
    public const long MaxFileBytes = 1 << 20;

    private readonly World _world;
    private readonly List<ProgressionEvent> _events = new();
    private bool _warnedWrite;

    /// <param name="directory">Where the events file goes; null keeps the events in memory only.</param>
    public AnalyticsSdk(World world, string? directory)
    {
        _world = world;
        FilePath = directory is null ? null : Path.Combine(directory, FileName);
    }

    public string? FilePath { get; }
    public bool IsInitialized { get; private set; }
    public int InitializeCalls { get; private set; }

    /// <summary>The latest events recorded this run (up to two hundred), in order.</summary>
    public IReadOnlyList<ProgressionEvent> Events => _events;

    /// <summary>Every event sent this run, including those no longer kept in <see cref="Events"/>.</summary>
    public int Sent { get; private set; }

    public int Dropped { get; private set; }

    public void Initialize()
    {
        InitializeCalls++;
        IsInitialized = true;
    }

    public void AddProgressionEvent(ProgressionStatus status, string progression)
    {
        if (!IsInitialized)
        {
            Dropped++;
            _world.Log.Warn($"analytics: {Word(status)} {progression} sent before the analytics SDK was initialised; dropped");
            return;
        }
        var e = new ProgressionEvent(status, progression, _world.Clock.FrameCount, _world.Clock.Time);
        History.Add(_events, e);
        Sent++;
        Append(e);
    }

    public static string Word(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        _ => "fail",
    };

    /// <summary>The line an event is stored as.</summary>
    public static string ToJsonLine(in ProgressionEvent e)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("status", Word(e.Status));
            w.WriteString("event", e.Progression);
            w.WriteNumber("frame", e.Frame);
            w.WriteNumber("gameTime", MathF.Round(e.GameTime, 3));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // A failed write costs the file its line, never the game its run; the events stay in memory for the report.
    private void Append(in ProgressionEvent e)
    {
        if (FilePath is null) return;
        try
        {
            // What the player did, level by level: readable by the player alone.
            PrivateFiles.AppendBounded(FilePath, ToJsonLine(e) + "\n", MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (_warnedWrite) return;
            _warnedWrite = true;
            _world.Log.Warn($"analytics: cannot write {FilePath} ({PrivateFiles.Describe(ex)}); events are kept for this run only");
        }
    }
}
