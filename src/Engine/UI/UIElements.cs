using System.Numerics;

namespace Engine;

/// <summary>
/// Root of a UI tree. Screen canvases are laid out on the 1080 x 1920 reference canvas;
/// world canvases hang in the scene at their transform, one canvas pixel being
/// <see cref="WorldPixelSize"/> world units.
/// </summary>
public sealed class Canvas : Component
{
    public bool WorldSpace { get; set; }
    public int SortOrder { get; set; }
    public float WorldPixelSize { get; set; } = 0.01f;

    /// <summary>How a world canvas keeps to the screen (see <see cref="WorldUiLayout"/>).</summary>
    public WorldFit Fit { get; set; }
}

/// <summary>How a world canvas is placed on the screen, beyond where it projects.</summary>
public enum WorldFit
{
    /// <summary>Drawn where it projects.</summary>
    Free,

    /// <summary>Slid back inside the safe area when it would cross it (a floating number).</summary>
    KeepInside,

    /// <summary>A caption that gives way: not drawn where it would cross the safe area or touch a text already placed.</summary>
    GiveWay,
}

/// <summary>
/// A rectangle on its parent rectangle: anchors and pivot in [0, 1] with (0, 0) at the top-left,
/// an anchored position and a size delta in reference pixels (y grows downward).
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Scales the drawn rectangle about its pivot (taps swell a bar, say); taken from the transform's local scale.</summary>
    public Vector2 Scale => new(Transform.LocalScale.X, Transform.LocalScale.Y);

    /// <summary>The rectangle in canvas pixels: x, y of the top-left corner, width, height.</summary>
    public RectF CanvasRect
    {
        get
        {
            RectF parent = ParentRect();
            float minX = parent.X + parent.W * AnchorMin.X, maxX = parent.X + parent.W * AnchorMax.X;
            float minY = parent.Y + parent.H * AnchorMin.Y, maxY = parent.Y + parent.H * AnchorMax.Y;
            float w = maxX - minX + SizeDelta.X, h = maxY - minY + SizeDelta.Y;
            float px = minX + (maxX - minX) * Pivot.X + AnchoredPosition.X;
            float py = minY + (maxY - minY) * Pivot.Y + AnchoredPosition.Y;
            Vector2 s = Scale;
            w *= s.X;
            h *= s.Y;
            return new RectF(px - w * Pivot.X, py - h * Pivot.Y, w, h);
        }
    }

    private RectF ParentRect()
    {
        Transform? p = Transform.Parent;
        UIRect? pr = p?.GameObject.GetComponent<UIRect>();
        if (pr is not null) return pr.CanvasRect;
        return new RectF(0f, 0f, UISystem.CanvasWidth, UISystem.CanvasHeight);
    }

    /// <summary>Stretches to fill the parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }
}

public readonly record struct RectF(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Center => new(X + W * 0.5f, Y + H * 0.5f);
}

/// <summary>Base of drawn UI elements.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool Enabled { get; set; } = true;

    /// <summary>Takes pointer presses so controls below it do not.</summary>
    public bool RaycastTarget { get; set; }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>Product of the alphas of every group above, for drawing.</summary>
    public float GroupAlpha
    {
        get
        {
            float a = 1f;
            for (Transform? t = Transform; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<CanvasGroup>() is { } g) a *= g.Alpha;
            return a;
        }
    }
}

public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Ring,
    Diamond,
    Triangle,
}

/// <summary>A filled shape; the fill amount cuts it from the left.</summary>
public sealed class Image : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>A dim that puts the world behind a panel: while it shows on a screen canvas, no world-space UI is drawn.</summary>
    public bool CoversWorld { get; set; }
    public float FillAmount { get; set; } = 1f;

    /// <summary>Corner radius of rounded rectangles, as a fraction of the shorter side.</summary>
    public float Roundness { get; set; } = 0.3f;

    public Color? OutlineColor { get; set; }
    public float OutlineWidth { get; set; } = 4f;
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A text label in screen or world space.</summary>
public sealed class Label : Graphic
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 60f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public Color? OutlineColor { get; set; }
    public float OutlineWidth { get; set; } = 4f;
}

/// <summary>A value between a minimum and a maximum, shown by a fill image.</summary>
public sealed class Slider : Component
{
    private float _value;
    private float _min;
    private float _max = 1f;
    private Image? _fill;

    public float MinValue { get => _min; set { _min = value; _value = Clamp(_value); Sync(); } }
    public float MaxValue { get => _max; set { _max = value; _value = Clamp(_value); Sync(); } }
    public float Value { get => _value; set { _value = Clamp(value); Sync(); } }

    /// <summary>The image whose fill shows the value.</summary>
    public Image? Fill
    {
        get => _fill;
        set { _fill = value; Sync(); }
    }

    public float NormalizedValue => _max > _min ? (_value - _min) / (_max - _min) : 0f;

    private float Clamp(float v) => _max >= _min ? Math.Clamp(v, _min, _max) : _min;

    private void Sync()
    {
        if (Fill is not null) Fill.FillAmount = NormalizedValue;
    }
}

/// <summary>A control pressed like a finger would: down and up inside it.</summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the keys and the gamepad can move to it; false for a control only a finger should reach.</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>Takes the focus first when its screen shows: the control a key press should most likely mean.</summary>
    public bool FocusFirst { get; set; }

    public event Action? Clicked;

    /// <summary>Presses the control as the UI system does for a pointer release inside it.</summary>
    public bool Press()
    {
        if (IsDestroyed || !Interactable || !GameObject.ActiveInHierarchy) return false;
        for (Transform? t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
        Clicked?.Invoke();
        return true;
    }
}

/// <summary>Fades a whole UI subtree together.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
}
