namespace Engine;

/// <summary>
/// Where the window's own notice ("PAUSED" and its hint) sits on the reference canvas: a card in
/// the middle band, which the HUD keeps free while playing. The world's captions are not drawn
/// under it, and the card hides whatever panel text lies behind.
/// </summary>
public static class NoticeLayout
{
    public const float TitleSize = 130f, HintSize = 44f;

    public static readonly RectF Card = new(110f, 700f, 860f, 400f);
    public static readonly RectF Title = new(110f, 740f, 860f, 180f);
    public static readonly RectF Hint = new(110f, 950f, 860f, 90f);
}
