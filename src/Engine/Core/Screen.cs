namespace Engine;

/// <summary>Size of the window in pixels, set by the host (a portrait default when headless).</summary>
public static class Screen
{
    /// <summary>
    /// The smallest window side the game lays out for. A smaller size (a minimised window reports
    /// 0 x 0) is taken as this, so nothing is ever laid out for a zero size.
    /// </summary>
    public const int MinimumSide = 64;

    private static int s_width = 540, s_height = 960;

    /// <summary>Whether the game wants full screen; the host's window follows it.</summary>
    public static bool FullScreen { get; set; }

    public static int Width { get => s_width; set => s_width = Math.Max(value, MinimumSide); }
    public static int Height { get => s_height; set => s_height = Math.Max(value, MinimumSide); }

    /// <summary>
    /// The picture's size in window pixels: the 9:16 frame the whole game is letterboxed into. It
    /// is the screen a phone would have, so what the game sizes by the screen (the banner, the
    /// view of a tall screen) is sized by this.
    /// </summary>
    public static (int Width, int Height) Picture
    {
        get
        {
            (_, _, int w, int h) = Letterbox.Frame(Width, Height);
            return (w, h);
        }
    }
}
