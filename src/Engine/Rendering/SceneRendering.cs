using System.Numerics;

namespace Engine;

/// <summary>The primitive meshes every model of the game is built from.</summary>
public enum PrimitiveMesh
{
    Cube,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
    Cone,
}

/// <summary>How a material is lit.</summary>
public enum ShadingMode
{
    Lit,
    /// <summary>Ignores the light: glows at its own colour (orbs, auras, effects).</summary>
    Unlit,
}

/// <summary>One renderer's own material: named colour properties, the main one "_Color".</summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new();

    public Material(Color color, ShadingMode shading = ShadingMode.Lit)
    {
        _colors["_Color"] = color;
        Shading = shading;
    }

    public ShadingMode Shading { get; set; }

    public Color Color
    {
        get => _colors["_Color"];
        set => _colors["_Color"] = value;
    }

    public bool HasColor(string name) => _colors.ContainsKey(name);
    public Color GetColor(string name) => _colors.TryGetValue(name, out Color c) ? c : Color.White;
    public void SetColor(string name, Color value) => _colors[name] = value;

    /// <summary>A fresh instance with the same properties, for renderers that must not share.</summary>
    public Material Clone()
    {
        var m = new Material(Color, Shading);
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        return m;
    }
}

/// <summary>Draws one primitive mesh with its own material, at the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Cube;
    public Material Material { get; set; } = new(Color.White);
    public bool Enabled { get; set; } = true;

    /// <summary>Casts a soft blob shadow on the ground below it.</summary>
    public bool CastShadow { get; set; }
}

/// <summary>A perspective camera; the one tagged "MainCamera" is drawn from.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public Color Background { get; set; } = new(0.55f, 0.78f, 0.95f);

    /// <summary>The first active camera tagged "MainCamera" in the current world.</summary>
    public static Camera? Main
    {
        get
        {
            World? w = World.Current;
            if (w is null) return null;
            foreach (Component c in w.ComponentsOfType(typeof(Camera)))
                if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy && c.GameObject.Tag == "MainCamera") return (Camera)c;
            return null;
        }
    }

    /// <summary>Projects a world point to reference-canvas pixels (1080 x 1920, origin top-left); z is the depth along the view, negative behind.</summary>
    public Vector3 WorldToCanvasPoint(Vector3 world, float aspect = 1080f / 1920f)
    {
        Vector3 local = Transform.InverseTransformPoint(world);
        Vector3 s = Transform.LossyScale;
        local *= s; // undo any scale on the camera's chain; a camera is never scaled on purpose
        float depth = local.Z;
        if (MathF.Abs(depth) < 1e-5f) depth = 1e-5f;
        float tan = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float ndcX = local.X / (depth * tan * aspect);
        float ndcY = local.Y / (depth * tan);
        return new Vector3((ndcX * 0.5f + 0.5f) * 1080f, (0.5f - ndcY * 0.5f) * 1920f, local.Z);
    }
}

/// <summary>A directional light with an ambient term.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.45f, 0.47f, 0.55f);
}
