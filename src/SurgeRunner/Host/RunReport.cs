using System.Text.Json;
using Engine;

namespace SurgeRunner.Host;

/// <summary>The JSON object written at exit with <c>--report</c>: what the run did, for tests and bug reports.</summary>
public static class RunReport
{
    /// <summary>Writes the report to <paramref name="path"/>; IO errors are the caller's to report.</summary>
    /// <param name="driver">The game, once it is set up; null before (the report then holds the host's fields only).</param>
    public static void Write(string path, World world, IGameDriver? driver)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        Write(w, world, driver);
    }

    public static void Write(Utf8JsonWriter w, World world, IGameDriver? driver)
    {
        w.WriteStartObject();
        w.WriteNumber("frames", world.Clock.FrameCount);
        w.WriteNumber("gameTime", world.Clock.Time);
        driver?.WriteReportFields(w);

        w.WriteStartObject("settings");
        if (world.Settings is { } settings)
        {
            foreach ((string key, object value) in settings.Snapshot())
            {
                switch (value)
                {
                    case int i: w.WriteNumber(key, i); break;
                    case float f: w.WriteNumber(key, f); break;
                    default: w.WriteString(key, value.ToString()); break;
                }
            }
        }
        w.WriteEndObject();

        WriteLines(w, "log", world.Log.Lines);
        WriteLines(w, "errors", world.Log.Errors);
        w.WriteEndObject();
        w.Flush();
    }

    private static void WriteLines(Utf8JsonWriter w, string name, IReadOnlyList<string> lines)
    {
        w.WriteStartArray(name);
        foreach (string line in lines) w.WriteStringValue(line);
        w.WriteEndArray();
    }
}
