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
