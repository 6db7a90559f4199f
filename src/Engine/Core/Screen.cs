namespace Engine;

/// <summary>Size of the window in pixels, set by the host (a portrait default when headless).</summary>
public static class Screen
{
    public static int Width { get; set; } = 540;
    public static int Height { get; set; } = 960;
}
