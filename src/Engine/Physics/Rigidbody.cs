using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>How a force or torque turns into a change of velocity.</summary>
public enum ForceMode
{
    /// <summary>A force held for one fixed step: velocity changes by force × step / mass.</summary>
    Force,

    /// <summary>An instantaneous change of momentum: velocity changes by impulse / mass.</summary>
    Impulse,

    /// <summary>A change of velocity, whatever the mass.</summary>
    VelocityChange,

    /// <summary>An acceleration held for one fixed step, whatever the mass.</summary>
    Acceleration,
}

/// <summary>
/// Puts its object under the physics simulation. A dynamic body is moved by the simulation and its
/// pose is written back to the transform; a kinematic body follows its transform (or
/// <see cref="MovePosition"/>) and pushes dynamic bodies without being pushed. Colliders on the
/// object and on children without a rigid body of their own make up its shape.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _maxAngularVelocity = 7f;
    private (float, float) _sleepSpeeds = (DefaultSleepSpeed, DefaultSleepSpeed);
    private float _sleepDelay = 1f;

    // Jitter's own.
    private const float DefaultSleepSpeed = 0.3162f;
    private bool _continuous;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _pendingAngularImpulse;
    private bool _selfCollision = true;

    // Bumped whenever a rigid body comes or goes (or turns its self collision), so the physics knows
    // when there may be new bodies to take in.
    private static int s_epoch;

    // Bumped only by what can give a collider already simulated a new holder, or a simulated body a
    // new group: a body that goes, a simulated one that turns its self collision, or one that comes
    // onto an object with physics at or below it. A body made where there is none yet (a ragdoll's
    // bones as they are rigged) takes nothing over, so a thrown crowd leaves the scene's holders
    // and groups alone.
    private static int s_holdersEpoch;

    // Bumped when an object with physics at or below it is moved to another parent.
    private static int s_parentsEpoch;

    public Rigidbody() => Interlocked.Increment(ref s_epoch);

    internal static int Epoch => Volatile.Read(ref s_epoch);

    internal static int HoldersEpoch => Volatile.Read(ref s_holdersEpoch);

    internal static int ParentsEpoch => Volatile.Read(ref s_parentsEpoch);

    internal static void HoldersMayChange() => Interlocked.Increment(ref s_holdersEpoch);

    internal static void ParentsChanged() => Interlocked.Increment(ref s_parentsEpoch);

    internal override void OnRemoved()
    {
        Interlocked.Increment(ref s_epoch);
        HoldersMayChange();
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A rigid body's mass must be a positive number.");
            _mass = value;
            MassDirty = true;
        }
    }

    /// <summary>A kinematic body is moved by game code, not by forces or contacts.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is null) return;
            // Applied at once so that a push given right after turning dynamic is kept.
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value)
            {
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
            }
            else
            {
                Body.SetActivationState(true);
            }
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>Linear drag per second: each step velocity is divided by (1 + drag × step).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0f, value);
            DampingDirty = true;
        }
    }

    /// <summary>Angular drag per second, as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            DampingDirty = true;
        }
    }

    /// <summary>Spin above this many radians per second is cut back to it.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set
        {
            _maxAngularVelocity = MathF.Max(0f, value);
            if (Body is not null) ClampSpin();
        }
    }

    /// <summary>
    /// The speeds (units and radians per second) this body and every body joined to it must stay
    /// under for <see cref="SleepDelay"/> before they sleep together; about 0.32 each by default.
    /// </summary>
    public (float Linear, float Angular) SleepSpeeds
    {
        get => _sleepSpeeds;
        set
        {
            _sleepSpeeds = (MathF.Max(0f, value.Linear), MathF.Max(0f, value.Angular));
            MassDirty = true;
        }
    }

    /// <summary>Seconds under <see cref="SleepSpeeds"/> before the body may sleep (1 by default).</summary>
    public float SleepDelay
    {
        get => _sleepDelay;
        set
        {
            _sleepDelay = MathF.Max(0f, value);
            MassDirty = true;
        }
    }

    /// <summary>Sweeps fast bodies between steps so they do not pass through thin colliders. Costs more; use it for the few that need it.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Body is not null) Body.EnableCcd = value;
        }
    }

    /// <summary>
    /// Off, this body and the rigid bodies below it in the hierarchy pass through one another (no
    /// contacts, no trigger calls between them) and still meet everything else: a ragdoll's limbs,
    /// whose touches cost more than they show.
    /// </summary>
    public bool SelfCollision
    {
        get => _selfCollision;
        set
        {
            if (_selfCollision == value) return;
            _selfCollision = value;
            Interlocked.Increment(ref s_epoch);
            // Not yet simulated, it has none of the simulated bodies below it: they would have come
            // under it with a move to another parent, or been there when it was added.
            if (Owner is not null) HoldersMayChange();
            GameObject?.World.Physics?.StructureChanged();
        }
    }

    /// <summary>World-space velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Body is not null && !_isKinematic ? Body.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (Body is not null && !_isKinematic) Body.Velocity = value;
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is not null && !_isKinematic ? Body.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body is null || _isKinematic) return;
            Body.AngularVelocity = value;
            ClampSpin();
        }
    }

    /// <summary>World position of the body; the transform's until the body first steps.</summary>
    public Vector3 Position => Body is not null ? Body.Position : Transform.Position;

    public Quaternion Rotation => Body is not null ? Body.Orientation : Transform.Rotation;

    /// <summary>The body rotates about its object's origin, which is where forces without a point act.</summary>
    public Vector3 WorldCenterOfMass => Position;

    public bool IsSleeping => Body is not null && !Body.IsActive;

    /// <summary>
    /// On, the body stays in the simulation while its object is inactive: parked, asleep and with
    /// no shape in the scene, it costs the steps nothing, meets nothing and no query finds it, and
    /// its joints stay built. Once the object is active again the body wakes where its transform
    /// then stands and moves as a body just made would. For a body made well before it is needed
    /// (a ragdoll made with the scene and thrown later), so the moment it is needed does not pay
    /// for making it. A simulated body whose object is deactivated leaves and is parked anew.
    /// </summary>
    public bool KeepWhileInactive
    {
        get => _keepWhileInactive;
        set
        {
            if (_keepWhileInactive == value) return;
            _keepWhileInactive = value;
            Interlocked.Increment(ref s_epoch);
            GameObject?.World.Physics?.StructureChanged();
        }
    }

    private bool _keepWhileInactive;

    /// <summary>In the simulation but parked (see <see cref="KeepWhileInactive"/>).</summary>
    public bool IsParked => ParkedBody is not null;

    public void Sleep() => Body?.SetActivationState(false);

    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Adds a force, impulse or velocity change through the centre; kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        Vector3 dv = mode switch
        {
            ForceMode.Force => force * FixedStep / _mass,
            ForceMode.Impulse => force / _mass,
            ForceMode.Acceleration => force * FixedStep,
            _ => force,
        };
        if (Body is not null)
        {
            Vector3 v = Body.Velocity;
            Body.Velocity = v + dv;
            Body.SetActivationState(true);
        }
        else
        {
            _velocity += dv;
        }
    }

    /// <summary>Adds a torque (world axes) as <see cref="AddForce"/> does a force; the spin stays within <see cref="MaxAngularVelocity"/>.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        bool byInertia = mode is ForceMode.Force or ForceMode.Impulse;
        Vector3 amount = mode is ForceMode.Force or ForceMode.Acceleration ? torque * FixedStep : torque;
        if (Body is null)
        {
            // The inertia is known once the shapes are built, at the next step.
            if (byInertia) _pendingAngularImpulse += amount;
            else _angularVelocity += amount;
            return;
        }
        Vector3 dw = byInertia ? ApplyInverseInertia(amount) : amount;
        Vector3 w = Body.AngularVelocity;
        Body.AngularVelocity = w + dw;
        Body.SetActivationState(true);
        ClampSpin();
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>. The push points from the explosion,
    /// lowered by <paramref name="upwardsModifier"/>, to the body, so a positive modifier lifts; its
    /// strength falls linearly from <paramref name="explosionForce"/> at the centre to nothing at
    /// <paramref name="explosionRadius"/> (a radius of 0 or less means no fall-off).
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        // The transform, not the last simulated pose: game code may just have placed the body.
        Vector3 body = Transform.Position;
        float distance = Vector3.Distance(body, explosionPosition);
        float strength = explosionForce;
        if (explosionRadius > 0f)
        {
            if (distance >= explosionRadius) return;
            strength *= 1f - distance / explosionRadius;
        }
        Vector3 from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        Vector3 direction = body - from;
        direction = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitY;
        AddForce(direction * strength, mode);
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> over the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        if (Body is null)
        {
            Transform.Position = position;
            return;
        }
        MoveTarget = position;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> over the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (Body is null)
        {
            Transform.Rotation = rotation;
            return;
        }
        MoveRotationTarget = Quaternion.Normalize(rotation);
    }

    // ---- bookkeeping of the physics world ----

    internal PhysicsWorld? Owner;
    internal RigidBody? Body;

    /// <summary>The simulated body while parked; <see cref="Body"/> is null then, so everything said to the body waits for its waking.</summary>
    internal RigidBody? ParkedBody;

    /// <summary>The simulated body, parked or not.</summary>
    internal RigidBody? SimulatedBody => Body ?? ParkedBody;
    internal readonly List<Collider> Colliders = new();
    internal bool MassDirty = true;
    internal bool DampingDirty = true;
    internal Vector3? MoveTarget;
    internal Quaternion? MoveRotationTarget;
    internal bool NeedsHandover;

    /// <summary>The transform's pose as last pushed or written, to tell game code's moves from the simulation's.</summary>
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;

    /// <summary>The simulated pose last written to the transform.</summary>
    internal Vector3 BodyPosition;
    internal Quaternion BodyRotation;

    /// <summary>The body just put where its transform stands: nothing for the next sync to push or write back.</summary>
    internal void PlacedAtTransform(Vector3 position, Quaternion rotation)
    {
        SyncedPosition = BodyPosition = position;
        SyncedRotation = BodyRotation = rotation;
    }

    internal int Depth;

    // Marks the body as already gathered in the physics' current look at what changed.
    internal int ScanMark;

    /// <summary>The outermost rigid body at or above this one with <see cref="SelfCollision"/> off, if any.</summary>
    internal Rigidbody? Group;

    internal Rigidbody? FindGroup()
    {
        Rigidbody? group = null;
        for (Transform? t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Rigidbody>() is { _selfCollision: false } rb)
                group = rb;
        return group;
    }

    internal bool IsEligible => !IsDestroyed && (GameObject.ActiveInHierarchy || _keepWhileInactive);

    /// <summary>Belongs in the simulation parked: kept while its object is inactive.</summary>
    internal bool ParksHere => _keepWhileInactive && !IsDestroyed && !GameObject.ActiveInHierarchy;

    private float FixedStep => GameObject.World.Clock.FixedDeltaTime;

    /// <summary>Hands what was given before the body existed over to the new body.</summary>
    internal void OnBodyCreated()
    {
        RigidBody body = Body!;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.EnableCcd = _continuous;
        if (_isKinematic) return;
        body.Velocity = _velocity;
        body.AngularVelocity = _angularVelocity + ApplyInverseInertia(_pendingAngularImpulse);
        _pendingAngularImpulse = Vector3.Zero;
        ClampSpin();
    }

    /// <summary>Keeps the last simulated velocities, so a body that leaves and re-enters the simulation carries on.</summary>
    internal void OnBodyRemoved()
    {
        if (Body is not null && !_isKinematic)
        {
            _velocity = Body.Velocity;
            _angularVelocity = Body.AngularVelocity;
        }
        Body = null;
        ParkedBody = null;
        Owner = null;
        MoveTarget = null;
        MoveRotationTarget = null;
    }

    /// <summary>Keeps the velocities as a removal does and lets the simulated body wait, asleep, for the object's return.</summary>
    internal void OnBodyParked()
    {
        if (!_isKinematic)
        {
            _velocity = Body!.Velocity;
            _angularVelocity = Body.AngularVelocity;
        }
        ParkedBody = Body;
        Body = null;
        MoveTarget = null;
        MoveRotationTarget = null;
    }

    internal void ClampSpin()
    {
        if (Body is null || _isKinematic) return;
        Vector3 w = Body.AngularVelocity;
        float max = _maxAngularVelocity;
        float sq = w.LengthSquared();
        if (sq > max * max) Body.AngularVelocity = sq > 0f ? w * (max / MathF.Sqrt(sq)) : Vector3.Zero;
    }

    /// <summary>Angular velocity change of a world-space angular impulse: R · I⁻¹ · Rᵀ · L.</summary>
    private Vector3 ApplyInverseInertia(Vector3 angularImpulse)
    {
        if (Body is null || angularImpulse == Vector3.Zero) return Vector3.Zero;
        JQuaternion q = Body.Orientation;
        JVector local = JVector.ConjugatedTransform(angularImpulse, q);
        JSymmetricMatrix inverse = Body.InverseInertia;
        JVector turned = JVector.Transform(local, inverse);
        return JVector.Transform(turned, q);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
