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
    private readonly List<Button> _scratch = new();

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
            if (pressed is not null && under == pressed) _world.RunGuarded(pressed, () => pressed.Press());
        }
        if (!input.PointerHeld && !input.PointerUp) PointerOverControl = false;
    }

    /// <summary>The topmost interactable control on a screen canvas under a canvas point.</summary>
    public Button? HitTest(Vector2 point)
    {
        Button? best = null;
        int bestOrder = int.MinValue;
        int index = 0;
        foreach (Component c in _world.ComponentsOfType(typeof(Button)))
        {
            index++;
            var b = (Button)c;
            if (b.IsDestroyed || !b.Interactable || !b.GameObject.ActiveInHierarchy) continue;
            UIRect? r = b.GameObject.GetComponent<UIRect>();
            Canvas? canvas = b.GameObject.GetComponentInParent<Canvas>();
            if (r is null || canvas is null || canvas.WorldSpace) continue;
            if (!r.CanvasRect.Contains(point)) continue;
            int order = canvas.SortOrder * 100000 + DrawOrder(b.Transform);
            if (order >= bestOrder) { best = b; bestOrder = order; }
        }
        return best;
    }

    /// <summary>Finds a control by object name, for scripted clicks.</summary>
    public Button? FindButton(string objectName)
    {
        foreach (Component c in _world.ComponentsOfType(typeof(Button)))
            if (!c.IsDestroyed && c.GameObject.Name == objectName) return (Button)c;
        return null;
    }

    // Later siblings draw on top; depth-first index approximates the draw order.
    private static int DrawOrder(Transform t)
    {
        int order = 0;
        for (Transform? p = t; p is not null; p = p.Parent) order = order * 8 + Math.Min(p.GetSiblingIndex(), 7) + 1;
        return order;
    }
}
