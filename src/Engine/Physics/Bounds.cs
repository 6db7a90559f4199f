/*
 * Keeps only a centre and a half size and works out corners and full size from them on each read.
 * Containment and overlap compare centre distances with half sizes; growing goes through the
 * corners and back. A default value is a zero-size box at the origin, not an empty one, so growing
 * it keeps the origin inside.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box in world space, given by its centre and half size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    /// <summary>
    /// Needs min &lt;= max on each axis: a negative extent makes Contains false for every point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public readonly bool Contains(Vector3 point)
    {
        Vector3 d = MathX.Abs(point - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public readonly bool Intersects(Bounds other)
    {
        Vector3 d = MathX.Abs(other.Center - Center);
        // Boxes meet on an axis when their centres are no further apart than both half sizes
        // together; extents 1 and 2 with centres 3 apart just touch, which counts.
        Vector3 e = other.Extents + Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>The point of the box nearest to <paramref name="point"/>; the point itself when inside.</summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);

    public readonly float SqrDistance(Vector3 point) => Vector3.DistanceSquared(point, ClosestPoint(point));

    /// <summary>Grows the box to take in <paramref name="point"/>.</summary>
    public void Encapsulate(Vector3 point)
    {
        // Both corners are taken before Center changes, since Min and Max derive from it. On one
        // axis, 0..2 with point 5 gives centre 2.5, extent 2.5.
        Vector3 min = Vector3.Min(Min, point), max = Vector3.Max(Max, point);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public void Encapsulate(Bounds other)
    {
        Vector3 min = Vector3.Min(Min, other.Min), max = Vector3.Max(Max, other.Max);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    /// <summary>
    /// Exact comparison, so boxes differing only by rounding are unequal.
    /// </summary>
    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
