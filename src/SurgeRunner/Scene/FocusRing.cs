using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// Outlines the control the keys and the gamepad would press, once the player has used one of
/// them; a mouse or finger player never sees it.
/// </summary>
public sealed class FocusRing : Behaviour
{
    private const float Margin = 14f;

    public Image? ring;

    /// <summary>A canvas above the game's own (under the ads') holding the ring.</summary>
    public static FocusRing Build()
    {
        GameObject canvas = UiKit.Canvas("FocusCanvas", 60);
        Image ring = UiKit.Image("FocusRing", canvas.Transform, UiKit.A(0f, 0f), Vector2.Zero, Vector2.Zero, Color.White.WithAlpha(0f));
        ring.OutlineColor = UiKit.Accent;
        ring.OutlineWidth = 10f;
        ring.GetComponent<UIRect>()!.Pivot = Vector2.Zero;
        ring.Enabled = false;
        FocusRing f = canvas.AddComponent<FocusRing>();
        f.ring = ring;
        return f;
    }

    protected override void LateUpdate()
    {
        if (ring is null) return;
        Button? focused = World.UI.Focused;
        bool show = focused is not null && Input.LastDevice != InputDevice.Pointer;
        ring.Enabled = show;
        if (!show) return;
        RectF r = focused!.GetComponent<UIRect>()!.CanvasRect;
        UIRect rect = ring.GetComponent<UIRect>()!;
        rect.AnchoredPosition = new Vector2(r.X - Margin, r.Y - Margin);
        rect.SizeDelta = new Vector2(r.W + Margin * 2f, r.H + Margin * 2f);
        ring.Roundness = focused.GetComponent<Image>()?.Roundness ?? 0.3f;
    }
}

/// <summary>The start screen's hint, in the words of the device the player used last.</summary>
public sealed class ControlsHint : Behaviour
{
    public const string Pointer = "DRAG TO STEER";
    public const string Keyboard = "ARROWS OR A / D TO STEER, ENTER TO PLAY";
    public const string Gamepad = "STICK OR D-PAD TO STEER, A TO PLAY";

    public Label? label;

    protected override void Update()
    {
        if (label is null) return;
        label.Text = Input.LastDevice switch
        {
            InputDevice.Keyboard => Keyboard,
            InputDevice.Gamepad => Gamepad,
            _ => Pointer,
        };
    }
}
