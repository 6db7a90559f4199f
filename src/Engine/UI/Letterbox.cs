using System.Numerics;

namespace Engine;

/// <summary>
/// Where the 1080 x 1920 reference canvas sits in a window of any size: scaled uniformly to fit
/// and centred, with bars on the sides that do not match the portrait ratio.
/// </summary>
public static class Letterbox
{
    /// <summary>Scale from canvas pixels to window pixels and the window position of the canvas's top-left corner.</summary>
    public static (float scale, float offsetX, float offsetY) Fit(int windowW, int windowH)
    {
        // A minimised window reports 0 x 0; one pixel keeps the inverse mapping finite.
        float w = Math.Max(windowW, 1), h = Math.Max(windowH, 1);
        float scale = MathF.Min(w / UISystem.CanvasWidth, h / UISystem.CanvasHeight);
        return (scale, (w - UISystem.CanvasWidth * scale) * 0.5f, (h - UISystem.CanvasHeight * scale) * 0.5f);
    }

    /// <summary>
    /// A window pixel to canvas pixels. Points in the bars map outside [0, 1080] x [0, 1920] on
    /// purpose: a drag that strays past the canvas edge keeps steering instead of sticking.
    /// </summary>
    public static Vector2 WindowToCanvas(Vector2 windowPoint, int windowW, int windowH)
    {
        (float scale, float ox, float oy) = Fit(windowW, windowH);
        return new Vector2((windowPoint.X - ox) / scale, (windowPoint.Y - oy) / scale);
    }

    /// <summary>A canvas point to window pixels.</summary>
    public static Vector2 CanvasToWindow(Vector2 canvasPoint, int windowW, int windowH)
    {
        (float scale, float ox, float oy) = Fit(windowW, windowH);
        return new Vector2(canvasPoint.X * scale + ox, canvasPoint.Y * scale + oy);
    }
}
