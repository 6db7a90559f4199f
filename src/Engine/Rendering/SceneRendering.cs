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
    private const string MainColor = "_Color";

    // Most materials have only the main colour; the others get a table when first set.
    private Dictionary<string, Color>? _otherColors;

    public Material(Color color, ShadingMode shading = ShadingMode.Lit)
    {
        Color = color;
        Shading = shading;
    }

    public ShadingMode Shading { get; set; }

    public Color Color { get; set; }

    public bool HasColor(string name) => name == MainColor || (_otherColors?.ContainsKey(name) ?? false);

    public Color GetColor(string name)
    {
        if (name == MainColor) return Color;
        return _otherColors is not null && _otherColors.TryGetValue(name, out Color c) ? c : Color.White;
    }

    public void SetColor(string name, Color value)
    {
        if (name == MainColor) Color = value;
        else (_otherColors ??= new Dictionary<string, Color>())[name] = value;
    }

    /// <summary>A fresh instance with the same properties, for renderers that must not share.</summary>
    public Material Clone()
    {
        var m = new Material(Color, Shading);
        if (_otherColors is not null) m._otherColors = new Dictionary<string, Color>(_otherColors);
        return m;
    }
}

/// <summary>Draws one primitive mesh with its own material, at the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _material;

    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Cube;

    /// <summary>A white one of its own until another is given (made when first asked for: most renderers are given theirs).</summary>
    public Material Material
    {
        get => _material ??= new Material(Color.White);
        set => _material = value;
    }
    public bool Enabled { get; set; } = true;

    /// <summary>Casts a soft blob shadow on the ground below it.</summary>
    public bool CastShadow { get; set; }
}

/// <summary>A perspective camera; the one tagged "MainCamera" is drawn from.</summary>
public sealed class Camera : Component
{
    /// <summary>The tag of the camera the scene is drawn from.</summary>
    public const string MainTag = "MainCamera";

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
                if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy && c.GameObject.Tag == MainTag) return (Camera)c;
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
