using System.Numerics;

namespace Engine;

/// <summary>
/// Routes the pointer to buttons on screen canvases: a press that goes down and up inside the
/// same control clicks it; the topmost control under the pointer wins.
/// </summary>
public sealed class UISystem
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    private readonly World _world;
    private Button? _pressed;
    private Vector2 _stickBefore;

    /// <summary>Stick travel that counts as a push toward a neighbouring control.</summary>
    public const float StickNavigation = 0.5f;

    internal UISystem(World world) => _world = world;

    /// <summary>True while the pointer went down on a control this press; the game should not read it as steering.</summary>
    public bool PointerOverControl { get; private set; }

    internal void ProcessInput(InputState input)
    {
        if (input.PointerDown)
        {
            _pressed = HitTest(input.PointerPosition);
            PointerOverControl = _pressed is not null;
        }
        if (input.PointerUp)
        {
            Button? under = HitTest(input.PointerPosition);
            Button? pressed = _pressed;
            _pressed = null;
            if (pressed is not null && under == pressed) Click(pressed);
        }
        if (!input.PointerHeld && !input.PointerUp) PointerOverControl = false;
        ProcessFocus(input);
    }

    /// <summary>
    /// The control the keys and the gamepad act on: the arrows, A/D, the d-pad or a push of the
    /// stick move it to the nearest control that way, and Space, Enter or the south button press
    /// it. Null while no control can be pressed.
    /// </summary>
    public Button? Focused { get; private set; }

    private void ProcessFocus(InputState input)
    {
        Vector2 stick = input.GamepadStick;
        Vector2 push = Vector2.Zero;
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A) || input.GetButtonDown(GamepadButton.DpadLeft) || Crossed(-stick.X, -_stickBefore.X))
            push = new Vector2(-1f, 0f);
        else if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D) || input.GetButtonDown(GamepadButton.DpadRight) || Crossed(stick.X, _stickBefore.X))
            push = new Vector2(1f, 0f);
        else if (input.GetKeyDown(Key.Up) || input.GetButtonDown(GamepadButton.DpadUp) || Crossed(-stick.Y, -_stickBefore.Y))
            push = new Vector2(0f, -1f);
        else if (input.GetKeyDown(Key.Down) || input.GetButtonDown(GamepadButton.DpadDown) || Crossed(stick.Y, _stickBefore.Y))
            push = new Vector2(0f, 1f);
        _stickBefore = stick;

        if (Focused is not null && !Reachable(Focused)) Focused = null;
        Focused ??= First() ?? Nearest(new Vector2(CanvasWidth * 0.5f, CanvasHeight), new Vector2(0f, -1f), null);
        if (Focused is null) return;
        if (push != Vector2.Zero) Focused = Nearest(Focused.GetComponent<UIRect>()!.CanvasRect.Center, push, Focused) ?? Focused;
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter) || input.GetButtonDown(GamepadButton.South)) Click(Focused);
    }

    private Button? First()
    {
        IReadOnlyList<Component> buttons = _world.ComponentsOfType(typeof(Button));
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i] is Button { FocusFirst: true } b && Reachable(b)) return b;
        return null;
    }

    private static bool Crossed(float now, float before) => now >= StickNavigation && before < StickNavigation;

    /// <summary>A control a press would reach: shown, enabled, on a screen canvas and not covered at its centre.</summary>
    private bool Reachable(Button b)
    {
        if (b.IsDestroyed || !b.Interactable || !b.Focusable || !b.GameObject.ActiveInHierarchy) return false;
        UIRect? r = b.GetComponent<UIRect>();
        return r is not null && HitTest(r.CanvasRect.Center) == b;
    }

    /// <summary>The reachable control nearest to <paramref name="from"/> in the direction <paramref name="way"/>, sideways distance counting double.</summary>
    private Button? Nearest(Vector2 from, Vector2 way, Button? except)
    {
        Button? best = null;
        float bestScore = float.MaxValue;
        IReadOnlyList<Component> buttons = _world.ComponentsOfType(typeof(Button));
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = (Button)buttons[i];
            if (b == except || !Reachable(b)) continue;
            Vector2 d = b.GetComponent<UIRect>()!.CanvasRect.Center - from;
            float along = Vector2.Dot(d, way);
            if (along <= 0.5f) continue;
            float aside = MathF.Abs(d.X * way.Y - d.Y * way.X);
            float score = along + 2f * aside;
            if (score < bestScore)
            {
                best = b;
                bestScore = score;
            }
        }
        return best;
    }

    // Guarded by hand: a lambda capturing the button would allocate on every release of the finger.
    private void Click(Button button)
    {
        try
        {
            button.Press();
        }
        catch (Exception e)
        {
            _world.ReportError(button, e);
        }
    }

    /// <summary>
    /// The control under a canvas point, if it is interactable and on top. Whatever covers it
    /// takes the press instead: a disabled control, or an image marked as a raycast target
    /// (the dim behind a panel, a full-screen fade).
    /// </summary>
    public Button? HitTest(Vector2 point)
    {
        Transform? top = null;
        Button? topButton = null;
        int topSort = int.MinValue;
        IReadOnlyList<Component> buttons = _world.ComponentsOfType(typeof(Button));
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = (Button)buttons[i];
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) continue;
            Consider(b.GameObject, point, b.Interactable ? b : null, ref top, ref topButton, ref topSort);
        }
        IReadOnlyList<Component> images = _world.ComponentsOfType(typeof(Image));
        for (int i = 0; i < images.Count; i++)
        {
            var img = (Image)images[i];
            if (img.IsDestroyed || !img.RaycastTarget || !img.Enabled || !img.GameObject.ActiveInHierarchy) continue;
            if (img.GameObject.GetComponent<Button>() is not null) continue; // the button itself was weighed above
            Consider(img.GameObject, point, null, ref top, ref topButton, ref topSort);
        }
        return topButton;
    }

    private static void Consider(GameObject go, Vector2 point, Button? button, ref Transform? top, ref Button? topButton, ref int topSort)
    {
        UIRect? r = go.GetComponent<UIRect>();
        Canvas? canvas = go.GetComponentInParent<Canvas>();
        if (r is null || canvas is null || canvas.WorldSpace || !r.CanvasRect.Contains(point)) return;
        if (top is not null && (canvas.SortOrder < topSort ||
                                (canvas.SortOrder == topSort && CompareDrawOrder(go.Transform, top) < 0)))
            return;
        top = go.Transform;
        topButton = button;
        topSort = canvas.SortOrder;
    }

    /// <summary>Finds a control by object name, for scripted clicks.</summary>
    public Button? FindButton(string objectName)
    {
        foreach (Component c in _world.ComponentsOfType(typeof(Button)))
            if (!c.IsDestroyed && c.GameObject.Name == objectName) return (Button)c;
        return null;
    }

    // The canvas draws depth first, so a child covers its parent and a later sibling's whole subtree
    // covers an earlier one's, however deep. Positive when a draws after b; 0 for separate trees.
    private static int CompareDrawOrder(Transform a, Transform b)
    {
        int depthA = Depth(a), depthB = Depth(b);
        Transform x = a, y = b;
        for (int d = depthA; d > depthB; d--) x = x.Parent!;
        for (int d = depthB; d > depthA; d--) y = y.Parent!;
        if (x == y) return depthA - depthB;
        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        return x.Parent is null ? 0 : x.GetSiblingIndex() - y.GetSiblingIndex();
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (Transform? p = t.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }
}
