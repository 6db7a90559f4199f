namespace Engine;

/// <summary>What a UI node takes from the nodes above it.</summary>
internal struct UiInherited
{
    /// <summary>Product of the group alphas.</summary>
    public float Alpha;

    /// <summary>A group above has presses switched off.</summary>
    public bool Locked;

    /// <summary>Within a control that cannot be pressed: drawn drained and faded.</summary>
    public bool Greyed;

    public static UiInherited Top => new() { Alpha = 1f };

    /// <summary>What <paramref name="node"/> passes to its children: everything from the top of its hierarchy down to it.</summary>
    internal static UiInherited Of(Transform? node) =>
        node is null ? Top : Enter(node.GameObject, Of(node.Parent));

    /// <summary>The state below <paramref name="go"/>, given the state above it.</summary>
    internal static UiInherited Enter(GameObject go, UiInherited above)
    {
        UiInherited s = above;
        Button? button = null;
        IReadOnlyList<Component> comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is CanvasGroup g)
            {
                s.Alpha *= MathX.Clamp01(g.Alpha);
                if (!g.Interactable) s.Locked = true;
            }
            else if (c is Button b) button ??= b;
        }
        // Same rule as a press: the button's own flag, or a group on its object or above.
        if (button is not null && (!button.Interactable || s.Locked)) s.Greyed = true;
        return s;
    }
}
