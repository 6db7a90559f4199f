using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Ties the <see cref="Rigidbody"/> on this object to <see cref="ConnectedBody"/> (or to the world when
/// there is none). The relative pose of the two bodies when the joint is created (its set-up, or the
/// moment <see cref="ConnectedBody"/> is set) is the joint's rest pose: limits are measured from it,
/// even when the bodies have been posed differently by the time the simulation first sees them.
/// The constraint is built once both bodies are in the simulation and rebuilt when either is recreated.
/// </summary>
public abstract class Joint : Behaviour
{
    private Rigidbody? _connected;

    /// <summary>The parent body; null ties this body to a fixed point in the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connected;
        set
        {
            _connected = value;
            GameObject?.World.Physics?.StructureChanged();
            if (Awoken) CaptureRestPose();
        }
    }

    /// <summary>The pivot in this object's local space (scaled like the object).</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>Whether the two joined bodies collide with each other; off, as their shapes usually overlap at the pivot.</summary>
    public bool EnableCollision { get; set; }

    /// <summary>Takes the present relative pose of the two bodies as the rest pose.</summary>
    public void CaptureRestPose()
    {
        Transform own = Transform;
        Vector3 position = own.Position;
        Quaternion rotation = own.Rotation;
        if (_connected is { IsDestroyed: false } parent)
        {
            Quaternion inverse = Quaternion.Inverse(parent.Transform.Rotation);
            RestPosition = Vector3.Transform(position - parent.Transform.Position, inverse);
            RestRotation = Quaternion.Normalize(inverse * rotation);
        }
        else
        {
            RestPosition = position;
            RestRotation = rotation;
        }
        HasRestPose = true;
        NeedsRebuild = true;
        GameObject?.World.Physics?.StructureChanged();
    }

    protected internal override void Awake()
    {
        if (!HasRestPose) CaptureRestPose();
    }

    // ---- bookkeeping of the physics world ----

    internal PhysicsWorld? Owner;
    internal RigidBody? BuiltBody1;
    internal RigidBody? BuiltBody2;
    internal readonly List<Constraint> Constraints = new();
    internal bool NeedsRebuild;
    internal bool HasRestPose;

    /// <summary>This body's pose in the connected body's frame (or in the world) at rest.</summary>
    internal Vector3 RestPosition;
    internal Quaternion RestRotation = Quaternion.Identity;

    /// <summary>Creates the constraints with both bodies at the rest pose; <paramref name="rotation"/> is this body's world rotation there.</summary>
    internal abstract void CreateConstraints(Jitter2.World world, RigidBody body1, RigidBody body2, Vector3 anchor, Quaternion rotation);

    internal static Vector3 SafeNormal(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;
}

/// <summary>
/// A ragdoll joint: a ball socket at <see cref="Joint.Anchor"/>, a swing limit (a cone, elliptical when
/// the two swing limits differ) around the twist <see cref="Axis"/>, and a twist limit about it.
/// <see cref="Swing1Limit"/> limits rotation about <see cref="SwingAxis"/>, <see cref="Swing2Limit"/>
/// rotation about the axis at right angles to both. Angles are in degrees.
/// </summary>
public sealed class CharacterJoint : Joint
{
    /// <summary>Twist axis in this object's local space.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitX;

    /// <summary>Swing axis in this object's local space; made square to <see cref="Axis"/>.</summary>
    public Vector3 SwingAxis { get; set; } = Vector3.UnitY;

    public float LowTwistLimit { get; set; } = -20f;
    public float HighTwistLimit { get; set; } = 70f;
    public float Swing1Limit { get; set; } = 40f;
    public float Swing2Limit { get; set; } = 40f;

    internal override void CreateConstraints(Jitter2.World world, RigidBody body1, RigidBody body2, Vector3 anchor, Quaternion rotation)
    {
        var socket = world.CreateConstraint<BallSocket>(body1, body2);
        socket.Initialize(anchor);
        Constraints.Add(socket);

        Vector3 twist = SafeNormal(Vector3.Transform(Axis, rotation), Vector3.UnitX);
        Vector3 swing = Vector3.Transform(SwingAxis, rotation);
        swing -= twist * Vector3.Dot(swing, twist);
        swing = SafeNormal(swing, MathF.Abs(twist.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(twist, Vector3.UnitY)) : Vector3.Normalize(Vector3.Cross(twist, Vector3.UnitX)));

        float swing1 = Math.Clamp(Swing1Limit, 0.5f, 179f), swing2 = Math.Clamp(Swing2Limit, 0.5f, 179f);
        if (swing1 < 179f || swing2 < 179f)
        {
            // Turning about the swing axis tilts the twist axis toward swing × twist.
            Vector3 reference = Vector3.Normalize(Vector3.Cross(swing, twist));
            var cone = world.CreateConstraint<EllipticalConeLimit>(body1, body2);
            cone.Initialize(twist, twist, reference, AngularLimit.FromDegree(0f, swing1), AngularLimit.FromDegree(0f, swing2));
            Constraints.Add(cone);
        }

        float low = MathF.Min(LowTwistLimit, HighTwistLimit), high = MathF.Max(LowTwistLimit, HighTwistLimit);
        if (low > -180f || high < 180f)
        {
            var limit = world.CreateConstraint<TwistAngle>(body1, body2);
            limit.Initialize(twist, twist, AngularLimit.FromDegree(MathF.Max(low, -179f), MathF.Min(high, 179f)));
            Constraints.Add(limit);
        }
    }
}

/// <summary>Holds this body fixed to the connected body (or the world) in its rest pose.</summary>
public sealed class FixedJoint : Joint
{
    internal override void CreateConstraints(Jitter2.World world, RigidBody body1, RigidBody body2, Vector3 anchor, Quaternion rotation)
    {
        var socket = world.CreateConstraint<BallSocket>(body1, body2);
        socket.Initialize(anchor);
        Constraints.Add(socket);
        var angle = world.CreateConstraint<FixedAngle>(body1, body2);
        angle.Initialize();
        Constraints.Add(angle);
    }
}
