using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Engine.Backend;

/// <summary>
/// A text laid out once per change: UTF-8 lines ready for raylib, each with its width at the
/// font's base size (widths scale linearly with the drawn size), so a steady label costs no
/// encoding or measuring in later frames.
/// </summary>
internal sealed class TextBlock
{
    public string? Source;
    public byte[] Bytes = new byte[32];
    public int[] Starts = new int[4];
    public float[] Widths = new float[4];
    public int Lines;
}

/// <summary>Draws labels in the shipped font, or raylib's own when the file is missing.</summary>
internal sealed unsafe class TextPainter : IDisposable
{
    public const int BaseSize = 96;
    public const float LineHeight = 1.08f;

    private static readonly Vector2[] OutlineDirections =
    [
        new(1f, 0f), new(0.7071f, 0.7071f), new(0f, 1f), new(-0.7071f, 0.7071f),
        new(-1f, 0f), new(-0.7071f, -0.7071f), new(0f, -1f), new(0.7071f, -0.7071f),
    ];

    private readonly ConditionalWeakTable<Label, TextBlock> _blocks = new();
    private RlFont _font;
    private readonly bool _ownsFont;
    private readonly float _spacing; // letter spacing as a fraction of the size
    private bool _disposed;

    public TextPainter(string? fontPath, out string? warning)
    {
        warning = null;
        if (!string.IsNullOrEmpty(fontPath) && File.Exists(fontPath))
        {
            int[] codepoints = Codepoints();
            RlFont font = Raylib.LoadFontEx(fontPath, BaseSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                _font = font;
                _ownsFont = true;
                _spacing = 0f;
                return;
            }
            warning = $"font '{fontPath}' could not be read; using the built-in font";
        }
        else
        {
            warning = $"font '{fontPath}' not found; using the built-in font";
        }
        _font = Raylib.GetFontDefault();
        _spacing = 0.1f; // the built-in pixel font packs its glyphs tight
    }

    public TextBlock BlockFor(Label label)
    {
        TextBlock block = _blocks.GetValue(label, static _ => new TextBlock());
        Prepare(block, label.Text);
        return block;
    }

    /// <summary>Re-encodes only when the text differs from what the block holds.</summary>
    public void Prepare(TextBlock block, string? text)
    {
        text ??= "";
        if (block.Source is not null && string.Equals(block.Source, text, StringComparison.Ordinal)) return;
        block.Source = text;

        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (block.Bytes.Length < max) block.Bytes = new byte[Math.Max(max, block.Bytes.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, 0, text.Length, block.Bytes, 0);
        block.Bytes[n] = 0;

        // Each '\n' becomes a terminator, so every line is its own C string in the same buffer.
        block.Lines = 0;
        AddLine(block, 0);
        for (int i = 0; i < n; i++)
        {
            byte b = block.Bytes[i];
            if (b == (byte)'\r') block.Bytes[i] = (byte)' ';
            else if (b == (byte)'\n')
            {
                block.Bytes[i] = 0;
                AddLine(block, i + 1);
            }
        }
        fixed (byte* p = block.Bytes)
        {
            for (int l = 0; l < block.Lines; l++)
            {
                sbyte* line = (sbyte*)(p + block.Starts[l]);
                block.Widths[l] = *line == 0 ? 0f : Raylib.MeasureTextEx(_font, line, BaseSize, BaseSize * _spacing).X;
            }
        }
    }

    private static void AddLine(TextBlock block, int start)
    {
        if (block.Lines == block.Starts.Length)
        {
            Array.Resize(ref block.Starts, block.Starts.Length * 2);
            Array.Resize(ref block.Widths, block.Widths.Length * 2);
        }
        block.Starts[block.Lines++] = start;
    }

    /// <summary>Draws a block aligned in a window rectangle, centred vertically; the outline goes first, in eight directions.</summary>
    public void Draw(TextBlock block, float x, float y, float w, float h, float size, TextAlign align, RlColor color,
        RlColor outline, float outlineWidth)
    {
        if (block.Lines == 0 || !(size >= 1f) || !float.IsFinite(size)) return;
        float advance = size * LineHeight;
        float total = size + (block.Lines - 1) * advance;
        float top = y + (h - total) * 0.5f;
        float k = size / BaseSize;
        float spacing = size * _spacing;
        bool outlined = outline.A > 0 && outlineWidth > 0.25f;
        fixed (byte* p = block.Bytes)
        {
            for (int l = 0; l < block.Lines; l++)
            {
                sbyte* line = (sbyte*)(p + block.Starts[l]);
                if (*line == 0) continue;
                float lw = block.Widths[l] * k;
                float lx = align switch
                {
                    TextAlign.Left => x,
                    TextAlign.Right => x + w - lw,
                    _ => x + (w - lw) * 0.5f,
                };
                var pos = new Vector2(MathF.Round(lx), MathF.Round(top + l * advance));
                if (outlined)
                {
                    for (int d = 0; d < OutlineDirections.Length; d++)
                        Raylib.DrawTextEx(_font, line, pos + OutlineDirections[d] * outlineWidth, size, spacing, outline);
                }
                Raylib.DrawTextEx(_font, line, pos, size, spacing, color);
            }
        }
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_ownsFont) Raylib.UnloadFont(_font);
    }
}
