using System.Numerics;

namespace Engine;

/// <summary>
/// Where the picture sits in a window of any size: the 1080 x 1920 reference canvas, scaled
/// uniformly to fit and centred, with bars on the sides that do not match the portrait ratio.
/// The 3D view, the canvas and the banner all share this frame, so the game looks the same
/// whatever the window's shape.
/// </summary>
public static class Letterbox
{
    /// <summary>The frame in whole window pixels: the 3D view's viewport and the area the sky fills.</summary>
    public static (int x, int y, int width, int height) Frame(int windowW, int windowH)
    {
        (float scale, float ox, float oy) = Fit(windowW, windowH);
        int x = (int)MathF.Round(ox), y = (int)MathF.Round(oy);
        int w = Math.Max((int)MathF.Round(UISystem.CanvasWidth * scale), 1), h = Math.Max((int)MathF.Round(UISystem.CanvasHeight * scale), 1);
        return (x, y, w, h);
    }

    /// <summary>Scale from canvas pixels to window pixels and the window position of the canvas's top-left corner.</summary>
    public static (float scale, float offsetX, float offsetY) Fit(int windowW, int windowH)
    {
        // A minimised window reports 0 x 0: nothing is laid out for less than the smallest window.
        float w = Math.Max(windowW, Screen.MinimumSide), h = Math.Max(windowH, Screen.MinimumSide);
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
