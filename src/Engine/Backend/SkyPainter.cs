using System.Numerics;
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

    // The gradient's share of the frame from the top; below it the sky is the horizon colour.
    private const float GradientShare = 0.62f;

    private static int GradientRows(int frameHeight) => (int)(frameHeight * GradientShare);

    // Just short of the far plane in clip space: behind everything the view can hold.
    private const float BehindAll = 0.99999f;

    /// <summary>
    /// Clears the window and paints the bars around the letterbox frame. With
    /// <paramref name="gradient"/> the sky's gradient is painted too; without, the frame is left
    /// the horizon colour, for <see cref="DrawBehind"/> to paint the gradient after the opaque meshes.
    /// </summary>
    public static void Draw(Color background, int windowW, int windowH, bool gradient = true)
    {
        background = background with { A = 1f };
        // The lower part of the frame is the horizon colour: the clear paints it, with no quad over it.
        Raylib.ClearBackground(RlConvert.ToRl(Horizon(background)));
        (int x, int y, int width, int height) = Letterbox.Frame(windowW, windowH);
        Raylib_cs.Color bars = RlConvert.ToRl(Bars(background));
        if (y > 0) Raylib.DrawRectangle(0, 0, windowW, y, bars);
        if (y + height < windowH) Raylib.DrawRectangle(0, y + height, windowW, windowH - y - height, bars);
        if (x > 0) Raylib.DrawRectangle(0, y, x, height, bars);
        if (x + width < windowW) Raylib.DrawRectangle(x + width, y, windowW - x - width, height, bars);
        // Top part deepens to the zenith.
        if (gradient)
            Raylib.DrawRectangleGradientV(x, y, width, GradientRows(height), RlConvert.ToRl(Zenith(background)), RlConvert.ToRl(Horizon(background)));
    }

    /// <summary>
    /// The gradient inside the 3D pass, after the opaque meshes and before anything blended: at the
    /// far plane, depth tested, so only the pixels no mesh covers are painted. Expects the pass's
    /// viewport (the letterbox frame) and depth test; leaves the matrices as it found them.
    /// </summary>
    public static void DrawBehind(Color background, int frameHeight)
    {
        background = background with { A = 1f };
        int mid = GradientRows(frameHeight);
        // Clip space y runs up; the gradient's lower edge lands on the same pixel row as the 2D one's.
        float bottom = 1f - 2f * mid / Math.Max(frameHeight, 1);
        Raylib_cs.Color top = RlConvert.ToRl(Zenith(background)), low = RlConvert.ToRl(Horizon(background));
        Rlgl.DrawRenderBatchActive();
        Matrix4x4 projection = Rlgl.GetMatrixProjection(), modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(-1f, 1f, BehindAll);
        Rlgl.Color4ub(low.R, low.G, low.B, low.A);
        Rlgl.Vertex3f(-1f, bottom, BehindAll);
        Rlgl.Vertex3f(1f, bottom, BehindAll);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(1f, 1f, BehindAll);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }
}
