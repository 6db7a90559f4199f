namespace Engine;

/// <summary>
/// Names of the 32 object layers. A layer mask is a plain int with bit n set for layer n.
/// The numbers are fixed so that scene data can store them.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Ground = 8;
    public const int Ragdoll = 9;

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    private static readonly string?[] Names = CreateNames();

    private static string?[] CreateNames()
    {
        var names = new string?[Count];
        names[Default] = "Default";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[UI] = "UI";
        names[Ground] = "Ground";
        names[Ragdoll] = "Ragdoll";
        return names;
    }

    /// <summary>The layer of that name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] ?? "" : "";

    /// <summary>A mask of the named layers. An unknown name is a bug in the caller, so it throws instead of being dropped.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string name in names)
        {
            int layer = NameToLayer(name);
            if (layer < 0) throw new ArgumentException($"There is no layer named '{name}'.", nameof(names));
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names a free layer for the game's own use.</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A layer needs a name.", nameof(name));
        int existing = NameToLayer(name);
        if (existing >= 0 && existing != layer) throw new ArgumentException($"The name '{name}' already belongs to layer {existing}.", nameof(name));
        if (Names[layer] is { } old && old != name) throw new ArgumentException($"Layer {layer} is already named '{old}'.", nameof(layer));
        Names[layer] = name;
    }
}
