using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Base of every collider. A collider on an object with a <see cref="Rigidbody"/> (its own or a
/// parent's) moves with that body; one without is a static piece of the scene that game code may
/// still move through its transform. Sizes scale with the transform's lossy scale.
/// </summary>
public abstract class Collider : Component
{
    private static int s_lastId;
    private bool _isTrigger;
    private bool _enabled = true;
    private Vector3 _center;

    protected Collider() => Id = Interlocked.Increment(ref s_lastId);

    /// <summary>A trigger reports overlaps (enter and exit) and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            MarkShapeDirty();
        }
    }

    /// <summary>A disabled collider leaves the simulation at the next step, as if removed.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.World.Physics?.StructureChanged(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            OnWorldPoseChanged();
        }
    }

    /// <summary>The rigid body this collider moves with: the one on its own object or the nearest parent's.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>World-space box around the shape, from the transform as it is now.</summary>
    public Bounds Bounds
    {
        get
        {
            // In the physics the collider hears of every move of its transform after a read, so the
            // box is kept until one; a collider outside it works the box out every time.
            if (_boundsKnown && Owner is not null) return _bounds;
            Transform t = Transform;
            Quaternion rotation = t.Rotation;
            Vector3 scale = t.LossyScale;
            Vector3 center = t.Position + Vector3.Transform(Center * scale, rotation);
            Axes(rotation, PhysicsScale(scale), out Vector3 ax, out Vector3 ay, out Vector3 az);
            _bounds = new Bounds(center, 2f * HalfExtents(ax, ay, az));
            _boundsKnown = true;
            return _bounds;
        }
    }

    private Bounds _bounds;
    private bool _boundsKnown;

    /// <summary>The kept box is stale: the pose, the shape or the physics' hold on the collider changed.</summary>
    internal void ForgetBounds() => _boundsKnown = false;

    /// <summary>The point of <see cref="Bounds"/> nearest to <paramref name="point"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point) => Bounds.ClosestPoint(point);

    // ---- bookkeeping of the physics world ----

    internal readonly int Id;
    internal PhysicsWorld? Owner;
    internal ColliderShape? Shape;

    /// <summary>The collider's own body when it has no rigid body; null otherwise.</summary>
    internal RigidBody? StaticBody;

    /// <summary>The rigid body whose simulated body carries <see cref="Shape"/>; null for a static collider.</summary>
    internal Rigidbody? Holder;

    /// <summary>Set when the shape itself must be rebuilt (size, kind or trigger flag changed).</summary>
    internal bool ShapeDirty;

    /// <summary>Set when the shape must be placed again: its transform or a parent moved, or the centre changed.</summary>
    internal bool PoseDirty;

    // Marks the collider as already gathered in the physics' current look at what changed.
    internal int ScanMark;

    internal override void OnWorldPoseChanged()
    {
        _boundsKnown = false;
        if (PoseDirty) return;
        PoseDirty = true;
        Owner?.ColliderMoved(this);
    }

    internal void MarkShapeDirty()
    {
        _boundsKnown = false;
        ShapeDirty = true;
        GameObject?.World.Physics?.StructureChanged(this);
    }

    /// <summary>The physics step in which game code last moved this collider's own (static) body.</summary>
    internal int MovedAtStep;

    /// <summary>The lossy scale and centre the shape was last placed with.</summary>
    internal Vector3 PlacedScale;
    internal Vector3 PlacedCenter;

    internal Vector3 PushedPosition;
    internal Quaternion PushedRotation;
    internal JVector ShapeTranslation;
    internal JMatrix ShapeLinear;

    /// <summary>The shape's placement when its rigid body's mass and inertia were last worked out from it.</summary>
    internal JVector MassTranslation;
    internal JMatrix MassLinear;

    // A collider of a parked body stays with it, inactive as its object is.
    internal bool IsEligible => !IsDestroyed && Enabled && (GameObject.ActiveInHierarchy || AttachedRigidbody is { ParksHere: true });

    /// <summary>The shape at unit scale, centred on the origin, along its own axes.</summary>
    internal abstract RigidBodyShape CreateShape();

    /// <summary>Half size of the world box of the shape whose basis vectors map to these world vectors.</summary>
    internal abstract Vector3 HalfExtents(Vector3 ax, Vector3 ay, Vector3 az);

    /// <summary>Where the shape's own axes point in the object's local space (a capsule may lie along x or z).</summary>
    internal virtual void Basis(out Vector3 bx, out Vector3 by, out Vector3 bz)
    {
        bx = Vector3.UnitX;
        by = Vector3.UnitY;
        bz = Vector3.UnitZ;
    }

    /// <summary>The shape's basis vectors after scaling and rotating into some frame.</summary>
    internal void Axes(Quaternion rotation, Vector3 scale, out Vector3 ax, out Vector3 ay, out Vector3 az)
    {
        Basis(out Vector3 bx, out Vector3 by, out Vector3 bz);
        ax = Vector3.Transform(bx * scale, rotation);
        ay = Vector3.Transform(by * scale, rotation);
        az = Vector3.Transform(bz * scale, rotation);
    }

    /// <summary>A mirrored or squashed-flat object still gets a valid, solid shape.</summary>
    internal static Vector3 PhysicsScale(Vector3 s)
    {
        const float min = 1e-3f;
        return new Vector3(MathF.Max(MathF.Abs(s.X), min), MathF.Max(MathF.Abs(s.Y), min), MathF.Max(MathF.Abs(s.Z), min));
    }

    internal static float Positive(float v) => v > 1e-4f && float.IsFinite(v) ? v : 1e-4f;

    internal static Vector3 Rms(Vector3 ax, Vector3 ay, Vector3 az) => new(
        MathF.Sqrt(ax.X * ax.X + ay.X * ay.X + az.X * az.X),
        MathF.Sqrt(ax.Y * ax.Y + ay.Y * ay.Y + az.Y * az.Y),
        MathF.Sqrt(ax.Z * ax.Z + ay.Z * ay.Z + az.Z * az.Z));
}

/// <summary>A Jitter shape that knows its collider, so filters and queries can map back without a lookup.</summary>
internal sealed class ColliderShape(Collider collider, RigidBodyShape inner, bool onStaticBody)
    : TransformedShape(inner, JVector.Zero, JMatrix.Identity), IDynamicTreeProxy
{
    public readonly Collider Collider = collider;

    // The tree grows a moving shape's room by a tenth of a second of its travel, so a fast body's
    // room reaches bodies it will not touch for several steps: a crowd of thrown ragdolls kept
    // twenty thousand such pairs, every one looked at each step. With no speed the tree puts the
    // shape back as soon as it leaves its room, which finds the same touching pairs. Swept bodies
    // keep the lead their sweep is looked for in.
    JVector IDynamicTreeProxy.Velocity => RigidBody is { EnableCcd: true } ? Velocity : JVector.Zero;

    /// <summary>The collider has a body of its own, static for as long as the shape lives.</summary>
    public readonly bool OnStaticBody = onStaticBody;

    /// <summary>Shapes of one group (a rigid body with <see cref="Rigidbody.SelfCollision"/> off and those below it) never meet.</summary>
    public Rigidbody? Group;

    /// <summary>Counts the changes of where the shape sits within its body.</summary>
    public int Stamp;

    // Added to the box only while the shape is put back into the tree, so the tree keeps some room
    // around a static collider that game code moves every frame; the shape's own box stays exact.
    private JVector _treeMargin;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        if (_treeMargin.X == 0f && _treeMargin.Y == 0f && _treeMargin.Z == 0f) return;
        box.Min -= _treeMargin;
        box.Max += _treeMargin;
    }

    /// <summary>Puts the shape back into the tree with its box grown by <paramref name="margin"/>.</summary>
    public void Refit(DynamicTree tree, in JVector margin)
    {
        _treeMargin = margin;
        try
        {
            tree.Update(this, 0f);
        }
        finally
        {
            _treeMargin = JVector.Zero;
            UpdateWorldBoundingBox();
        }
    }
}

/// <summary>The last exact overlap test of a trigger pair, with the poses it was made at.</summary>
internal struct OverlapMemo
{
    public ColliderShape? A, B;
    public int StampA, StampB;
    public JVector PA, PB;
    public JQuaternion QA, QB;
    public bool Overlaps;
}
