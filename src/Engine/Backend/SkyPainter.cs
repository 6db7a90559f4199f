using Raylib_cs;

namespace Engine.Backend;

/// <summary>Colour conversion to raylib's bytes.</summary>
internal static class RlConvert
{
    public static Raylib_cs.Color ToRl(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Raylib_cs.Color ToRl(Color c, float alphaScale) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alphaScale));

    private static byte Byte(float v) => float.IsFinite(v) ? (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f) : (byte)0;
}

/// <summary>The sky behind the 3D: the camera's background deepening upward and paling toward the horizon.</summary>
internal static class SkyPainter
{
    public static readonly Color NoCamera = new(0.55f, 0.78f, 0.95f);

    public static Color Zenith(Color bg) => new(bg.R * 0.72f, bg.G * 0.8f, MathF.Min(1f, bg.B * 0.95f + 0.04f));

    /// <summary>Also the fog colour, so far geometry melts into the sky's lower part.</summary>
    public static Color Horizon(Color bg) => Color.Lerp(bg, Color.White, 0.42f) with { A = 1f };

    /// <summary>The bars around the letterbox frame: the sky's own hue, deep and dark, so the frame reads as the picture.</summary>
    public static Color Bars(Color bg) => new(bg.R * 0.16f + 0.03f, bg.G * 0.16f + 0.035f, bg.B * 0.2f + 0.07f);

    /// <summary>Clears the window to the bars and paints the sky inside the frame.</summary>
    public static void Draw(Color background, int windowW, int windowH)
    {
        background = background with { A = 1f };
        Raylib.ClearBackground(RlConvert.ToRl(Bars(background)));
        (int x, int y, int width, int height) = Letterbox.Frame(windowW, windowH);
        // Top half deepens to the zenith; the lower part stays pale where the horizon sits.
        int mid = (int)(height * 0.62f);
        Raylib.DrawRectangleGradientV(x, y, width, mid, RlConvert.ToRl(Zenith(background)), RlConvert.ToRl(Horizon(background)));
        Raylib.DrawRectangle(x, y + mid, width, height - mid, RlConvert.ToRl(Horizon(background)));
    }
}
