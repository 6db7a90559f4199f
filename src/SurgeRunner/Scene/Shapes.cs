/*
 * Builds scene objects in code: a coloured mesh part or a bare node, each placed relative to the
 * parent it is given.
 */
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>Primitive parts for models and scenery.</summary>
internal static class Shapes
{
    public static GameObject Part(string name, Transform? parent, PrimitiveMesh mesh, Vector3 localPos, Vector3 scale, Color color,
        bool shadow = false, ShadingMode shading = ShadingMode.Lit)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPos;
        go.Transform.LocalScale = scale;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // A new material per call, so recolouring one part leaves the others alone.
        r.Material = new Material(color, shading);
        r.CastShadow = shadow;
        return go;
    }

    /// <summary>
    /// Sets no scale, so children hung here aren't stretched as they would be under a scaled Part.
    /// </summary>
    public static GameObject Empty(string name, Transform? parent, Vector3 localPos)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPos;
        return go;
    }
}
