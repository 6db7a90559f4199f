using System.Numerics;
using Jitter2.Collision;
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
public sealed partial class PhysicsWorld : IPhysicsStepper, IDisposable
{
    private static readonly Type[] ColliderTypes = [typeof(BoxCollider), typeof(SphereCollider), typeof(CapsuleCollider)];
    private static readonly Type[] JointTypes = [typeof(CharacterJoint), typeof(FixedJoint)];

    private readonly World _world;
    private readonly Jitter2.World _sim;
    private readonly List<Collider> _colliders = new();
    // Colliders whose transform (or a parent) changed since they were last placed; only these are placed again.
    private readonly List<Collider> _movedColliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Rigidbody> _parking = new();
    // Parked bodies among the noted changes wake (marked with the scan's mark).
    private bool _wakes;
    private bool _jointsMayChange;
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
    private int _seenHoldersEpoch = -1;
    private int _seenParentsEpoch = -1;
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

    /// <summary>Simulated bodies parked while their objects are inactive (see <see cref="Rigidbody.KeepWhileInactive"/>).</summary>
    public int ParkedBodyCount { get; private set; }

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
