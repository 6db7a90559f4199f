using System.Numerics;

namespace Engine.Backend;

/// <summary>
/// The six planes of a view-projection, taken straight from the matrix the meshes are drawn with,
/// so culling agrees with the picture whatever the handedness on the way. Normals point inward.
/// </summary>
internal struct ViewFrustum
{
    private Plane _left, _right, _bottom, _top, _near, _far;

    /// <summary>From a view-projection in our row-vector convention (clip = v * M) with OpenGL's clip z in [-w, w].</summary>
    public static ViewFrustum FromViewProjection(in Matrix4x4 m)
    {
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new ViewFrustum
        {
            _left = Make(w + x), _right = Make(w - x),
            _bottom = Make(w + y), _top = Make(w - y),
            _near = Make(w + z), _far = Make(w - z),
        };
    }

    private static Plane Make(Vector4 v)
    {
        float len = new Vector3(v.X, v.Y, v.Z).Length();
        return len > 1e-12f ? new Plane(v.X / len, v.Y / len, v.Z / len, v.W / len) : new Plane(0f, 0f, 0f, 1f);
    }

    /// <summary>False only when the whole sphere lies outside one plane; a sphere across an edge stays in.</summary>
    public readonly bool Intersects(Vector3 centre, float radius)
    {
        float r = -radius;
        return Distance(_left, centre) >= r && Distance(_right, centre) >= r && Distance(_bottom, centre) >= r &&
               Distance(_top, centre) >= r && Distance(_near, centre) >= r && Distance(_far, centre) >= r;
    }

    private static float Distance(in Plane p, Vector3 c) => p.Normal.X * c.X + p.Normal.Y * c.Y + p.Normal.Z * c.Z + p.D;
}

/// <summary>Cheap bounds for the unit meshes and the distances beyond which nothing shows.</summary>
internal static class ViewCulling
{
    /// <summary>Where the fog starts and where it has swallowed everything, for a camera's far clip.</summary>
    public static Vector2 FogRange(float far) => new(far * 0.35f, far * 0.95f);

    /// <summary>
    /// How far from the eye anything can still be seen: where the fog is complete, since a fully
    /// fogged surface is the colour of the horizon behind it. The fog goes by straight distance,
    /// unlike the far clip, which the frustum's far plane answers for.
    /// </summary>
    public static float Reach(Vector2 fogRange) =>
        fogRange.Y > fogRange.X && float.IsFinite(fogRange.Y) ? fogRange.Y : float.PositiveInfinity;

    /// <summary>
    /// A sphere round the mesh under <paramref name="world"/>, centred on its origin (every unit mesh
    /// is). The box of the mesh's half extents is mapped by the matrix's rows; the cross terms keep
    /// the radius safe when a rotated child under an unevenly scaled parent is skewed.
    /// </summary>
    public static float BoundingRadius(PrimitiveMesh mesh, in Matrix4x4 world)
    {
        Vector3 h = HalfExtents(mesh);
        var a = new Vector3(world.M11, world.M12, world.M13) * h.X;
        var b = new Vector3(world.M21, world.M22, world.M23) * h.Y;
        var c = new Vector3(world.M31, world.M32, world.M33) * h.Z;
        float r2 = a.LengthSquared() + b.LengthSquared() + c.LengthSquared() +
                   2f * (MathF.Abs(Vector3.Dot(a, b)) + MathF.Abs(Vector3.Dot(a, c)) + MathF.Abs(Vector3.Dot(b, c)));
        return MathF.Sqrt(r2);
    }

    /// <summary>Half extents of the unit meshes (see <see cref="PrimitiveMeshes"/>): the capsule is two high, the plane flat.</summary>
    public static Vector3 HalfExtents(PrimitiveMesh mesh) => mesh switch
    {
        PrimitiveMesh.Capsule => new Vector3(0.5f, 1f, 0.5f),
        PrimitiveMesh.Plane => new Vector3(0.5f, 0f, 0.5f),
        _ => new Vector3(0.5f),
    };

    /// <summary>
    /// Window pixels across a sphere <paramref name="depth"/> ahead of the eye, for
    /// <paramref name="pixelsPerUnitAtOne"/> pixels per unit at depth one; infinite once it reaches the
    /// eye. Measured from the sphere's near side, so it errs large.
    /// </summary>
    public static float ProjectedSize(float radius, float depth, float pixelsPerUnitAtOne)
    {
        float nearSide = depth - radius;
        return nearSide > 1e-3f ? 2f * radius * pixelsPerUnitAtOne / nearSide : float.PositiveInfinity;
    }

    /// <summary>Whether a sphere can show: inside the frustum and not wholly beyond <paramref name="reach"/> from the eye.</summary>
    public static bool Visible(in ViewFrustum frustum, Vector3 eye, float reach, Vector3 centre, float radius)
    {
        if (!float.IsFinite(radius)) return true; // a broken matrix is drawn as before rather than guessed at
        float limit = reach + radius;
        if (Vector3.DistanceSquared(centre, eye) > limit * limit) return false;
        return frustum.Intersects(centre, radius);
    }
}
