using System.Numerics;

namespace Engine.Backend;

/// <summary>
/// The one place where our left-handed space (y up, z forward, x right) meets OpenGL's
/// right-handed eye space. The view matrix is built from a mirrored basis, so model matrices and
/// light directions stay in our space untouched; only the triangle winding flips, which the
/// drawer answers by culling the other face.
/// </summary>
/// <remarks>
/// Matrices here use System.Numerics' row-vector convention (v * M). Raylib's Matrix4x4 names its
/// fields by the column-vector convention, so <see cref="ToRaylib"/> transposes on the way out.
/// </remarks>
public static class RaylibSpace
{
    /// <summary>World to eye space: x right, y up, looking down -z, as OpenGL expects.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        Vector3 r = Vector3.Transform(Vector3.UnitX, rotation);
        Vector3 u = Vector3.Transform(Vector3.UnitY, rotation);
        Vector3 f = Vector3.Transform(Vector3.UnitZ, rotation);
        // Eye z is minus our forward: this sign is the handedness change (determinant -1).
        return new Matrix4x4(
            r.X, u.X, -f.X, 0f,
            r.Y, u.Y, -f.Y, 0f,
            r.Z, u.Z, -f.Z, 0f,
            -Vector3.Dot(position, r), -Vector3.Dot(position, u), Vector3.Dot(position, f), 1f);
    }

    /// <summary>OpenGL perspective (clip z in [-w, w]) from a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        fovYDegrees = Math.Clamp(float.IsFinite(fovYDegrees) ? fovYDegrees : 60f, 1f, 179f);
        if (!(aspect > 1e-4f) || !float.IsFinite(aspect)) aspect = 1f;
        if (!(near > 1e-3f)) near = 1e-3f;
        if (!(far > near * 1.001f)) far = near * 1000f;
        float t = 1f / MathF.Tan(fovYDegrees * 0.5f * MathX.Deg2Rad);
        return new Matrix4x4(
            t / aspect, 0f, 0f, 0f,
            0f, t, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    /// <summary>A row-vector matrix as raylib's Matrix4x4 (transposed field naming).</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>
    /// A world point through a view-projection to window pixels (origin top-left).
    /// False when it lies behind the camera; <paramref name="depth"/> is the distance along the view.
    /// </summary>
    public static bool Project(Vector3 world, in Matrix4x4 viewProjection, float windowW, float windowH,
        out Vector2 screen, out float depth)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        depth = clip.W; // for a perspective projection w is the eye-space distance in front
        if (clip.W <= 1e-5f)
        {
            screen = default;
            return false;
        }
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        screen = new Vector2((nx * 0.5f + 0.5f) * windowW, (0.5f - ny * 0.5f) * windowH);
        return true;
    }

    /// <summary>Window pixels covered by one world unit at a depth, for a vertical field of view.</summary>
    public static float PixelsPerUnit(float depth, float fovYDegrees, float windowH)
    {
        float fov = Math.Clamp(float.IsFinite(fovYDegrees) ? fovYDegrees : 60f, 1f, 179f);
        return windowH / (2f * MathF.Max(depth, 1e-4f) * MathF.Tan(fov * 0.5f * MathX.Deg2Rad));
    }
}
