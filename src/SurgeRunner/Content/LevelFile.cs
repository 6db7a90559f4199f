using System.Numerics;
using System.Text.Json;

namespace SurgeRunner;

/// <summary>One level as written in its file: the track, the scenery and the finish.</summary>
public sealed record LevelDefinition(string Name, IReadOnlyList<Vector3> Track, float RoadHalfWidth, float FinishBeforeEnd,
    string Theme);

/// <summary>Reads and validates level files (content/Levels/Level_N.json); see docs/levels.md.</summary>
public static class LevelFile
{
    public static readonly string[] Themes = { "meadow", "desert", "snow", "dusk" };

    public static LevelDefinition Parse(string json, string fileName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new ContentDataException($"{fileName}: not valid JSON ({e.Message})");
        }
        using (doc)
        {
            var r = new JsonReader(doc.RootElement, fileName);
            string name = r.String("name", fileName);
            JsonElement track = r.Array("track", required: true)!.Value;
            var points = new List<Vector3>();
            int i = 0;
            foreach (JsonElement p in track.EnumerateArray())
                points.Add(r.ToVector(p, $"track[{i++}]"));
            if (points.Count < 2) throw r.Fail("track", "needs at least two points");
            for (int k = 1; k < points.Count; k++)
                if (Vector3.Distance(points[k], points[k - 1]) < 0.5f)
                    throw r.Fail($"track[{k}]", "is closer than 0.5 to the point before it");
            float halfWidth = r.Float("roadHalfWidth", 3.8f, min: 1f, max: 20f);
            float finishBeforeEnd = r.Float("finishBeforeEnd", 0f, min: 0f);
            string theme = r.String("theme", "meadow");
            if (Array.IndexOf(Themes, theme) < 0) throw r.Fail("theme", $"must be one of {string.Join(", ", Themes)}");
            r.RejectUnknown();
            return new LevelDefinition(name, points, halfWidth, finishBeforeEnd, theme);
        }
    }
}
