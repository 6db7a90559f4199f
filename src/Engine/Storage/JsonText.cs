using System.Text.Json;

namespace Engine;

/// <summary>JSON reader complaints in the game's words.</summary>
public static class JsonText
{
    /// <summary>Where a file stops being JSON ("not valid JSON at line 3, column 12"), without the reader's own text.</summary>
    public static string Fault(JsonException e) =>
        e.LineNumber is { } line
            ? $"not valid JSON at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}"
            : "not valid JSON";
}
