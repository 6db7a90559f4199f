/*
 * Checks the engine's core against hand-worked results: rotation math, transform hierarchies,
 * behaviour callbacks, scene loading and frame timing. A GameObject is never handed a world, yet
 * it turns up in the Objects of the World constructed before it, so a test that needs objects has
 * to make its World first. The lifecycle tests share one pattern: behaviours append short entries
 * to a list, RunFrame advances the world by a chosen time, and the list is compared with the
 * expected order. Lists are cleared between phases, so an assertion covers only what happened
 * since the last clear. Transform tests compare within a tolerance, except where equality to the
 * last bit is the point.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.CoreTests;

/// <summary>Writes every lifecycle call it gets into a shared log as "Id.Call".</summary>
internal sealed class Recorder(List<string> calls, string id) : Behaviour
{
    public readonly List<string> Calls = calls;
    public readonly string Id = id;
    /// <summary>
    /// Hooks that let a test act from inside a callback. They run after the callback has logged
    /// itself, so whatever a hook causes appears behind the "Id.Start" or "Id.Update" entry. A hook
    /// that should act only once sets itself to null first.
    /// </summary>
    public Action<Recorder>? OnStarted, OnUpdated;
    public Action? OnDestroyed;

    private void Note(string call) => Calls.Add(Id + "." + call);

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start()
    {
        Note("Start");
        OnStarted?.Invoke(this);
    }

    protected internal override void Update()
    {
        Note("Update");
        OnUpdated?.Invoke(this);
    }

    protected internal override void LateUpdate() => Note("Late");
    protected internal override void FixedUpdate() => Note("Fixed");
    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy()
    {
        Note("OnDestroy");
        OnDestroyed?.Invoke();
    }
}

internal static class Near
{
    /// <summary>
    /// The tolerance is on the straight-line distance, not on single components. A NaN in either
    /// vector makes the comparison false and so fails the test.
    /// </summary>
    public static void Equal(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Elements are compared by absolute difference, so rotation, scale and translation entries
    /// share one tolerance.
    /// </summary>
    public static void Equal(Matrix4x4 expected, Matrix4x4 actual, float eps = 1e-4f)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) <= eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The tolerance is an angle in degrees rather than a difference between quaternion components.
    /// </summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.1f) =>
        Assert.True(MathX.Angle(expected, actual) <= degrees,
            $"rotations differ by {MathX.Angle(expected, actual)} degrees: {expected} vs {actual}");
}

public sealed class EulerTests
{
    // Rows that tell the axis order apart: pitch-then-yaw, roll-then-pitch and roll-then-yaw
    // each give a different right or forward if the order were any other.
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0, 0, 0, -1)]
    [InlineData(0, -90, 0, -1, 0, 0, 0, 0, 1)]
    [InlineData(30, 0, 0, 0, -0.5f, 0.8660254f, 1, 0, 0)]
    [InlineData(0, 0, 90, 0, 0, 1, 0, 1, 0)]
    [InlineData(90, 90, 0, 0, -1, 0, 0, 0, -1)]
    [InlineData(90, 0, 90, 0, -1, 0, 0, 0, 1)]
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]
    public void EulerAppliesRollThenPitchThenYaw(float x, float y, float z, float fx, float fy, float fz, float rx, float ry, float rz)
    {
        _ = new World();
        var t = new GameObject().Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);

        // Worked row (90, 0, 90): the roll takes right from x to y, then the pitch takes y to z
        // and z to -y. Right ends as (0, 0, 1) and forward as (0, -1, 0).
        Near.Equal(new Vector3(fx, fy, fz), t.Forward);
        Near.Equal(new Vector3(rx, ry, rz), t.Right);
        // With x right, y up and z forward, forward cross right gives up: (0,0,1) x (1,0,0) =
        // (0,1,0). Swapping the operands would flip the sign.
        Near.Equal(Vector3.Cross(t.Forward, t.Right), t.Up);
        // In a quaternion product the right-hand factor turns the vector first, so roll stands
        // last and yaw first.
        Near.SameRotation(MathX.Euler(0, y, 0) * MathX.Euler(x, 0, 0) * MathX.Euler(0, 0, z), MathX.Euler(x, y, z), 0.01f);
    }

    /// <summary>
    /// The rows go through pitches beyond 90 degrees and through the poles, where the angles that
    /// come back need not be the ones put in. (120, 30, 40) is the same rotation as (60, 210, 220),
    /// and at a pitch of 90 yaw and roll turn about one axis. That is why the test compares
    /// rotations and not angles.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-10, -20, -30)]
    [InlineData(45, 180, -45)]
    [InlineData(120, 30, 40)]
    [InlineData(89.9f, 30, 20)]
    [InlineData(90, 45, 30)]
    [InlineData(-90, 10, 20)]
    [InlineData(270, 200, 100)]
    [InlineData(-89.99f, 200, 100)]
    public void ToEulerRoundTripsTheRotationWithAnglesInRange(float x, float y, float z)
    {
        Quaternion q = MathX.Euler(x, y, z);
        Vector3 e = MathX.ToEuler(q);

        foreach (float a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.99999f);
        Near.SameRotation(q, MathX.Euler(e));
    }

    /// <summary>
    /// Whole turns drop out and negative angles count back from 360: a yaw of 725 is two turns plus
    /// 5, and a roll of -1 reads as 359.
    /// </summary>
    [Theory]
    [InlineData(-10, -20, -30, 350, 340, 330)]
    [InlineData(0, 360, 0, 0, 0, 0)]
    [InlineData(0, -0.001f, 0, 0, 359.999f, 0)]
    [InlineData(20, 725, -1, 20, 5, 359)]
    public void LocalEulerAnglesReadBackInZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        _ = new World();
        var t = new GameObject().Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        Vector3 e = t.LocalEulerAngles;

        Assert.InRange(e.X, 0f, 359.99999f);
        Assert.InRange(e.Y, 0f, 359.99999f);
        Assert.InRange(e.Z, 0f, 359.99999f);
        // Compare on the circle: 359.9999 and 0 are the same angle.
        Assert.True(MathF.Abs(MathX.WrapAngle(e.X - ex)) < 0.01f, $"x {e.X}");
        Assert.True(MathF.Abs(MathX.WrapAngle(e.Y - ey)) < 0.01f, $"y {e.Y}");
        Assert.True(MathF.Abs(MathX.WrapAngle(e.Z - ez)) < 0.01f, $"z {e.Z}");
    }
}

public sealed class TransformTests
{
    [Fact]
    public void WorldPoseGoesThroughRotatedScaledParents()
    {
        _ = new World();
        var root = new GameObject("root").Transform;
        root.LocalPosition = new Vector3(10, 0, 0);
        root.LocalEulerAngles = new Vector3(0, 90, 0);
        // Three different factors, so an axis that picks up the wrong parent scale shows in the
        // result.
        root.LocalScale = new Vector3(2, 3, 4);
        var mid = new GameObject("mid", root).Transform;
        mid.LocalPosition = new Vector3(1, 0, 0);
        mid.LocalEulerAngles = new Vector3(0, 90, 0);
        var leaf = new GameObject("leaf", mid).Transform;
        leaf.LocalPosition = new Vector3(0, 0, 1);
        // Only the height is halved. Yaw leaves the y axis alone, so the world height scale is the
        // root's 3 times 0.5, which is 1.5.
        leaf.LocalScale = new Vector3(1, 0.5f, 1);

        // mid: (1,0,0) scaled by the root to (2,0,0), yawed to (0,0,-2), moved to (10,0,-2).
        Near.Equal(new Vector3(10, 0, -2), mid.Position);
        // leaf: (0,0,1) yawed by mid to (1,0,0), +mid gives (2,0,0) in root space, then as above.
        Near.Equal(new Vector3(10, 0, -4), leaf.Position);
        Near.Equal(leaf.LocalToWorld.Translation, leaf.Position);
        // The two 90 degree yaws of root and mid add up to 180, which turns forward from +z to -z.
        Near.SameRotation(MathX.Euler(0, 180, 0), leaf.Rotation, 0.01f);
        Near.Equal(new Vector3(0, 0, -1), leaf.Forward);
        // The leaf's x runs along the root's z and its z along the root's x.
        Near.Equal(new Vector3(4, 1.5f, 2), leaf.LossyScale);

        var p = new Vector3(1, 2, 3);
        // The way there and back multiplies and divides by the parents' scales, so rounding gets a
        // wider tolerance here.
        Near.Equal(p, leaf.InverseTransformPoint(leaf.TransformPoint(p)), 1e-3f);
        Near.Equal(Vector3.Transform(p, leaf.LocalToWorld), leaf.TransformPoint(p), 1e-3f);

        // The setters take world values, so they have to be undone through both parents' rotation
        // and uneven scale before they can be stored as local ones. Reading them back proves that
        // both directions agree.
        leaf.Position = new Vector3(-3, 5, 7);
        Near.Equal(new Vector3(-3, 5, 7), leaf.Position, 1e-3f);
        leaf.Rotation = MathX.Euler(10, 20, 30);
        Near.SameRotation(MathX.Euler(10, 20, 30), leaf.Rotation);
    }

    [Fact]
    public void LossyScaleUnderTurningEvenlyScaledParentsIsExactAndSteady()
    {
        // A physics shape is rebuilt whenever its scale reads differently, so a wobble in the
        // last bits would rebuild every part of a turning obstacle every frame.
        _ = new World();
        var root = new GameObject("root").Transform;
        root.LocalScale = new Vector3(2, 2, 2);
        var arm = new GameObject("arm", root).Transform;
        arm.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        arm.LocalEulerAngles = new Vector3(10, 20, 30);
        var part = new GameObject("part", arm).Transform;
        part.LocalScale = new Vector3(1, 0.25f, 3);
        part.LocalEulerAngles = new Vector3(0, 45, 0);

        // Root and arm turn by unrelated angles, so a scale measured from the turned axes would
        // differ in its last bits from frame to frame.
        for (int frame = 0; frame < 50; frame++)
        {
            root.LocalEulerAngles = new Vector3(frame * 7.3f, frame * 3.1f, 0);
            arm.LocalEulerAngles = new Vector3(0, 0, frame * 11f);
            // Compared exactly, without a tolerance: 2 * 1.5 = 3 from the parents, times (1, 0.25,
            // 3) gives (3, 0.75, 9), and a float holds all of these numbers without rounding.
            Assert.Equal(new Vector3(3, 0.75f, 9), part.LossyScale);
        }

        // Moved under them keeping its world pose, it keeps its world scale to the bit.
        var loose = new GameObject("loose").Transform;
        loose.LocalScale = new Vector3(1, 0.25f, 3);
        loose.LocalEulerAngles = new Vector3(5, 60, 0);
        // The arm's world scale is 3, so the matching local scale is about (0.333, 0.0833, 1). The
        // first two do not fit a float exactly, yet the world scale has to read back as exactly 1
        // and 0.25.
        loose.SetParent(arm, worldPositionStays: true);
        Assert.Equal(new Vector3(1, 0.25f, 3), loose.LossyScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsWorldPoseOrLocalValues(bool worldPositionStays)
    {
        _ = new World();
        var parent = new GameObject("parent").Transform;
        parent.LocalPosition = new Vector3(5, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 1, 1);
        var child = new GameObject("child").Transform;
        var pos = new Vector3(1, 2, 3);
        Quaternion rot = MathX.Euler(0, 180, 0); // a quarter turn from the parent: no skew, so the pose is exact
        child.LocalPosition = pos;
        child.LocalRotation = rot;
        // Taken before the move, as a struct copy, so that the later comparison is with the pose
        // the child had without a parent.
        Matrix4x4 pose = child.LocalToWorld;

        child.SetParent(parent, worldPositionStays);

        Assert.Same(parent, child.Parent);
        Assert.Contains(child, parent.Children);
        if (worldPositionStays)
        {
            Near.Equal(pos, child.Position, 1e-3f);
            Near.SameRotation(rot, child.Rotation);
            // The parent's doubled x axis lies along the child's z after the quarter turn, so a
            // world scale of one needs a local z scale of 0.5.
            Near.Equal(Vector3.One, child.LossyScale);
            Near.Equal(pose, child.LocalToWorld);

            // Without the second argument SetParent keeps the world pose. With no parent left,
            // local and world values are the same, so the starting values must reappear as local
            // ones.
            child.SetParent(null);
            Near.Equal(pos, child.LocalPosition, 1e-3f);
            Near.SameRotation(rot, child.LocalRotation);
            Near.Equal(Vector3.One, child.LocalScale);
        }
        else
        {
            // Exact equality, because the local values must not be touched at all when the world
            // pose is allowed to change.
            Assert.Equal(pos, child.LocalPosition);
            Near.SameRotation(rot, child.LocalRotation, 0.01f);
            Assert.Equal(Vector3.One, child.LocalScale);
            // The point (1,2,3) is scaled to (2,2,3), yawed to (3,2,-2) and moved to (8,2,-2), so
            // the child visibly jumps in the world.
            Near.Equal(parent.TransformPoint(pos), child.Position);
        }
    }

    [Fact]
    public void KeptWorldValuesMatchAFreshTransformAfterEveryKindOfChange()
    {
        var world = new World();
        (Transform root, Transform mid, Transform leaf) Chain()
        {
            var root = new GameObject("root").Transform;
            var mid = new GameObject("mid", root).Transform;
            var leaf = new GameObject("leaf", mid).Transform;
            return (root, mid, leaf);
        }
        (Transform root, Transform mid, Transform leaf) a = Chain();
        a.root.LocalScale = new Vector3(2f, 1f, 0.5f);
        a.root.LocalRotation = MathX.Euler(10f, 20f, 30f);
        // No step repeats the value that the same property was given before, so each one is a real
        // change that makes earlier world values out of date.
        Action<Transform>[] changes =
        [
            t => t.LocalRotation = MathX.Euler(5f, 70f, -15f),
            t => t.LocalPosition = new Vector3(1f, -2f, 3f),
            t => t.LocalScale = new Vector3(1.5f, 0.7f, 1.2f),
            t => t.LocalRotation = MathX.Euler(-40f, 10f, 90f),
            t => t.LocalPosition = new Vector3(-0.5f, 0.25f, 4f),
        ];
        // Changing the middle, the end and the top of the chain covers both directions: transforms
        // below the change must be renewed, and those above it must still read correctly.
        foreach (Transform changed in new[] { a.mid, a.leaf, a.root })
            foreach (Action<Transform> change in changes)
            {
                // Reading all world values first gives the transforms a chance to keep them.
                // Without this read, a value that wrongly survives the change would go unnoticed.
                foreach (Transform t in new[] { a.root, a.mid, a.leaf }) _ = (t.Position, t.Rotation, t.LossyScale, t.LocalToWorld);
                change(changed);
                (Transform root, Transform mid, Transform leaf) b = Chain();
                (Transform, Transform)[] pairs = [(a.root, b.root), (a.mid, b.mid), (a.leaf, b.leaf)];
                // The whole fresh chain gets its local values before any world value is read from
                // it, so nothing it returns can stem from a half-copied state.
                foreach ((Transform kept, Transform fresh) in pairs)
                {
                    fresh.LocalPosition = kept.LocalPosition;
                    fresh.LocalRotation = kept.LocalRotation;
                    fresh.LocalScale = kept.LocalScale;
                }
                foreach ((Transform kept, Transform fresh) in pairs)
                {
                    // Both chains hold the same local values and should run the same arithmetic,
                    // so even the last bit has to match.
                    Assert.Equal(fresh.Position, kept.Position);
                    Assert.Equal(fresh.Rotation, kept.Rotation);
                    Assert.Equal(fresh.LossyScale, kept.LossyScale);
                    Assert.Equal(fresh.LocalToWorld, kept.LocalToWorld);
                }
                foreach ((Transform, Transform) pair in pairs) GameObject.Destroy(pair.Item2.GameObject);
            }
    }

    [Fact]
    public void SiblingIndexOrdersChildren()
    {
        _ = new World();
        var parent = new GameObject("p").Transform;
        var a = new GameObject("a", parent).Transform;
        var b = new GameObject("b", parent).Transform;
        var c = new GameObject("c", parent).Transform;
        string Order() => string.Concat(parent.Children.Select(t => t.GameObject.Name));

        // Moving a child shifts the ones between its old and new place: "abc" becomes "cab", and a
        // slides from index 0 to 1.
        c.SetSiblingIndex(0);
        Assert.Equal("cab", Order());
        Assert.Equal(1, a.GetSiblingIndex());
        c.SetAsLastSibling();
        Assert.Equal("abc", Order());
        // An index past the end is cut to the last place, which is 2 with three children, and does
        // not throw.
        a.SetSiblingIndex(99);
        Assert.Equal("bca", Order());
        Assert.Equal(2, a.GetSiblingIndex());
    }

    [Fact]
    public void ReparentingUnderItselfOrItsDescendantThrowsAndChangesNothing()
    {
        _ = new World();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b", a).Transform;
        var c = new GameObject("c", b).Transform;

        // c is a grandchild of a, so looking at the direct children is not enough to find this
        // loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        // The refusal has to come before anything is unlinked: a still has no parent and still
        // owns b, and c still hangs under b.
        Assert.Null(a.Parent);
        Assert.Same(b, c.Parent);
        Assert.Equal(1, a.ChildCount);
    }
}

public sealed class LifecycleTests
{
    private const float Dt = 0.02f;

    // Physics steps only where a test asks for them, so the logs show just what each test is about.
    private static World NewWorld()
    {
        var world = new World();
        // At 0.02 seconds a frame it takes 500 frames to add up to one such step.
        world.Clock.FixedDeltaTime = 10f;
        return world;
    }

    [Fact]
    public void FrameRunsSetUpsUpdatesDelayedCallsSequencesThenLateUpdatesInOrder()
    {
        var world = NewWorld();
        world.Clock.FixedDeltaTime = Dt; // exactly one physics step a frame
        var log = new List<string>();
        var a = new GameObject("A").AddComponent(new Recorder(log, "A"));
        // AddComponent has already run Awake and OnEnable by now, but Start waits for the first
        // frame, so the hook is still set in time.
        a.OnStarted = r =>
        {
            r.Invoke("call", () => log.Add("A.invoke"), 0f);
            r.StartCoroutine(Steps(log));
        };
        new GameObject("B").AddComponent(new Recorder(log, "B"));

        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable"], log);
        log.Clear();

        // StartCoroutine runs the first part of the coroutine on the spot, so "A.co1" comes even
        // before B.Start. The call with zero delay does not run on the spot: it waits until the
        // Updates are through.
        world.RunFrame(Dt);
        // No physics step for behaviours that have not had their set-up yet.
        Assert.Equal(["A.Start", "A.co1", "B.Start", "A.Update", "B.Update", "A.invoke", "A.Late", "B.Late"], log);
        log.Clear();

        // In the second frame the physics step comes ahead of the Updates, and the coroutine
        // resumes between the Updates and the LateUpdates.
        world.RunFrame(Dt);
        Assert.Equal(["A.Fixed", "B.Fixed", "A.Update", "B.Update", "A.co2", "A.Late", "B.Late"], log);
    }

    /// <summary>
    /// The yield splits the two entries over two frames, which shows when a coroutine starts and
    /// when it is resumed.
    /// </summary>
    private static System.Collections.IEnumerator Steps(List<string> log)
    {
        log.Add("A.co1");
        yield return null;
        log.Add("A.co2");
    }

    [Fact]
    public void BehaviourAddedDuringUpdateStartsNextFrameBeforeItsUpdate()
    {
        var world = NewWorld();
        var log = new List<string>();
        var spawner = new GameObject("S").AddComponent(new Recorder(log, "S"));
        spawner.OnUpdated = r =>
        {
            // Cleared first, so that only one C is ever spawned.
            r.OnUpdated = null;
            new GameObject("C").AddComponent(new Recorder(log, "C"));
        };

        world.RunFrame(Dt);
        // C is awake and enabled at once, inside S.Update, but gets neither Update nor LateUpdate
        // in the frame that made it.
        Assert.Equal(["S.Awake", "S.OnEnable", "S.Start", "S.Update", "C.Awake", "C.OnEnable", "S.Late"], log);
        log.Clear();

        world.RunFrame(Dt);
        // Starts form a pass of their own ahead of the Updates, so C.Start comes before S.Update
        // although S is older.
        Assert.Equal(["C.Start", "S.Update", "C.Update", "S.Late", "C.Late"], log);
    }

    private sealed class Probe : Behaviour
    {
        public int Value;
        /// <summary>
        /// Minus one means that Awake has not run, which is different from having run and seen the
        /// default 0.
        /// </summary>
        public int SeenInAwake = -1;
        public bool SawChildInAwake;

        protected internal override void Awake()
        {
            SeenInAwake = Value;
            SawChildInAwake = GetComponentInChildren<Recorder>() is not null;
        }
    }

    [Fact]
    public void BuildHoldsAwakeBackUntilTheTreeIsComplete()
    {
        var world = NewWorld();
        var log = new List<string>();

        // Outside Build, AddComponent runs Awake at once, and the probe would see 0 and no child.
        // Inside, the calls are held until the callback has returned.
        Probe probe = world.Build(() =>
        {
            var root = new GameObject("root");
            var p = root.AddComponent<Probe>();
            p.Value = 5;
            new GameObject("child", root.Transform).AddComponent(new Recorder(log, "child"));
            // Checked within the callback, where the child's Recorder is already attached but must
            // not have been woken.
            Assert.Empty(log);
            return p;
        });

        Assert.Equal(5, probe.SeenInAwake);
        Assert.True(probe.SawChildInAwake);
        Assert.Equal(["child.Awake", "child.OnEnable"], log);
    }

    [Fact]
    public void InactiveOrDisabledBehavioursGetNoCallbacksUntilActivated()
    {
        var world = NewWorld();
        var log = new List<string>();
        var parent = new GameObject("parent");
        // Switched off before the child exists, so the child is inactive through its parent from
        // the start, and its behaviour does not even get Awake.
        parent.SetActive(false);
        var child = new GameObject("child", parent.Transform);
        child.AddComponent(new Recorder(log, "I"));
        // Enabled is false before the behaviour is attached. On an active object that holds back
        // OnEnable and Start, but not Awake.
        var disabled = new GameObject("d").AddComponent(new Recorder(log, "D") { Enabled = false });

        world.RunFrame(Dt);
        world.RunFrame(Dt);
        Assert.Equal(["D.Awake"], log);
        log.Clear();

        parent.SetActive(true);
        disabled.Enabled = true;
        Assert.Equal(["I.Awake", "I.OnEnable", "D.OnEnable"], log);
        log.Clear();

        world.RunFrame(Dt);
        Assert.Equal(["I.Start", "D.Start", "I.Update", "D.Update", "I.Late", "D.Late"], log);
        log.Clear();

        parent.SetActive(false);
        world.RunFrame(Dt);
        parent.SetActive(true);
        Assert.Equal(["I.OnDisable", "D.Update", "D.Late", "I.OnEnable"], log);
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameAndTakesTheChildren()
    {
        var world = NewWorld();
        var log = new List<string>();
        var killer = new GameObject("K").AddComponent(new Recorder(log, "K"));
        var victim = new GameObject("V");
        victim.AddComponent(new Recorder(log, "V"));
        var child = new GameObject("VC", victim.Transform);
        child.AddComponent(new Recorder(log, "VC"));
        // Gets the set-up calls out of the way, so that the log holds only the frame with the
        // Destroy.
        world.RunFrame(Dt);
        log.Clear();

        bool presentDuringFrame = false;
        killer.OnUpdated = r =>
        {
            r.OnUpdated = null;
            GameObject.Destroy(victim);
            // Sampled right after Destroy, while the frame is still running: the victim must
            // neither be marked as destroyed nor have left the world.
            presentDuringFrame = !victim.IsDestroyed && world.Objects.Contains(victim);
        };
        world.RunFrame(Dt);

        Assert.True(presentDuringFrame);
        Assert.Equal(["K.Update", "V.Update", "VC.Update", "K.Late", "V.Late", "VC.Late"], log.Take(6));
        // Sorted before comparing, because parent and child may be torn down in either order. The
        // next assertion pins what does matter, OnDisable before OnDestroy on the same object.
        Assert.Equal(["V.OnDestroy", "V.OnDisable", "VC.OnDestroy", "VC.OnDisable"], log.Skip(6).Order());
        Assert.True(log.IndexOf("V.OnDisable") < log.IndexOf("V.OnDestroy"));
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(victim, world.Objects);
        Assert.DoesNotContain(child, world.Objects);
    }

    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// Value shows whether state survives a reload, and Awakes whether the object was woken a
        /// second time.
        /// </summary>
        public int Value, Awakes;
        protected internal override void Awake() => Awakes++;
    }

    [Fact]
    public void SceneReloadRebuildsAndKeepsOnlyMarkedObjects()
    {
        var world = NewWorld();
        var log = new List<string>();
        int builds = 0;
        // Lives outside the builder, so the second build finds it set and makes no second "Ads"
        // object.
        Counter? ads = null;
        world.SceneBuilder = w =>
        {
            // The build number goes into the recorder names, so the log tells the old level's
            // calls from the new one's.
            builds++;
            var level = new GameObject("Level");
            var rec = level.AddComponent(new Recorder(log, "level" + builds));
            // Teardown that spawns something must not break the reload.
            rec.OnDestroyed = () => _ = new GameObject("Debris");
            new GameObject("Prop", level.Transform).AddComponent(new Recorder(log, "prop" + builds));
            if (ads is null)
            {
                var go = new GameObject("Ads");
                ads = go.AddComponent<Counter>();
                // Only the parent is marked to be kept. The child has to survive along with it.
                new GameObject("Banner", go.Transform);
                GameObject.DontDestroyOnLoad(go);
            }
        };
        world.LoadSceneNow();
        world.RunFrame(Dt);
        GameObject oldLevel = world.Objects.First(o => o.Name == "Level");
        ads!.Value = 7;

        // This only asks for the reload; it is carried out in the course of the next RunFrame.
        world.RequestSceneReload();
        world.RunFrame(Dt);

        // One load by LoadSceneNow and one by the reload.
        Assert.Equal(2, world.SceneLoads);
        Assert.Contains("level1.OnDestroy", log);
        Assert.Contains("prop1.OnDestroy", log);
        Assert.Contains("level2.Awake", log);
        Assert.True(oldLevel.IsDestroyed);
        Assert.Single(world.Objects, o => o.Name == "Level");
        Assert.False(ads.IsDestroyed);
        Assert.Equal(7, ads.Value);
        Assert.Equal(1, ads.Awakes);
        Assert.NotNull(ads.Transform.Find("Banner"));
        Assert.Contains(ads.GameObject, world.Objects);
    }

    [Fact]
    public void AReloadLeavesNothingOfTheOldSceneAlive()
    {
        var world = NewWorld();
        world.SceneBuilder = w => new GameObject("Level").AddComponent<Counter>();
        world.LoadSceneNow();
        world.RunFrame(Dt);
        // Only a weak reference is held across the reload. A local holding the object itself could
        // keep it alive and spoil the test.
        WeakReference old = WeakOldLevel(world);

        world.RequestSceneReload();
        world.RunFrame(Dt);

        // Collected with the reload, not at some later moment in the middle of a level.
        Assert.False(old.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that the strong reference from First dies with this method's stack
    /// frame. Inlined, it could linger in the caller and keep the old level reachable during the
    /// reload.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference WeakOldLevel(World world) => new(world.Objects.First(o => o.Name == "Level"));

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ExceptionInUpdateIsLoggedAndOthersStillUpdate()
    {
        var world = NewWorld();
        var log = new List<string>();
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent(new Recorder(log, "G"));

        // Two frames, because a behaviour that throws must stay in the schedule: it fails again in
        // the second frame, which gives two errors, and the good one updates both times.
        world.RunFrame(Dt);
        world.RunFrame(Dt);

        Assert.Equal(2, log.Count(l => l == "G.Update"));
        Assert.Equal(2, world.Log.Errors.Count);
        Assert.Contains("Thrower", world.Log.Errors[0]);
        Assert.Contains("boom", world.Log.Errors[0]);
    }

    [Fact]
    public void SwitchedOffBehavioursComeBackInCreationOrder()
    {
        var world = NewWorld();
        var log = new List<string>();
        var a = new GameObject("A").AddComponent(new Recorder(log, "A"));
        var b = new GameObject("B").AddComponent(new Recorder(log, "B"));
        new GameObject("C").AddComponent(new Recorder(log, "C"));
        world.RunFrame(Dt);
        log.Clear();

        // Switched off by an earlier behaviour in the pass: skipped at once.
        a.OnUpdated = _ => b.Enabled = false;
        world.RunFrame(Dt);
        Assert.Equal(["A.Update", "B.OnDisable", "C.Update", "A.Late", "C.Late"], log);
        log.Clear();

        a.OnUpdated = null;
        // OnEnable runs at once, but B then updates between A and C again, not behind C.
        b.Enabled = true;
        world.RunFrame(Dt);
        Assert.Equal(["B.OnEnable", "A.Update", "B.Update", "C.Update", "A.Late", "B.Late", "C.Late"], log);
        log.Clear();

        // Off and on again before its turn: it still runs in this pass, once.
        a.OnUpdated = _ =>
        {
            b.GameObject.SetActive(false);
            b.GameObject.SetActive(true);
        };
        // Two frames with one B.Update each. A third entry would mean that switching it off and on
        // had entered B twice.
        world.RunFrame(Dt);
        world.RunFrame(Dt);
        Assert.Equal(2, log.Count(l => l == "B.Update"));
        Assert.Equal(["A.Update", "B.Update", "C.Update"], log.Where(l => l.EndsWith(".Update")).Take(3));
        Assert.Equal(["A.Late", "B.Late", "C.Late"], log.Where(l => l.EndsWith(".Late")).Take(3));
    }

    private sealed class Rester(List<string> ran, int skip) : Behaviour
    {
        public int Skip = skip;

        protected internal override void Update()
        {
            ran.Add("U" + Time.FrameCount);
            // Asked for anew in each Update while Skip is above zero, so the behaviour runs once
            // in every Skip + 1 frames, as long as the world does not shorten the rest.
            if (Skip > 0) SkipFrames(Skip);
        }

        protected internal override void LateUpdate() => ran.Add("L" + Time.FrameCount);
    }

    private sealed class LongRester : Behaviour
    {
        protected internal override void Update() => SkipFrames(MostFramesSkipped);
    }

    [Fact]
    public void ACrowdRestingOverAndOverAllocatesNothingOnceWarm()
    {
        var world = NewWorld();
        for (int i = 0; i < 300; i++) new GameObject("R" + i).AddComponent<LongRester>();
        // Each behaviour runs once in MostFramesSkipped + 1 frames, so this is two full rounds.
        // They let set-up and growing buffers allocate before the measuring starts.
        for (int i = 0; i < 2 * (Behaviour.MostFramesSkipped + 1); i++) world.RunFrame(Dt);
        // Counts allocations of this thread alone, so other tests running in parallel do not
        // disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Long enough for the crowd's wake-ups to come round to every frame number a rest can end on.
        for (int i = 0; i < 70 * (Behaviour.MostFramesSkipped + 1); i++) world.RunFrame(Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void SkipFramesLeavesTheBehaviourOutOfThatManyFrames()
    {
        var world = NewWorld();
        var ran = new List<string>();
        var rester = new GameObject("R").AddComponent(new Rester(ran, 3));
        // Frames 0 to 8. With a rest of 3, the run in frame 0 leaves out 1, 2 and 3, and the next
        // runs are in frames 4 and 8.
        for (int i = 0; i < 9; i++) world.RunFrame(Dt);
        // The frame that asks for the rest runs to its end.
        Assert.Equal(["U0", "L0", "U4", "L4", "U8", "L8"], ran);

        // Switched off and on while resting, it still waits for the end of its rest.
        ran.Clear();
        world.RunFrame(Dt); // 9: resting
        rester.Enabled = false;
        rester.Enabled = true;
        world.RunFrame(Dt); // 10: resting
        world.RunFrame(Dt); // 11: resting
        // Changes nothing about the rest in progress. It counts from the run in frame 12, which
        // asks for no new rest, so frame 13 runs too.
        rester.Skip = 0;
        world.RunFrame(Dt);
        world.RunFrame(Dt);
        Assert.Equal(["U12", "L12", "U13", "L13"], ran);

        // Longer rests are cut to the longest the world keeps.
        ran.Clear();
        rester.Skip = 1000;
        // Covers frame 14, the full rest and two frames more: enough to see the second run, too
        // few for a third.
        for (int i = 0; i < BehaviourSchedule.LongestRest + 3; i++) world.RunFrame(Dt);
        Assert.Equal(["U14", "U" + (14 + BehaviourSchedule.LongestRest + 1)], ran.Where(f => f[0] == 'U'));

        // Destroyed while resting: nothing more, and no error.
        GameObject.Destroy(rester.GameObject);
        ran.Clear();
        for (int i = 0; i < BehaviourSchedule.LongestRest + 3; i++) world.RunFrame(Dt);
        Assert.Empty(ran);
        Assert.Empty(world.Log.Errors);
    }
}

public sealed class TimeTests
{
    [Fact]
    public void FrameTimeIsCappedAndScaled()
    {
        var world = new World();
        world.Clock.TimeScale = 0.5f;
        // The 5 seconds are cut to a third of a second before scaling, so half speed leaves a
        // sixth.
        world.RunFrame(5f);

        Assert.Equal(1f / 3f, world.Clock.UnscaledDeltaTime, 5);
        Assert.Equal(1f / 6f, world.Clock.DeltaTime, 5);
        Assert.Equal(1f / 6f, world.Clock.Time, 5);
        Assert.Equal(1, world.Clock.FrameCount);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;

        protected internal override void FixedUpdate()
        {
            Steps++;
            // Within a physics step DeltaTime reads as the fixed step, not as the frame's time.
            SeenDelta = Time.DeltaTime;
        }
    }

    /// <summary>
    /// Both rows come to 50 steps: 1 s / 0.02 s, and at half speed 0.5 s of game time / 0.01 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f)]
    [InlineData(0.5f, 0.01f)]
    public void FixedStepRunsFiftyTimesPerRealSecond(float scale, float fixedDelta)
    {
        var world = new World();
        world.Clock.TimeScale = scale;
        world.Clock.FixedDeltaTime = fixedDelta;
        var counter = new GameObject().AddComponent<FixedCounter>();
        world.RunFrame(1f / 60f); // set-up frame
        // The first frame only sets the behaviour up, so counting starts after it.
        counter.Steps = 0;

        for (int i = 0; i < 60; i++) world.RunFrame(1f / 60f);

        // One step either way is allowed, since 1/60 s is no multiple of the step and the rounding
        // can push a step over the edge.
        Assert.InRange(counter.Steps, 49, 51);
        Assert.Equal(fixedDelta, counter.SeenDelta);
    }

    [Fact]
    public void SmoothDeltaTimeIsARunningAverageScaledByTimeScale()
    {
        var world = new World();
        world.Clock.TimeScale = 0.5f;
        for (int i = 0; i < 30; i++) world.RunFrame(0.02f);
        Assert.Equal(0.01f, world.Clock.SmoothDeltaTime, 4);

        // A single long frame, still below the cap. The average has to rise above 0.01 but stay
        // well under the 0.15 that DeltaTime itself shows.
        world.RunFrame(0.3f);
        Assert.InRange(world.Clock.SmoothDeltaTime, 0.0101f, 0.1f);
        Assert.Equal(0.15f, world.Clock.DeltaTime, 4);
    }
}
