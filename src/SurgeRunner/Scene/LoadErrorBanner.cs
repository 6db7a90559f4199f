using System.Numerics;
using System.Text;
using Engine;

namespace SurgeRunner;

/// <summary>
/// Tells the player that the level they were given could not be loaded and that a practice track
/// stands in for it: a panel on the start screen with the file and the field at fault, and a thin
/// strip under the progress bar during the run.
/// </summary>
internal static class LoadErrorBanner
{
    public const string Title = "This level could not be loaded \u2014 playing a practice track instead";

    private const float Width = 960f;
    private const float Padding = 30f;
    private const float TitleSize = 44f;
    private const float DetailSize = 32f;
    private const int DetailLines = 5;

    // Quicksand Bold's lowercase averages under half its size per character, capitals a little more;
    // the title is sized for capitals, the message (mostly lowercase) for the average.
    private const float TitleCharWidth = 0.58f;
    public const float DetailCharWidth = 0.5f;

    /// <summary>Builds the panel under <paramref name="startPanel"/> and, when given, the strip under <paramref name="progressBar"/>.</summary>
    public static GameObject Show(Transform startPanel, Transform? progressBar, string fileName, string message)
    {
        float textWidth = Width - Padding * 2f;
        string title = Wrap(Title, CharsPerLine(textWidth, TitleSize * TitleCharWidth), 2);
        string detail = Wrap(message, CharsPerLine(textWidth, DetailSize * DetailCharWidth), DetailLines);
        float titleHeight = LinesHeight(title, TitleSize);
        float detailHeight = LinesHeight(detail, DetailSize);
        float height = Padding * 2f + titleHeight + 16f + detailHeight;

        // Between the level tracker and the fighter, clear of every control of the start screen.
        Image panel = UiKit.Image("LoadErrorBanner", startPanel, UiKit.A(0.5f, 0f), new Vector2(0f, 470f + height * 0.5f), new Vector2(Width, height),
            UiKit.Ink.WithAlpha(0.85f));
        panel.Roundness = 0.18f;
        panel.OutlineColor = UiKit.Accent;
        panel.OutlineWidth = 6f;
        Label t = UiKit.Text("Title", panel.Transform, UiKit.A(0.5f, 0f), new Vector2(0f, Padding + titleHeight * 0.5f), new Vector2(textWidth, titleHeight),
            title, TitleSize, UiKit.Accent);
        t.OutlineWidth = 3f;
        Label d = UiKit.Text("Detail", panel.Transform, UiKit.A(0.5f, 1f), new Vector2(0f, -Padding - detailHeight * 0.5f),
            new Vector2(textWidth, detailHeight), detail, DetailSize, Color.White);
        d.OutlineColor = null;

        if (progressBar is not null)
        {
            string line = Wrap($"Practice track: {Path.GetFileName(fileName)} could not be loaded", CharsPerLine(760f, 30f * DetailCharWidth), 1);
            Image strip = UiKit.Image("LoadErrorStrip", progressBar, UiKit.A(0.5f, 1f), new Vector2(0f, 54f), new Vector2(800f, 56f),
                UiKit.Ink.WithAlpha(0.7f));
            strip.Roundness = 1f;
            Label s = UiKit.Text("Text", strip.Transform, UiKit.A(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 56f), line, 30f, UiKit.Accent);
            s.OutlineColor = null;
        }
        return panel.GameObject;
    }

    private static int CharsPerLine(float width, float charWidth) => Math.Max(8, (int)(width / charWidth));

    private static float LinesHeight(string text, float fontSize)
    {
        int lines = 1;
        foreach (char c in text)
            if (c == '\n') lines++;
        return fontSize * (1f + (lines - 1) * 1.08f) + 8f;
    }

    /// <summary>
    /// Breaks <paramref name="text"/> into at most <paramref name="maxLines"/> lines of at most
    /// <paramref name="width"/> characters, at spaces where it can (a long path is cut where it must),
    /// ending in an ellipsis when it had to leave something out. Control characters become spaces.
    /// </summary>
    public static string Wrap(string text, int width, int maxLines)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        foreach (char raw in text)
        {
            char c = char.IsControl(raw) ? ' ' : raw;
            if (c == ' ')
            {
                if (word.Length > 0) words.Add(word.ToString());
                word.Clear();
            }
            else word.Append(c);
        }
        if (word.Length > 0) words.Add(word.ToString());

        var lines = new List<string>();
        var line = new StringBuilder();
        int next = 0;
        string rest = "";
        while (lines.Count < maxLines && (rest.Length > 0 || next < words.Count))
        {
            if (rest.Length == 0) rest = words[next++];
            int room = width - line.Length - (line.Length > 0 ? 1 : 0);
            if (rest.Length <= room)
            {
                if (line.Length > 0) line.Append(' ');
                line.Append(rest);
                rest = "";
                continue;
            }
            if (line.Length > 0)
            {
                lines.Add(line.ToString());
                line.Clear();
                continue;
            }
            // A word longer than a line (a path) is cut where the line ends.
            lines.Add(rest[..width]);
            rest = rest[width..];
        }
        bool cut = rest.Length > 0 || next < words.Count;
        if (line.Length > 0)
        {
            if (lines.Count < maxLines) lines.Add(line.ToString());
            else cut = true;
        }
        if (cut)
        {
            string last = lines[^1];
            lines[^1] = (last.Length >= width ? last[..(width - 1)] : last).TrimEnd() + "\u2026";
        }
        return string.Join('\n', lines);
    }
}
