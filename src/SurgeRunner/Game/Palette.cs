using Engine;

namespace SurgeRunner;

/// <summary>The game's colours by colour number (0 blue, 1 red, 2 yellow): the fighter's, and the orbs', gates' and road enemies' that match it.</summary>
public static class Palette
{
    public static readonly Color Blue = Color.Hex("#3A86FF");
    public static readonly Color Red = Color.Hex("#FF4D5E");
    public static readonly Color Yellow = Color.Hex("#FFC93C");

    public static readonly Color[] GameColors = [Blue, Red, Yellow];

    public static Color ColorOf(int index) => GameColors[(uint)index < (uint)GameColors.Length ? index : 0];
}
