/*
 * Pins down, through xUnit tests, the engine's rotation conventions, transform hierarchy and frame
 * clock. Tests that need scene objects construct a World first, often discarding the reference,
 * because the GameObject constructor takes no world and joins the one just made; swapping the two
 * steps breaks that link. Transform tests set local values and check the derived world values, or
 * the reverse, while clock tests drive World.RunFrame with chosen frame lengths and read
 * World.Clock. Floating-point results mostly go through the tolerance helpers in Near, and plain
 * Assert.Equal on vectors marks places where the exact value matters.
 */
using System.Numerics;

namespace Engine.Tests.CoreTests;

/// <summary>Writes every lifecycle call it gets into a shared log as "Id.Call".</summary>
internal sealed class Recorder(List<string> calls, string id) : Behaviour
{
    /// <summary>
    /// The list belongs to the caller and is kept by reference, so several recorders given the same
    /// list show the order of calls across objects, not just within one.
    /// </summary>
    public readonly List<string> Calls = calls;
    public readonly string Id = id;
    /// <summary>
    /// These hooks let a test act from inside a lifecycle call. Each runs after its call is logged,
    /// so whatever the hook triggers appears later in the log than the call that caused it.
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
    /// Compares by straight-line distance, so eps bounds the combined error of the three axes. A
    /// NaN component makes the comparison false and therefore fails the test.
    /// </summary>
    public static void Equal(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Checks each of the 16 cells against the same absolute eps, so large translations get no
    /// extra allowance.
    /// </summary>
    public static void Equal(Matrix4x4 expected, Matrix4x4 actual, float eps = 1e-4f)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) <= eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Compares the angle between the two rotations instead of their quaternion components, so the
    /// tolerance reads in degrees.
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

        // Worked row (90, 90, 0): the pitch turns forward from (0,0,1) to (0,-1,0), which the yaw
        // leaves alone. Right is untouched by the pitch and is then yawed from (1,0,0) to
        // (0,0,-1).
        Near.Equal(new Vector3(fx, fy, fz), t.Forward);
        Near.Equal(new Vector3(rx, ry, rz), t.Right);
        // The operand order matters: with z forward and x right, forward cross right gives +y,
        // while the reverse gives -y.
        Near.Equal(Vector3.Cross(t.Forward, t.Right), t.Up);
        // In a quaternion product the right-hand factor acts first, so this spells out roll, then
        // pitch, then yaw.
        Near.SameRotation(MathX.Euler(0, y, 0) * MathX.Euler(x, 0, 0) * MathX.Euler(0, 0, z), MathX.Euler(x, y, z), 0.01f);
    }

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
        // The angles may differ from the inputs, since one rotation has several Euler forms: (120,
        // 30, 40) equals (60, 210, 220). At a pitch of 90 only yaw minus roll counts, so (90, 45,
        // 30) equals (90, 15, 0). That is why the rotations are compared, not the angles.
        Vector3 e = MathX.ToEuler(q);

        foreach (float a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.99999f);
        Near.SameRotation(q, MathX.Euler(e));
    }

    [Theory]
    [InlineData(-10, -20, -30, 350, 340, 330)]
    [InlineData(0, 360, 0, 0, 0, 0)]
    [InlineData(0, -0.001f, 0, 0, 359.999f, 0)]
    [InlineData(20, 725, -1, 20, 5, 359)]
    public void LocalEulerAnglesReadBackInZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        _ = new World();
        var t = new GameObject().Transform;
        // Inputs outside one turn must come back wrapped: in the last row 725 loses two turns and
        // reads 5, and -1 reads 359.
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
        // Three different scale factors make any mix-up of axes visible. The yaws below stay at
        // quarter turns, so the uneven scale swaps axes without skewing them.
        root.LocalScale = new Vector3(2, 3, 4);
        var mid = new GameObject("mid", root).Transform;
        mid.LocalPosition = new Vector3(1, 0, 0);
        mid.LocalEulerAngles = new Vector3(0, 90, 0);
        var leaf = new GameObject("leaf", mid).Transform;
        leaf.LocalPosition = new Vector3(0, 0, 1);
        leaf.LocalScale = new Vector3(1, 0.5f, 1);

        // mid: (1,0,0) scaled by the root to (2,0,0), yawed to (0,0,-2), moved to (10,0,-2).
        Near.Equal(new Vector3(10, 0, -2), mid.Position);
        // leaf: (0,0,1) yawed by mid to (1,0,0), +mid gives (2,0,0) in root space, then as above.
        Near.Equal(new Vector3(10, 0, -4), leaf.Position);
        Near.Equal(leaf.LocalToWorld.Translation, leaf.Position);
        // The two yaws of 90 add up to 180; the scales must not leak into the rotation.
        Near.SameRotation(MathX.Euler(0, 180, 0), leaf.Rotation, 0.01f);
        Near.Equal(new Vector3(0, 0, -1), leaf.Forward);
        // The leaf's x runs along the root's z and its z along the root's x.
        Near.Equal(new Vector3(4, 1.5f, 2), leaf.LossyScale);

        var p = new Vector3(1, 2, 3);
        Near.Equal(p, leaf.InverseTransformPoint(leaf.TransformPoint(p)), 1e-3f);
        // The point method and the matrix must agree, so code may use either one for the same
        // conversion.
        Near.Equal(Vector3.Transform(p, leaf.LocalToWorld), leaf.TransformPoint(p), 1e-3f);

        // The setter has to work back through both parents to find a local position that yields
        // this world position.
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

        for (int frame = 0; frame < 50; frame++)
        {
            root.LocalEulerAngles = new Vector3(frame * 7.3f, frame * 3.1f, 0);
            arm.LocalEulerAngles = new Vector3(0, 0, frame * 11f);
            // The factors multiply per axis: 2 * 1.5 = 3, times (1, 0.25, 3) gives (3, 0.75, 9).
            // The comparison has no tolerance because the value must not change with the parents'
            // angles.
            Assert.Equal(new Vector3(3, 0.75f, 9), part.LossyScale);
        }

        // Moved under them keeping its world pose, it keeps its world scale to the bit.
        var loose = new GameObject("loose").Transform;
        loose.LocalScale = new Vector3(1, 0.25f, 3);
        loose.LocalEulerAngles = new Vector3(5, 60, 0);
        // The parents scale by 3, so the local scale must become about a third of what it was. A
        // third has no exact float form, so the check below also covers rounding on the way back.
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
        Matrix4x4 pose = child.LocalToWorld;

        child.SetParent(parent, worldPositionStays);

        Assert.Same(parent, child.Parent);
        Assert.Contains(child, parent.Children);
        if (worldPositionStays)
        {
            Near.Equal(pos, child.Position, 1e-3f);
            Near.SameRotation(rot, child.Rotation);
            // The child's z lies along the parent's doubled x, so its local scale must become (1,
            // 1, 0.5) for the world scale to stay at one.
            Near.Equal(Vector3.One, child.LossyScale);
            Near.Equal(pose, child.LocalToWorld);

            // Called without the flag, SetParent keeps the world pose, so the local values of the
            // now parentless child equal its old world values.
            child.SetParent(null);
            Near.Equal(pos, child.LocalPosition, 1e-3f);
            Near.SameRotation(rot, child.LocalRotation);
            Near.Equal(Vector3.One, child.LocalScale);
        }
        else
        {
            Assert.Equal(pos, child.LocalPosition);
            Near.SameRotation(rot, child.LocalRotation, 0.01f);
            Assert.Equal(Vector3.One, child.LocalScale);
            // The untouched local values now mean another place: (1,2,3) is scaled to (2,2,3),
            // yawed to (3,2,-2) and moved to (8,2,-2).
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
        // An uneven scale together with a tilted rotation at the top makes a change further down
        // affect several world values at once.
        a.root.LocalScale = new Vector3(2f, 1f, 0.5f);
        a.root.LocalRotation = MathX.Euler(10f, 20f, 30f);
        Action<Transform>[] changes =
        [
            t => t.LocalRotation = MathX.Euler(5f, 70f, -15f),
            t => t.LocalPosition = new Vector3(1f, -2f, 3f),
            t => t.LocalScale = new Vector3(1.5f, 0.7f, 1.2f),
            t => t.LocalRotation = MathX.Euler(-40f, 10f, 90f),
            t => t.LocalPosition = new Vector3(-0.5f, 0.25f, 4f),
        ];
        // Changes pile up on the same chain over all 15 rounds, covering a middle, a bottom and a
        // top transform.
        foreach (Transform changed in new[] { a.mid, a.leaf, a.root })
            foreach (Action<Transform> change in changes)
            {
                // Reading every world value first gives any stored result the chance to be filled
                // in. Without this, a change that failed to refresh one could go unnoticed.
                foreach (Transform t in new[] { a.root, a.mid, a.leaf }) _ = (t.Position, t.Rotation, t.LossyScale, t.LocalToWorld);
                change(changed);
                (Transform root, Transform mid, Transform leaf) b = Chain();
                (Transform, Transform)[] pairs = [(a.root, b.root), (a.mid, b.mid), (a.leaf, b.leaf)];
                // Only local values are copied, and the whole chain is filled in before the next
                // loop reads any world value, so the fresh results come from final inputs.
                foreach ((Transform kept, Transform fresh) in pairs)
                {
                    fresh.LocalPosition = kept.LocalPosition;
                    fresh.LocalRotation = kept.LocalRotation;
                    fresh.LocalScale = kept.LocalScale;
                }
                foreach ((Transform kept, Transform fresh) in pairs)
                {
                    // Exact equality is intended: the same local values must give the same bits,
                    // whether the transform was read before the change or not.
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

        c.SetSiblingIndex(0);
        Assert.Equal("cab", Order());
        Assert.Equal(1, a.GetSiblingIndex());
        c.SetAsLastSibling();
        Assert.Equal("abc", Order());
        // An index past the end is clamped to the last place, so 99 puts a at index 2 of three
        // children.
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

        // Here the new parent is a grandchild, so the refusal must look further than direct
        // children.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        // After both throws the links must be as before, which means the refusal has to come
        // before any parent or child list is altered.
        Assert.Null(a.Parent);
        Assert.Same(b, c.Parent);
        Assert.Equal(1, a.ChildCount);
    }
}

public sealed class TimeTests
{
    [Fact]
    public void FrameTimeIsCappedAndScaled()
    {
        var world = new World();
        world.Clock.TimeScale = 0.5f;
        world.RunFrame(5f);

        // A 5 second frame is cut to 1/3 second before scaling; half speed then gives 1/6, and
        // Time advances by that scaled amount.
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
            // Read inside the step, because the test expects Time.DeltaTime to report the fixed
            // step there and not the frame's length.
            SeenDelta = Time.DeltaTime;
        }
    }

    /// <summary>
    /// Both rows give 50 steps per real second: 1 / 0.02, and 0.5 scaled seconds / 0.01. Halving
    /// the time scale alone would halve the rate, so the step is halved with it.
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
        // Drops any steps taken during the set-up frame, so only the following 60 frames, one real
        // second, are counted.
        counter.Steps = 0;

        for (int i = 0; i < 60; i++) world.RunFrame(1f / 60f);

        // One step either way is allowed, since frames of 1/60 second do not line up with the
        // fixed steps.
        Assert.InRange(counter.Steps, 49, 51);
        Assert.Equal(fixedDelta, counter.SeenDelta);
    }

    [Fact]
    public void SmoothDeltaTimeIsARunningAverageScaledByTimeScale()
    {
        var world = new World();
        world.Clock.TimeScale = 0.5f;
        // Enough equal frames for the average to settle at 0.02 * 0.5 = 0.01.
        for (int i = 0; i < 30; i++) world.RunFrame(0.02f);
        Assert.Equal(0.01f, world.Clock.SmoothDeltaTime, 4);

        world.RunFrame(0.3f);
        // The 0.3 second spike is below the frame cap, so DeltaTime jumps to 0.15 at once. The
        // average must rise above 0.01 yet lag well behind that jump.
        Assert.InRange(world.Clock.SmoothDeltaTime, 0.0101f, 0.1f);
        Assert.Equal(0.15f, world.Clock.DeltaTime, 4);
    }
}
