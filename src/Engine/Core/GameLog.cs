namespace Engine;

/// <summary>The game's log: kept in memory for the report and echoed to an optional sink.</summary>
public sealed class GameLog
{
    private readonly List<string> _lines = new();
    private readonly List<string> _errors = new();

    public IReadOnlyList<string> Lines => _lines;
    public IReadOnlyList<string> Errors => _errors;

    /// <summary>Where lines also go (stderr, a file); set by the host.</summary>
    public Action<string>? Sink { get; set; }

    public void Info(string message) => Add(message);
    public void Warn(string message) => Add("warning: " + message);

    public void Error(string message)
    {
        _errors.Add(message);
        Add("error: " + message);
    }

    private void Add(string line)
    {
        if (_lines.Count < 5000) _lines.Add(line);
        Sink?.Invoke(line);
    }
}

/// <summary>The current world's log, for game code.</summary>
public static class Log
{
    public static void Info(string message) => World.Current?.Log.Info(message);
    public static void Warn(string message) => World.Current?.Log.Warn(message);
    public static void Error(string message) => World.Current?.Log.Error(message);
}
