/*
 * Turns box, sphere and capsule dimensions into Jitter shapes and into half extents for a bounding
 * box. Setters store the value as given and mark the shape dirty, so a changed dimension reaches
 * the simulation through a later CreateShape call. HalfExtents works from the same fields without
 * needing a shape, and takes magnitudes, so a negative dimension bounds like its positive twin.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            MarkShapeDirty();
        }
    }

    internal override RigidBodyShape CreateShape() => new BoxShape(Positive(_size.X), Positive(_size.Y), Positive(_size.Z));

    /// <summary>
    /// Sums each axis's absolute reach, which bounds the box at any rotation: a unit cube turned
    /// 45° about z gives (0.707, 0.707, 0.5).
    /// </summary>
    internal override Vector3 HalfExtents(Vector3 ax, Vector3 ay, Vector3 az) =>
        0.5f * (MathX.Abs(ax) * MathF.Abs(_size.X) + MathX.Abs(ay) * MathF.Abs(_size.Y) + MathX.Abs(az) * MathF.Abs(_size.Z));
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; uneven scale makes it an ellipsoid.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            MarkShapeDirty();
        }
    }

    internal override RigidBodyShape CreateShape() => new SphereShape(Positive(_radius));

    internal override Vector3 HalfExtents(Vector3 ax, Vector3 ay, Vector3 az) => Rms(ax, ay, az) * MathF.Abs(_radius);
}

/// <summary>
/// A capsule around <see cref="Collider.Center"/>: <see cref="Height"/> is the whole length including
/// both caps, along the local axis <see cref="Direction"/> (0 x, 1 y, 2 z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            MarkShapeDirty();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            MarkShapeDirty();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            // Throws before the field changes, so a bad value leaves the old direction in force
            // and Basis's default case only ever means y.
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule lies along x (0), y (1) or z (2).");
            _direction = value;
            MarkShapeDirty();
        }
    }

    /// <summary>
    /// Half the straight part between the cap centres: height 2 and radius 0.5 give 0.5. A height
    /// below the diameter clamps to 0, leaving a sphere of the full radius.
    /// </summary>
    private float HalfSegment => MathF.Max(0f, MathF.Abs(_height) * 0.5f - MathF.Abs(_radius));

    internal override RigidBodyShape CreateShape() => new CapsuleShape(Positive(_radius), 2f * HalfSegment);

    /// <summary>
    /// Jitter's capsule runs along its own y, so by must be the chosen axis.
    /// </summary>
    internal override void Basis(out Vector3 bx, out Vector3 by, out Vector3 bz)
    {
        // Cyclic permutations are proper rotations, so the shape's mass stays positive.
        switch (_direction)
        {
            case 0:
                bx = Vector3.UnitZ; by = Vector3.UnitX; bz = Vector3.UnitY;
                break;
            case 2:
                bx = Vector3.UnitY; by = Vector3.UnitZ; bz = Vector3.UnitX;
                break;
            default:
                bx = Vector3.UnitX; by = Vector3.UnitY; bz = Vector3.UnitZ;
                break;
        }
    }

    /// <summary>
    /// Only ay carries the segment, so the axes passed in must already include Basis; the caps then
    /// add their radius around it.
    /// </summary>
    internal override Vector3 HalfExtents(Vector3 ax, Vector3 ay, Vector3 az) =>
        MathX.Abs(ay) * HalfSegment + Rms(ax, ay, az) * MathF.Abs(_radius);
}
