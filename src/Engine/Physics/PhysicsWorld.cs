using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The scene's physics, on Jitter2. The host creates one and assigns it to <see cref="World.Physics"/>.
/// Every fixed step it
/// <list type="number">
/// <item>creates simulated bodies for new colliders and rigid bodies and removes those of destroyed,
/// disabled or inactive ones (nothing is registered by hand);</item>
/// <item>pushes the transforms of static colliders and kinematic bodies into the simulation, since game
/// code moves them freely (a dynamic body whose transform was moved by game code is teleported too);</item>
/// <item>steps the simulation;</item>
/// <item>writes the dynamic bodies' world poses back to their transforms, parents before children;</item>
/// <item>reports trigger overlaps: a pair counts when one side is a trigger and at least one side has a
/// rigid body. Enter and exit go to every active behaviour of each side's object and of its rigid
/// body's object. A collider that is destroyed, disabled or deactivated while overlapping sends its
/// partner one exit at the next step (and receives nothing itself).</item>
/// </list>
/// Queries (ray casts, overlaps) see the scene as of the last step or <see cref="SyncTransforms"/>.
/// A step in which nothing can move (every dynamic body asleep, the kinematic bodies still) is not
/// handed to Jitter, whose every step costs a fixed price: the trigger pairs it would have found are
/// looked up directly, and the outcome is the same.
/// Single-threaded and allocation-free once warm.
/// </summary>
public sealed class PhysicsWorld : IPhysicsStepper, IDisposable
{
    private static readonly Type[] ColliderTypes = [typeof(BoxCollider), typeof(SphereCollider), typeof(CapsuleCollider)];
    private static readonly Type[] JointTypes = [typeof(CharacterJoint), typeof(FixedJoint)];

    private readonly World _world;
    private readonly Jitter2.World _sim;
    private readonly List<Collider> _colliders = new();
    // Colliders whose transform (or a parent) changed since they were last placed; only these are placed again.
    private readonly List<Collider> _movedColliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Joint> _joints = new();
    private readonly uint[] _layerCollisions = new uint[Layers.Count];
    private readonly Dictionary<(ulong, ulong), int> _unjoinedPairs = new();
    private readonly List<IDynamicTreeProxy> _query = new();
    private readonly TriggerTracker _triggers;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _rayMask;
    private bool _rayHitsTriggers;
    private float _lastDelta;
    private bool _disposed;

    // Which colliders, bodies and joints belong in the simulation changes only when one comes or
    // goes, is switched, or is (de)activated or moved to another parent with its object or a parent;
    // between such events the scan of the scene would find nothing to do, so it is skipped.
    private int _structureEpoch;
    private int _seenStructureEpoch = -1;
    private int _seenBodiesEpoch = -1;
    // What of this world's own changes is known exactly (colliders that came, went or were switched,
    // objects holding colliders that were (de)activated), and how many of the changes it accounts for:
    // when every change since the last step is one of these, only they are looked at, not the scene.
    private readonly List<Collider> _notedColliders = new();
    private readonly List<GameObject> _notedObjects = new();
    private int _notedChanges;
    private bool _notedTooMany;
    private const int MaxNoted = 256;
    private readonly List<Collider> _scanned = new();
    private readonly List<int> _leaving = new();
    private readonly List<Collider> _joining = new();
    private int _scanMark;
    // Some body is in a group, so a body moved to another parent may have left or joined one.
    private bool _groupsInUse;

    // Quiet steps: the boxes of the sleeping bodies, the static triggers moved since the last step,
    // and whether the boxes must be gathered again.
    private static readonly TimeSpan NeverSleeps = TimeSpan.FromDays(1);
    private const float SleeperMargin = 1f;
    private readonly List<JBoundingBox> _sleeperBoxes = new();
    private readonly List<ColliderShape> _movedTriggers = new();
    private bool _sleepersStale = true;
    private bool _bodyMovedAsleep;
    private int _stepIndex;

    public PhysicsWorld(World world)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        // Two sub-steps keep ragdoll joints from stretching when a limb hits its limit hard. Within
        // them, four solver passes and two relaxing ones (Jitter's default is six and four) hold the
        // joints as tight and cost a third less, the joints being most of a crowd of ragdolls' cost.
        _sim = new Jitter2.World { Gravity = new JVector(0f, -9.81f, 0f), SubstepCount = 2, SolverIterations = (4, 2) };
        var filter = new PairFilter(this);
        _sim.BroadPhaseFilter = filter;
        _sim.DynamicTree.Filter = filter.Keeps;
        Array.Fill(_layerCollisions, uint.MaxValue);
        _triggers = new TriggerTracker(this);
        _rayPre = RayCandidate;
        _rayPost = RayResult;
    }

    public World World => _world;

    public Vector3 Gravity
    {
        get => _sim.Gravity;
        set => _sim.Gravity = value;
    }

    /// <summary>Solver sub-steps per step (2 by default): more keeps long joint chains stiffer, at a cost.</summary>
    public int Substeps
    {
        get => _sim.SubstepCount;
        set => _sim.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Simulated bodies, static colliders included.</summary>
    public int BodyCount => _sim.RigidBodies.Count;

    /// <summary>Trigger pairs overlapping after the last step.</summary>
    public int TriggerPairCount => _triggers.PairCount;

    internal Jitter2.World Simulation => _sim;

    // ---- layers ----

    /// <summary>Stops (or restarts) contacts and trigger events between two layers. All layers meet by default.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        if (ignore)
        {
            _layerCollisions[layer1] &= ~(1u << layer2);
            _layerCollisions[layer2] &= ~(1u << layer1);
        }
        else
        {
            _layerCollisions[layer1] |= 1u << layer2;
            _layerCollisions[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return !LayersMeet(layer1, layer2);
    }

    internal bool LayersMeet(int layer1, int layer2) => (_layerCollisions[layer1 & 31] & (1u << (layer2 & 31))) != 0;

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or >= Layers.Count) throw new ArgumentOutOfRangeException(name, layer, "A layer is a number from 0 to 31.");
    }

    // ---- the step ----

    public void Step(float fixedDelta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!(fixedDelta > 0f) || !float.IsFinite(fixedDelta)) return;
        _stepIndex++;
        Sync(fixedDelta);
        _triggers.BeginStep();
        if (!TryQuietStep())
        {
            _triggers.BeginStep(); // drop what a quiet step that gave up had gathered
            _sim.Step(fixedDelta, false);
            _sleepersStale = true;
        }
        _movedTriggers.Clear();
        _bodyMovedAsleep = false;
        WriteBack();
        _triggers.EndStep();
    }

    /// <summary>Lets steps in which nothing can move skip Jitter (on by default; off gives every step to Jitter).</summary>
    public bool QuietSteps { get; set; } = true;

    /// <summary>Times the whole scene was looked at for colliders and bodies that came or went.</summary>
    internal int SceneScans { get; private set; }

    /// <summary>Steps that did not need Jitter so far.</summary>
    public int QuietStepCount { get; private set; }

    // A step Jitter would spend only on finding trigger pairs: every dynamic body asleep, and what is
    // awake either a kinematic body standing still that never sleeps (it carries a trigger) or a
    // static one moved in this step (which keeps it awake). Jitter would then move nothing and call
    // the pair filter only for pairs with an awake side whose tree boxes and current boxes overlap;
    // every current box lies inside its tree box, so those are the pairs whose current boxes touch. Pairs of two sleepers it may still visit for a while after
    // they fell asleep, so no sleeping trigger may be near a sleeper; and a touch that would make a
    // contact hands the step back to Jitter.
    private bool TryQuietStep()
    {
        if (!QuietSteps || _bodyMovedAsleep) return false;
        ReadOnlySpan<RigidBody> awake = _sim.RigidBodies.Active;
        for (int i = 0; i < awake.Length; i++)
        {
            RigidBody body = awake[i];
            switch (body.MotionType)
            {
                case MotionType.Static:
                    // Left still, it would fall asleep in Jitter's step.
                    if (body.Tag is not Collider { MovedAtStep: var at } || at != _stepIndex) return false;
                    break;
                case MotionType.Kinematic:
                    if (body.DeactivationTime < NeverSleeps || !IsZero(body.Velocity) || !IsZero(body.AngularVelocity)) return false;
                    break;
                default:
                    return false;
            }
        }
        for (int i = 0; i < _joints.Count; i++)
        {
            Joint j = _joints[i];
            if (j.BuiltBody1 is { IsActive: true } b1 && b1 != _sim.NullBody) return false;
            if (j.BuiltBody2 is { IsActive: true }) return false;
        }
        if (!SleepersClearOfTriggers()) return false;
        if (!FindAwakePairs(awake)) return false;
        // Jitter would end the step bringing the tree up to date. Nothing in it has moved but what
        // was placed in this step, and that is in its tree box already; the tree's own upkeep
        // (forgetting stale pairs, rebalancing) waits for the next real step.
        QuietStepCount++;
        return true;
    }

    private static bool IsZero(JVector v) => v.X == 0f && v.Y == 0f && v.Z == 0f;

    private bool SleepersClearOfTriggers()
    {
        if (_sleepersStale)
        {
            _sleeperBoxes.Clear();
            for (int i = 0; i < _bodies.Count; i++)
            {
                Rigidbody rb = _bodies[i];
                if (rb.Body!.IsActive) continue;
                for (int k = 0; k < rb.Colliders.Count; k++)
                {
                    JBoundingBox box = rb.Colliders[k].Shape!.WorldBoundingBox;
                    var margin = new JVector(SleeperMargin, SleeperMargin, SleeperMargin);
                    _sleeperBoxes.Add(new JBoundingBox(box.Min - margin, box.Max + margin));
                }
            }
            for (int i = 0; i < _sleeperBoxes.Count; i++)
            {
                _query.Clear();
                _sim.DynamicTree.Query(_query, _sleeperBoxes[i]);
                for (int k = 0; k < _query.Count; k++)
                    if (_query[k] is ColliderShape { Collider.IsTrigger: true, RigidBody: { IsActive: false } })
                    {
                        _query.Clear();
                        return false;
                    }
            }
            _query.Clear();
            _sleepersStale = false;
            return true;
        }
        for (int i = 0; i < _movedTriggers.Count; i++)
        {
            JBoundingBox box = _movedTriggers[i].WorldBoundingBox;
            for (int k = 0; k < _sleeperBoxes.Count; k++)
                if (Overlap(box, _sleeperBoxes[k])) return false;
        }
        return true;
    }

    private bool NearSleeper(in JBoundingBox box)
    {
        for (int i = 0; i < _sleeperBoxes.Count; i++)
            if (Overlap(box, _sleeperBoxes[i])) return true;
        return false;
    }

    private bool FindAwakePairs(ReadOnlySpan<RigidBody> awake)
    {
        for (int i = 0; i < awake.Length; i++)
        {
            RigidBody body = awake[i];
            var shapes = body.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                if (shapes[k] is not ColliderShape a) return false;
                // Every box lies inside its tree box, so the shapes whose boxes touch this one are
                // the pairs Jitter would look at.
                JBoundingBox worldBox = a.WorldBoundingBox;
                _query.Clear();
                _sim.DynamicTree.Query(_query, worldBox);
                for (int q = 0; q < _query.Count; q++)
                {
                    if (_query[q] is not ColliderShape b || b.RigidBody is not { } other || other == body) continue;
                    // Two awake shapes meet from both sides; Jitter visits the pair once.
                    if (other.IsActive && b.ShapeId < a.ShapeId) continue;
                    switch (Classify(a, b))
                    {
                        case PairKind.Trigger:
                            _triggers.AddCandidate(a.Collider, b.Collider);
                            break;
                        case PairKind.Contact:
                            _query.Clear();
                            return false;
                    }
                }
            }
        }
        _query.Clear();
        return true;
    }

    private static bool Overlap(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>Brings the simulation up to date with the scene without stepping, for queries right after building it.</summary>
    public void SyncTransforms()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Sync(_lastDelta > 0f ? _lastDelta : _world.Clock.FixedDeltaTime);
    }

    /// <summary>
    /// Something that decides which components are simulated has changed: only the collider named
    /// (it came, went, was switched or reshaped), or what is below the object named (it was
    /// activated or deactivated), or, with neither named, anything.
    /// </summary>
    public void StructureChanged(Collider? collider = null, GameObject? toggled = null)
    {
        _structureEpoch++;
        if (collider is not null || toggled is not null) Noted(collider, toggled);
    }

    private void Noted(Collider? c, GameObject? go)
    {
        _notedChanges++;
        // A scene coming or going is a change of everything; the scene is scanned instead.
        if (_notedColliders.Count + _notedObjects.Count >= MaxNoted) _notedTooMany = true;
        else if (c is not null) _notedColliders.Add(c);
        else if (go is not null) _notedObjects.Add(go);
    }

    /// <summary>
    /// Changes whenever a collider, rigid body or joint comes or goes, is switched on or off or
    /// reshaped, or an object holding one is activated, deactivated or moved to another parent (in
    /// this world), so what was gathered of them while it stays the same still holds.
    /// </summary>
    public int StructureVersion => _structureEpoch;

    private void Sync(float dt)
    {
        int epoch = _structureEpoch;
        bool structural = epoch != _seenStructureEpoch;
        if (structural)
        {
            // Every change since the last step was noted by this world: only those are looked at.
            bool noted = unchecked(epoch - _seenStructureEpoch) == _notedChanges;
            _seenStructureEpoch = epoch;
            _sleepersStale = true;
            if (!noted || !AddAndRemoveNoted()) AddAndRemove();
            // Every note bumped the structure, so there are none to forget otherwise.
            _notedChanges = 0;
            _notedTooMany = false;
            _notedColliders.Clear();
            _notedObjects.Clear();
        }

        for (int i = 0; i < _movedColliders.Count; i++)
        {
            Collider c = _movedColliders[i];
            if (c.Owner == this) PushCollider(c, false);
        }
        _movedColliders.Clear();
        bool deltaChanged = dt != _lastDelta;
        _lastDelta = dt;
        for (int i = 0; i < _bodies.Count; i++) PushBody(_bodies[i], dt, deltaChanged);
        if (structural) SyncJoints();
    }

    private void AddAndRemove()
    {
        // Leaving first, so a collider that moved to another rigid body is re-added to the right one.
        // Its holder can change only when a rigid body comes or goes, or when it or a parent is
        // moved to another parent, which tells the collider its pose changed; the others keep theirs
        // as long as it is eligible.
        int bodiesEpoch = Rigidbody.Epoch;
        bool holdersMayChange = bodiesEpoch != _seenBodiesEpoch;
        _seenBodiesEpoch = bodiesEpoch;
        SceneScans++;
        if (holdersMayChange || _groupsInUse) Regroup();
        for (int i = _colliders.Count - 1; i >= 0; i--)
            if (!Keeps(_colliders[i], holdersMayChange)) RemoveColliderAt(i);
        for (int i = _bodies.Count - 1; i >= 0; i--)
            if (!_bodies[i].IsEligible) RemoveBodyAt(i);

        IReadOnlyList<Component> rigidbodies = _world.ComponentsOfType(typeof(Rigidbody));
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = (Rigidbody)rigidbodies[i];
            if (rb.Owner != this && rb.IsEligible) AddBody(rb);
        }
        foreach (Type type in ColliderTypes)
        {
            IReadOnlyList<Component> list = _world.ComponentsOfType(type);
            for (int i = 0; i < list.Count; i++)
            {
                var c = (Collider)list[i];
                if (c.Owner != this && c.IsEligible) AddCollider(c);
            }
        }
    }

    /// <summary>
    /// What <see cref="AddAndRemove"/> would do, for the noted colliders only, in the same order;
    /// false (having done nothing) when it cannot tell: a body, a joint or a group may be involved.
    /// </summary>
    private bool AddAndRemoveNoted()
    {
        if (_groupsInUse || Rigidbody.Epoch != _seenBodiesEpoch) return false;
        if (_notedTooMany) return false;
        _scanned.Clear();
        _scanMark++;
        for (int i = 0; i < _notedColliders.Count; i++) Scan(_notedColliders[i]);
        for (int i = 0; i < _notedObjects.Count; i++)
            if (!ScanBelow(_notedObjects[i]))
            {
                _scanned.Clear();
                return false;
            }

        for (int i = 0; i < _scanned.Count; i++)
        {
            Collider c = _scanned[i];
            if (c.Owner == this)
            {
                if (!Keeps(c, holdersMayChange: false)) _leaving.Add(_colliders.IndexOf(c));
            }
            else if (c.IsEligible) _joining.Add(c);
        }
        _scanned.Clear();
        // The scan of the scene removes from the end of the list down and adds type by type in the
        // order the colliders were made; the same order keeps the simulation exactly as it would be.
        _leaving.Sort();
        for (int i = _leaving.Count - 1; i >= 0; i--) RemoveColliderAt(_leaving[i]);
        _joining.Sort(static (a, b) =>
        {
            int byType = Array.IndexOf(ColliderTypes, a.GetType()).CompareTo(Array.IndexOf(ColliderTypes, b.GetType()));
            return byType != 0 ? byType : a.Serial.CompareTo(b.Serial);
        });
        for (int i = 0; i < _joining.Count; i++) AddCollider(_joining[i]);
        _leaving.Clear();
        _joining.Clear();
        return true;
    }

    private void Scan(Collider c)
    {
        if (c.ScanMark == _scanMark) return;
        c.ScanMark = _scanMark;
        _scanned.Add(c);
    }

    // The colliders at and below the object; false when a rigid body or a joint is among its components.
    private bool ScanBelow(GameObject go)
    {
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Collider c:
                    Scan(c);
                    break;
                case Rigidbody or Joint:
                    return false;
            }
        }
        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject is { PhysicsBelow: > 0 } child && !ScanBelow(child))
                return false;
        return true;
    }

    /// <summary>Works the groups out again for the bodies that stay; a shape that leaves a group is re-fitted so the tree finds its pairs again.</summary>
    private void Regroup()
    {
        _groupsInUse = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            Rigidbody? group = rb.FindGroup();
            _groupsInUse |= group is not null;
            if (group == rb.Group) continue;
            rb.Group = group;
            foreach (Collider c in rb.Colliders)
            {
                if (c.Shape is not { } shape || shape.Group == group) continue;
                bool wasApart = shape.Group is not null;
                shape.Group = group;
                if (wasApart && shape.RigidBody is not null) _sim.DynamicTree.Update(shape, 0f);
            }
        }
    }

    // A collider in the simulation stays while it is eligible, its shape holds and its holder is still the right one.
    private static bool Keeps(Collider c, bool holdersMayChange) =>
        c.IsEligible && !c.ShapeDirty && (holdersMayChange || c.PoseDirty
            ? EligibleHolder(c) == c.Holder
            : c.Holder is null || c.Holder.IsEligible);

    private static Rigidbody? EligibleHolder(Collider c) => c.AttachedRigidbody is { IsEligible: true } rb ? rb : null;

    private void AddBody(Rigidbody rb)
    {
        RigidBody body = _sim.CreateRigidBody();
        body.Tag = rb;
        rb.Body = body;
        rb.Owner = this;
        rb.Colliders.Clear();
        Transform t = rb.Transform;
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;
        body.Position = p;
        body.Orientation = q;
        rb.SyncedPosition = p;
        rb.SyncedRotation = q;
        rb.BodyPosition = p;
        rb.BodyRotation = q;
        rb.Group = rb.FindGroup();
        _groupsInUse |= rb.Group is not null;
        rb.MassDirty = true;
        rb.DampingDirty = true;
        rb.NeedsHandover = true;
        int depth = 0;
        for (Transform? a = t.Parent; a is not null; a = a.Parent) depth++;
        rb.Depth = depth;
        // Parents before children, so writing a parent's pose never moves a child already written.
        int at = _bodies.Count;
        while (at > 0 && _bodies[at - 1].Depth > depth) at--;
        _bodies.Insert(at, rb);
    }

    private void RemoveBodyAt(int index)
    {
        Rigidbody rb = _bodies[index];
        for (int i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            int at = _colliders.IndexOf(rb.Colliders[i]);
            if (at >= 0) RemoveColliderAt(at);
        }
        RigidBody? body = rb.Body;
        rb.OnBodyRemoved();
        if (body is { IsValid: true }) _sim.Remove(body);
        _bodies.RemoveAt(index);
    }

    private void AddCollider(Collider c)
    {
        Rigidbody? holder = EligibleHolder(c);
        if (holder is not null && holder.Owner != this) AddBody(holder);
        var shape = new ColliderShape(c, c.CreateShape(), holder is null) { Group = holder?.Group };
        c.Owner = this;
        c.ForgetBounds();
        c.Transform.AddPoseWatcher(c);
        c.Shape = shape;
        c.Holder = holder;
        c.ShapeDirty = false;
        c.ShapeTranslation = JVector.Zero;
        c.ShapeLinear = JMatrix.Identity;
        _colliders.Add(c);
        if (holder is not null)
        {
            PushCollider(c, true);
            holder.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            holder.Colliders.Add(c);
            holder.MassDirty = true;
            return;
        }
        RigidBody body = _sim.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        c.StaticBody = body;
        PushCollider(c, true);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        // Jitter would keep a new static body awake for its first second, and a scene's hundreds
        // of them would make every step of that second a full one. Nothing it could wake is
        // missed: what is awake still meets it, and a trigger wakes what sleeps in it.
        _sim.ForceSleepIsland(body.Island);
        if (c.IsTrigger) WakeAround(shape);
    }

    private void RemoveColliderAt(int index)
    {
        Collider c = _colliders[index];
        if (c.Holder is { } holder)
        {
            if (c.Shape is { } shape && holder.Body is { } body && shape.RigidBody == body)
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            holder.Colliders.Remove(c);
            holder.MassDirty = true;
        }
        if (c.StaticBody is { } own && own.IsValid) _sim.Remove(own);
        c.Transform.RemovePoseWatcher(c);
        c.ForgetBounds();
        c.Owner = null;
        c.Shape = null;
        c.StaticBody = null;
        c.Holder = null;
        int last = _colliders.Count - 1;
        _colliders[index] = _colliders[last];
        _colliders.RemoveAt(last);
    }

    /// <summary>Places the collider's own body (static) or its shape within its rigid body's frame.</summary>
    internal void ColliderMoved(Collider c) => _movedColliders.Add(c);

    private void PushCollider(Collider c, bool force)
    {
        if (!force && !c.PoseDirty) return;
        c.PoseDirty = false;
        // Reading the pose arms the transform to tell again at its next change. The holder is a
        // parent (or the object itself), so its moves are told through this transform too.
        Transform t = c.Transform;
        ColliderShape shape = c.Shape!;
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;
        Vector3 s = t.LossyScale;
        Vector3 translation;
        Vector3 ax, ay, az;
        Rigidbody? holder = c.Holder;
        if (holder is null || holder.GameObject == c.GameObject)
        {
            translation = c.Center * s;
            c.Axes(Quaternion.Identity, Collider.PhysicsScale(s), out ax, out ay, out az);
        }
        else
        {
            Transform ht = holder.Transform;
            Quaternion inverse = Quaternion.Inverse(ht.Rotation);
            translation = Vector3.Transform(p + Vector3.Transform(c.Center * s, q) - ht.Position, inverse);
            c.Axes(Quaternion.Normalize(inverse * q), Collider.PhysicsScale(s), out ax, out ay, out az);
        }

        JVector jt = translation;
        JVector jx = ax, jy = ay, jz = az;
        JMatrix linear = JMatrix.FromColumns(jx, jy, jz);

        // A static collider's own body is placed first, so a new shape is boxed where it now stands.
        RigidBody? own = c.StaticBody;
        bool moves = own is not null && !force && (p != c.PushedPosition || q != c.PushedRotation);
        JBoundingBox before = shape.WorldBoundingBox;
        if (moves)
        {
            ref RigidBodyData data = ref own!.Data;
            data.Position = p;
            data.Orientation = q;
        }

        bool reshaped = false;
        if (force || !jt.Equals(c.ShapeTranslation))
        {
            shape.Translation = jt;
            shape.Stamp++;
            c.ShapeTranslation = jt;
            reshaped = true;
        }
        if (force || !linear.Equals(c.ShapeLinear))
        {
            shape.Transformation = linear;
            shape.Stamp++;
            c.ShapeLinear = linear;
            reshaped = true;
        }
        // The scale read back through a turning chain of parents wobbles in its last bits from step
        // to step. The shape follows it exactly, but only a real change of size is worth new mass
        // and inertia for the body.
        if (holder is not null && reshaped && (force || !Near(jt, c.MassTranslation) || !Near(linear, c.MassLinear)))
        {
            c.MassTranslation = jt;
            c.MassLinear = linear;
            holder.MassDirty = true;
        }

        if (own is null) return;
        if (force)
        {
            // Not in the tree yet: the shape is added to the body after this.
            own.Position = p;
            own.Orientation = q;
            c.PushedPosition = p;
            c.PushedRotation = q;
            return;
        }
        if (!moves)
        {
            if (reshaped) KeepInTree(shape, before);
            return;
        }
        if (!reshaped) shape.UpdateWorldBoundingBox();
        KeepInTree(shape, before);
        Moved(own);
        c.PushedPosition = p;
        c.PushedRotation = q;
        c.MovedAtStep = _stepIndex;
        if (c.IsTrigger) _movedTriggers.Add(shape);
        // A still body near a moved trigger would never be tested against it otherwise.
        if (c.IsTrigger) WakeAround(shape);
    }

    private const float MassTolerance = 1e-5f;

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= MassTolerance * MathF.Max(1f, MathF.Abs(b));

    private static bool Near(in JVector a, in JVector b) => Near(a.X, b.X) && Near(a.Y, b.Y) && Near(a.Z, b.Z);

    private static bool Near(in JMatrix a, in JMatrix b) =>
        Near(a.M11, b.M11) && Near(a.M12, b.M12) && Near(a.M13, b.M13) &&
        Near(a.M21, b.M21) && Near(a.M22, b.M22) && Near(a.M23, b.M23) &&
        Near(a.M31, b.M31) && Near(a.M32, b.M32) && Near(a.M33, b.M33);

    /// <summary>
    /// Moves a static or kinematic body as its Position and Orientation setters would, but with
    /// one box update: each setter takes every shape of the body out of Jitter's tree and puts it
    /// back, which is most of the cost of an obstacle game code moves every frame. Here a shape
    /// goes back only when it has left its tree box, and then with room to move (the tree boxes
    /// only decide which pairs are looked at; contacts and triggers are decided on the exact boxes
    /// and shapes). Such a body has no inertia to turn, so that part of the setters has nothing to do.
    /// </summary>
    private void Place(RigidBody body, Vector3 p, Quaternion q)
    {
        ref RigidBodyData data = ref body.Data;
        data.Position = p;
        data.Orientation = q;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            RigidBodyShape shape = shapes[i];
            JBoundingBox before = shape.WorldBoundingBox;
            shape.UpdateWorldBoundingBox();
            KeepInTree(shape, before);
        }
        Moved(body);
    }

    /// <summary>What the setters do last: the old contact points are dropped, and the body and what touches it wake for the next step.</summary>
    private void Moved(RigidBody body)
    {
        body.ClearContactCache();
        ActivateBodyNextStep(_sim, body, true);
    }

    private const float TreeSlack = 0.1f, TreeSlackSteps = 4f, TreeSlackMax = 1f;

    /// <summary>
    /// Re-fits the shape in the tree when its box left the tree's; the room left is a few steps of
    /// its last move. Jitter forgets the candidate pairs of two sleeping shapes after a while, and a
    /// re-fit finds them again; it still calls the pair filter on those (which may report a trigger),
    /// so a sleeping shape near a sleeping body is re-fitted as the setters would.
    /// </summary>
    private void KeepInTree(RigidBodyShape shape, in JBoundingBox before)
    {
        DynamicTree tree = _sim.DynamicTree;
        JBoundingBox box = shape.WorldBoundingBox;
        int leaf = ((IDynamicTreeProxy)shape).NodePtr;
        ReadOnlySpan<DynamicTree.Node> nodes = tree.Nodes;
        if ((uint)leaf < (uint)nodes.Length && nodes[leaf].Proxy == shape && nodes[leaf].ExpandedBox.Contains(box) &&
            (tree.IsActive(shape) || (!_sleepersStale && !NearSleeper(box))))
            return;
        JVector moved = JVector.Max(JVector.Abs(box.Min - before.Min), JVector.Abs(box.Max - before.Max));
        JVector margin = new(Slack(moved.X), Slack(moved.Y), Slack(moved.Z));
        if (shape is ColliderShape ours) ours.Refit(tree, margin);
        else tree.Update(shape, 0f);
    }

    private static float Slack(float moved) => TreeSlack + MathF.Min(moved * TreeSlackSteps, TreeSlackMax);

    // Jitter keeps this to its setters; a moved static body must wake what it touches just the same.
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "ActivateBodyNextStep")]
    private static extern void ActivateBodyNextStep(Jitter2.World world, RigidBody body, bool wakeUpStatic);

    private void PushBody(Rigidbody rb, float dt, bool deltaChanged)
    {
        RigidBody body = rb.Body!;
        if (rb.MassDirty) UpdateMass(rb);
        if (rb.NeedsHandover)
        {
            rb.NeedsHandover = false;
            rb.OnBodyCreated();
        }
        if (rb.DampingDirty || deltaChanged)
        {
            rb.DampingDirty = false;
            body.Damping = (DragFactor(rb.Drag, dt), DragFactor(rb.AngularDrag, dt));
        }

        Transform t = rb.Transform;
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;
        bool moved = p != rb.SyncedPosition || q != rb.SyncedRotation;
        rb.SyncedPosition = p;
        rb.SyncedRotation = q;

        // Jitter wakes a moved sleeper only in its next step, so that step must be its own.
        if (moved && !body.IsActive) _bodyMovedAsleep = _sleepersStale = true;

        if (rb.IsKinematic)
        {
            if (moved) Place(body, p, q);
            Vector3 v = Vector3.Zero, w = Vector3.Zero;
            if (rb.MoveTarget is { } target) v = (target - (Vector3)body.Position) / dt;
            if (rb.MoveRotationTarget is { } turn) w = SpinTowards(body.Orientation, turn, dt);
            if (v != (Vector3)body.Velocity) body.Velocity = v;
            if (w != (Vector3)body.AngularVelocity) body.AngularVelocity = w;
            return;
        }

        if (moved)
        {
            body.Position = p;
            body.Orientation = q;
        }
        if (rb.MoveTarget is { } to) body.Position = to;
        if (rb.MoveRotationTarget is { } rot) body.Orientation = rot;
        if (!body.IsActive && (rb.MoveTarget.HasValue || rb.MoveRotationTarget.HasValue)) _bodyMovedAsleep = _sleepersStale = true;
        rb.MoveTarget = null;
        rb.MoveRotationTarget = null;
        rb.ClampSpin();
    }

    private static float DragFactor(float drag, float dt) => drag <= 0f ? 0f : Math.Clamp(drag * dt / (1f + drag * dt), 0f, 1f);

    private static Vector3 SpinTowards(Quaternion from, Quaternion to, float dt)
    {
        Quaternion delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f) delta = -delta;
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }

    /// <summary>Mass from the rigid body, inertia from its solid shapes (triggers weigh nothing).</summary>
    private static void UpdateMass(Rigidbody rb)
    {
        rb.MassDirty = false;
        RigidBody body = rb.Body!;
        JSymmetricMatrix sum = JSymmetricMatrix.Zero;
        float total = 0f;
        bool hasTrigger = false;
        foreach (Collider c in rb.Colliders)
        {
            if (c.IsTrigger)
            {
                hasTrigger = true;
                continue;
            }
            c.Shape!.CalculateMassInertia(out JSymmetricMatrix inertia, out _, out float mass);
            sum = sum + inertia;
            total += mass;
        }
        JSymmetricMatrix scaled = total > 1e-12f ? sum * (rb.Mass / total) : JSymmetricMatrix.Identity * (0.1f * rb.Mass);
        try
        {
            body.SetMassInertia(scaled, rb.Mass, false);
        }
        catch (ArgumentException)
        {
            // A degenerate shape gives a singular tensor; a ball of the same mass still moves sensibly.
            JSymmetricMatrix ball = JSymmetricMatrix.Identity * (0.1f * rb.Mass);
            body.SetMassInertia(ball, rb.Mass, false);
        }
        // A body that carries a trigger must stay awake: a sleeping pair is never tested, so it could miss an overlap.
        body.DeactivationTime = hasTrigger ? TimeSpan.FromDays(365) : TimeSpan.FromSeconds(rb.SleepDelay);
        body.DeactivationThreshold = (rb.SleepSpeeds.Angular, rb.SleepSpeeds.Linear);
    }

    private void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            RigidBody body = rb.Body!;
            bool kinematicMove = rb.IsKinematic && (rb.MoveTarget.HasValue || rb.MoveRotationTarget.HasValue);
            if (rb.IsKinematic && !kinematicMove) continue;
            if (!rb.IsKinematic) rb.ClampSpin();
            Vector3 p = body.Position;
            Quaternion q = body.Orientation;
            if (kinematicMove)
            {
                rb.MoveTarget = null;
                rb.MoveRotationTarget = null;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            else if (p == rb.BodyPosition && q == rb.BodyRotation)
            {
                continue;
            }
            rb.BodyPosition = p;
            rb.BodyRotation = q;
            Transform t = rb.Transform;
            t.Position = p;
            t.Rotation = q;
            // What the transform holds after the round trip, so the next step can tell game code's moves from ours.
            // Reading it also arms the transform to tell its colliders of the next change.
            rb.SyncedPosition = t.Position;
            rb.SyncedRotation = t.Rotation;
            if (!kinematicMove && UniformAbove(t)) KeepCarriedShapes(rb, t);
        }
    }

    /// <summary>
    /// The colliders on the body's own object were told of the move just written (and those of
    /// bodies below it, of their parents' moves: nothing else runs between placing the colliders
    /// and writing the bodies back). The body carries them, and under parents of even scale a move
    /// or turn leaves their size alone, so there is nothing to place again; the scale read back
    /// would differ only in its last bits.
    /// </summary>
    private static void KeepCarriedShapes(Rigidbody rb, Transform t)
    {
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            Collider c = rb.Colliders[i];
            if (c.Transform == t) c.PoseDirty = false;
        }
    }

    private static bool UniformAbove(Transform t)
    {
        for (Transform? p = t.Parent; p is not null; p = p.Parent)
        {
            Vector3 s = p.LocalScale;
            if (s.X != s.Y || s.Y != s.Z) return false;
        }
        return true;
    }

    // ---- joints ----

    private void SyncJoints()
    {
        for (int i = _joints.Count - 1; i >= 0; i--)
        {
            Joint j = _joints[i];
            if (WantedBodies(j, out RigidBody? b1, out RigidBody? b2) && b1 == j.BuiltBody1 && b2 == j.BuiltBody2 && !j.NeedsRebuild && AllValid(j))
                continue;
            TearDown(j);
            _joints[i] = _joints[^1];
            _joints.RemoveAt(_joints.Count - 1);
        }
        foreach (Type type in JointTypes)
        {
            IReadOnlyList<Component> list = _world.ComponentsOfType(type);
            for (int i = 0; i < list.Count; i++)
            {
                var j = (Joint)list[i];
                if (j.Owner == this || !WantedBodies(j, out RigidBody? b1, out RigidBody? b2)) continue;
                Build(j, b1!, b2!);
                _joints.Add(j);
            }
        }
    }

    private bool WantedBodies(Joint j, out RigidBody? body1, out RigidBody? body2)
    {
        body1 = body2 = null;
        if (!j.IsActiveAndEnabled) return false;
        Rigidbody? own = j.GetComponent<Rigidbody>();
        if (own?.Owner != this || own.Body is null) return false;
        body2 = own.Body;
        if (j.ConnectedBody is null)
        {
            body1 = _sim.NullBody;
            return true;
        }
        if (j.ConnectedBody.Owner != this || j.ConnectedBody.Body is null || j.ConnectedBody == own) return false;
        body1 = j.ConnectedBody.Body;
        return true;
    }

    private static bool AllValid(Joint j)
    {
        foreach (Constraint c in j.Constraints)
            if (!c.IsValid)
                return false;
        return true;
    }

    private void Build(Joint j, RigidBody body1, RigidBody body2)
    {
        if (!j.HasRestPose) j.CaptureRestPose();
        j.NeedsRebuild = false;
        j.Owner = this;
        j.BuiltBody1 = body1;
        j.BuiltBody2 = body2;

        // Jitter measures limits from the pose at creation, so create them with this body at its rest pose.
        JVector savedPosition = body2.Position;
        JQuaternion savedRotation = body2.Orientation;
        Vector3 restPosition = j.RestPosition;
        Quaternion restRotation = j.RestRotation;
        if (body1 != _sim.NullBody)
        {
            Quaternion parent = body1.Orientation;
            restPosition = (Vector3)body1.Position + Vector3.Transform(j.RestPosition, parent);
            restRotation = Quaternion.Normalize(parent * j.RestRotation);
        }
        body2.Position = restPosition;
        body2.Orientation = restRotation;
        Vector3 anchor = restPosition + Vector3.Transform(j.Anchor * j.Transform.LossyScale, restRotation);
        try
        {
            j.CreateConstraints(_sim, body1, body2, anchor, restRotation);
        }
        catch (ArgumentException e)
        {
            _world.ReportError(j, e);
        }
        body2.Position = savedPosition;
        body2.Orientation = savedRotation;

        if (!j.EnableCollision)
        {
            var key = PairKey(body1, body2);
            _unjoinedPairs[key] = _unjoinedPairs.GetValueOrDefault(key) + 1;
        }
    }

    private void TearDown(Joint j)
    {
        foreach (Constraint c in j.Constraints)
            if (c.IsValid)
                _sim.Remove(c);
        j.Constraints.Clear();
        if (!j.EnableCollision && j.BuiltBody1 is { } b1 && j.BuiltBody2 is { } b2)
        {
            var key = PairKey(b1, b2);
            if (_unjoinedPairs.TryGetValue(key, out int n))
            {
                if (n <= 1) _unjoinedPairs.Remove(key);
                else _unjoinedPairs[key] = n - 1;
            }
        }
        j.Owner = null;
        j.BuiltBody1 = null;
        j.BuiltBody2 = null;
    }

    private static (ulong, ulong) PairKey(RigidBody a, RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    // ---- pair filter and triggers ----

    private enum PairKind { None, Trigger, Contact }

    /// <summary>Decides for every pair of touching boxes: contact, trigger candidate (no contact) or nothing.</summary>
    private bool FilterPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return false;
        switch (Classify(a, b))
        {
            case PairKind.Trigger:
                _triggers.AddCandidate(a.Collider, b.Collider);
                return false;
            case PairKind.Contact:
                return true;
            default:
                return false;
        }
    }

    private PairKind Classify(ColliderShape a, ColliderShape b)
    {
        RigidBody? bodyA = a.RigidBody, bodyB = b.RigidBody;
        if (bodyA is null || bodyB is null) return PairKind.None;
        if (bodyA.MotionType == MotionType.Static && bodyB.MotionType == MotionType.Static) return PairKind.None;
        if (a.Group is not null && a.Group == b.Group) return PairKind.None;
        Collider ca = a.Collider, cb = b.Collider;
        if (!LayersMeet(ca.GameObject.Layer, cb.GameObject.Layer)) return PairKind.None;
        if (ca.IsTrigger || cb.IsTrigger) return PairKind.Trigger;
        if (bodyA.MotionType != MotionType.Dynamic && bodyB.MotionType != MotionType.Dynamic) return PairKind.None;
        return _unjoinedPairs.Count == 0 || !_unjoinedPairs.ContainsKey(PairKey(bodyA, bodyB)) ? PairKind.Contact : PairKind.None;
    }

    /// <summary>
    /// Whether two colliders form a trigger pair that overlaps now. The exact test is kept in
    /// <paramref name="memo"/> and given again while both shapes stand as they stood then: a pair
    /// that lasts (something resting in a trigger) is asked again at every step.
    /// </summary>
    internal bool TriggerOverlap(Collider a, Collider b, ref OverlapMemo memo)
    {
        if (!IsLive(a) || !IsLive(b)) return false;
        if (!a.IsTrigger && !b.IsTrigger) return false;
        if (a.Holder is null && b.Holder is null) return false;
        if (!LayersMeet(a.GameObject.Layer, b.GameObject.Layer)) return false;
        ColliderShape sa = a.Shape!, sb = b.Shape!;
        if (sa.Group is not null && sa.Group == sb.Group) return false;
        RigidBody ba = sa.RigidBody!, bb = sb.RigidBody!;
        JQuaternion qa = ba.Orientation, qb = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        if (memo.A == sa && memo.B == sb && memo.StampA == sa.Stamp && memo.StampB == sb.Stamp &&
            Same(memo.PA, pa) && Same(memo.PB, pb) && Same(memo.QA, qa) && Same(memo.QB, qb))
            return memo.Overlaps;
        bool overlaps = NarrowPhase.Overlap(sa, sb, qa, qb, pa, pb);
        memo = new OverlapMemo { A = sa, B = sb, StampA = sa.Stamp, StampB = sb.Stamp, PA = pa, PB = pb, QA = qa, QB = qb, Overlaps = overlaps };
        return overlaps;
    }

    private static bool Same(in JVector a, in JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    private static bool Same(in JQuaternion a, in JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    internal bool IsLive(Collider c) => c.Owner == this && c.Shape is not null;

    private void WakeAround(ColliderShape shape)
    {
        JBoundingBox box = shape.WorldBoundingBox;
        // Known sleepers are few and kept with a margin; a trigger far from all of them wakes nothing.
        if (!_sleepersStale && !NearSleeper(box)) return;
        _query.Clear();
        _sim.DynamicTree.Query(_query, box);
        foreach (IDynamicTreeProxy proxy in _query)
            if (proxy is ColliderShape { RigidBody: { IsActive: false, MotionType: not MotionType.Static } body })
                body.SetActivationState(true);
        _query.Clear();
    }

    /// <summary>
    /// Which pairs the tree keeps as candidates at all: not shapes of one body, not two static
    /// colliders (a collider's own body stays static for as long as its shape lives), not two
    /// shapes of one group. Jitter calls this for every candidate pair in every step.
    /// </summary>
    private static bool KeepsPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        if (a.RigidBody == b.RigidBody || (a.OnStaticBody && b.OnStaticBody)) return false;
        return a.Group is null || a.Group != b.Group;
    }

    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => owner.FilterPair(proxyA, proxyB);

        // An instance method: a delegate to a static one goes through a shuffle stub on every call.
        public bool Keeps(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => KeepsPair(proxyA, proxyB);
    }

    // ---- queries ----

    /// <summary>The nearest collider on <paramref name="layerMask"/> along the ray, ignoring triggers and colliders the ray starts inside.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, layerMask, false, out hit);

    /// <summary>As the other overload; <paramref name="hitTriggers"/> lets triggers be hit too.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0f)) return false;
        Vector3 dir = direction / length;
        _rayMask = layerMask;
        _rayHitsTriggers = hitTriggers;
        if (!_sim.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, _rayPost, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda))
            return false;
        if (proxy is not ColliderShape shape) return false;
        hit = new RaycastHit(shape.Collider, origin + dir * lambda, normal, lambda);
        return true;
    }

    private bool RayCandidate(IDynamicTreeProxy proxy) => proxy is ColliderShape s && Accepts(s.Collider, _rayMask, _rayHitsTriggers);

    private static bool RayResult(DynamicTree.RayCastResult result) => !result.Normal.Equals(JVector.Zero);

    private bool Accepts(Collider c, int layerMask, bool triggers) =>
        c.IsEligible && (triggers || !c.IsTrigger) && (layerMask & (1 << (c.GameObject.Layer & 31))) != 0;

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders on <paramref name="layerMask"/> touching the sphere; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, bool includeTriggers = false)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        results.Clear();
        if (!(radius > 0f) || !float.IsFinite(radius)) return 0;
        _query.Clear();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        _sim.DynamicTree.Query(_query, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JQuaternion identity = JQuaternion.Identity;
        JVector at = center;
        foreach (IDynamicTreeProxy proxy in _query)
        {
            if (proxy is not ColliderShape { RigidBody: { } body } shape || !Accepts(shape.Collider, layerMask, includeTriggers)) continue;
            JQuaternion q = body.Orientation;
            JVector p = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, q, at, p)) results.Add(shape.Collider);
        }
        _query.Clear();
        return results.Count;
    }

    // ---- teardown ----

    /// <summary>Frees the simulation's memory; the scene's components forget their bodies and can join a new physics world.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        for (int i = _joints.Count - 1; i >= 0; i--) TearDown(_joints[i]);
        _joints.Clear();
        for (int i = _colliders.Count - 1; i >= 0; i--) RemoveColliderAt(i);
        for (int i = _bodies.Count - 1; i >= 0; i--) RemoveBodyAt(i);
        _disposed = true;
        _sim.Dispose();
        if (_world.Physics == this) _world.Physics = null;
    }
}
