/*
 * Colour value whose hex parsing is done once in TryParseHex, with Hex as the throwing form over
 * it; nothing here clamps components.
 */
namespace Engine;

/// <summary>An RGBA colour with components in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    public static readonly Color Blue = new(0f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Alpha is blended like the other channels, and t is not limited: 0 to 1 with t = 2 gives 2.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => new(
        a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA"; false on anything else.</summary>
    public static bool TryParseHex(string? hex, out Color color)
    {
        // Callers that ignore a false result get White.
        color = White;
        if (hex is null) return false;
        // The leading # is optional.
        string h = hex.StartsWith('#') ? hex[1..] : hex;
        if ((h.Length != 6 && h.Length != 8) || !uint.TryParse(h, System.Globalization.NumberStyles.HexNumber, null, out uint v))
            return false;
        // Six digits gain an opaque alpha byte, so FF8000 becomes FF8000FF and both lengths share
        // the unpacking below.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// Null also ends in the FormatException, since TryParseHex returns false for it.
    /// </summary>
    public static Color Hex(string hex) => TryParseHex(hex, out Color c) ? c : throw new FormatException($"not a colour: '{hex}'");
}
