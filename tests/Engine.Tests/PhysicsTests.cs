using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Writes every trigger call it gets as "Owner.enter:Other" / "Owner.exit:Other".</summary>
internal sealed class TriggerLog(List<string> calls) : Behaviour
{
    public Action<Collider>? OnEnter;

    protected internal override void OnTriggerEnter(Collider other)
    {
        calls.Add($"{GameObject.Name}.enter:{other.GameObject.Name}");
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other) => calls.Add($"{GameObject.Name}.exit:{other.GameObject.Name}");
}

public sealed class PhysicsTests : IDisposable
{
    private const float Dt = 0.02f;
    private readonly World _world = new();
    private readonly PhysicsWorld _physics;
    private readonly List<string> _calls = new();

    public PhysicsTests()
    {
        _physics = new PhysicsWorld(_world);
        _world.Physics = _physics;
    }

    public void Dispose() => _physics.Dispose();

    private static GameObject Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    private static Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, bool gravity = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        return rb;
    }

    private void Steps(int n)
    {
        for (int i = 0; i < n; i++) _physics.Step(Dt);
    }

    /// <summary>The calls come in these groups, in order; within a group the order is free (it follows the pair's order).</summary>
    private void AssertCalls(params string[][] groups)
    {
        Assert.Equal(groups.Sum(g => g.Length), _calls.Count);
        int at = 0;
        foreach (string[] group in groups)
        {
            Assert.Equal(group.Order(), _calls.Skip(at).Take(group.Length).Order());
            at += group.Length;
        }
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // ---- contacts and layers ----

    public static TheoryData<int, int, bool, bool> LayerPairs => new()
    {
        { Layers.Default, Layers.Default, false, true },
        { Layers.Ragdoll, Layers.Default, false, true },
        { Layers.Ragdoll, Layers.Ragdoll, false, true },
        { Layers.Ragdoll, Layers.Ground, true, false },
    };

    [Theory]
    [MemberData(nameof(LayerPairs))]
    public void DroppedSphere_RestsOnTheBox_UnlessTheirLayersIgnoreEachOther(int ballLayer, int groundLayer, bool ignore, bool rests)
    {
        GameObject ground = Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        ground.Layer = groundLayer;
        Rigidbody ball = Ball("Ball", new Vector3(0.3f, 3f, 0));
        ball.GameObject.Layer = ballLayer;
        if (ignore) Physics.IgnoreLayerCollision(ballLayer, groundLayer);

        for (int i = 0; i < 180; i++) _world.RunFrame(1f / 60f);

        float y = ball.Transform.Position.Y;
        if (rests)
        {
            Assert.InRange(y, 0.45f, 0.52f);
            Assert.True(ball.Velocity.Length() < 0.05f, $"still moving at {ball.Velocity}");
            Assert.Equal(0.3f, ball.Transform.Position.X, 2);
        }
        else
        {
            Assert.True(y < -5f, $"expected it to fall through, y = {y}");
        }
    }

    // Fast bodies are found by what they fly into at the step they reach it, and a swept one
    // even where a step would carry it through.
    [Theory]
    [InlineData(40f, 2f, false)]
    [InlineData(150f, 0.1f, true)]
    public void FastBall_EntersTheTriggerOnItsWayAndStopsAtTheWall(float speed, float wallThickness, bool swept)
    {
        GameObject gate = Box("Gate", new Vector3(6f, 0, 0), new Vector3(1f, 4, 4), trigger: true);
        gate.AddComponent(new TriggerLog(_calls));
        Box("Wall", new Vector3(12f + wallThickness * 0.5f, 0, 0), new Vector3(wallThickness, 4, 4));
        Rigidbody ball = Ball("Ball", Vector3.Zero, radius: 0.2f, gravity: false);
        ball.ContinuousCollision = swept;
        ball.AddForce(new Vector3(speed, 0, 0), ForceMode.VelocityChange);

        Steps(30);

        Assert.Contains("Gate.enter:Ball", _calls);
        Assert.InRange(ball.Transform.Position.X, 0f, 12f);
    }

    [Fact]
    public void DynamicBodyUnderAParent_WritesItsWorldPoseBack()
    {
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        Rigidbody ball = Ball("Ball", Vector3.Zero);
        ball.Transform.SetParent(parent.Transform, false);
        ball.Transform.LocalPosition = new Vector3(0, 5, 0);
        ball.AngularVelocity = new Vector3(0, 3, 0);

        Steps(20);

        Vector3 world = ball.Transform.Position;
        Near(ball.Position, world);
        Assert.True(world.Y < 10f - 0.5f, $"it should have fallen from y 10, is at {world.Y}");
        Assert.Equal(10f, world.X, 3);
        Assert.True(MathX.Angle(ball.Rotation, ball.Transform.Rotation) < 0.01f);
        Assert.True(MathX.Angle(parent.Transform.Rotation, ball.Transform.Rotation) > 5f, "the spin should show in the rotation");
    }

    [Fact]
    public void KinematicBody_FollowsItsTransformAndMovePosition()
    {
        GameObject pusher = Box("Pusher", Vector3.Zero, Vector3.One);
        Rigidbody rb = pusher.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        Steps(1);

        pusher.Transform.Position = new Vector3(3, 0, 0);
        Steps(1);
        Near(new Vector3(3, 0, 0), rb.Position);

        rb.MovePosition(new Vector3(3, 0, 1));
        Steps(1);
        Near(new Vector3(3, 0, 1), rb.Position, 1e-3f);
        Near(new Vector3(3, 0, 1), pusher.Transform.Position, 1e-3f);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    // ---- forces ----

    public static TheoryData<ForceMode, bool, float> Pushes => new()
    {
        // A body of mass 2 pushed with 4 along x: the expected speed along x.
        { ForceMode.Impulse, false, 2f },
        { ForceMode.Impulse, true, 2f },
        { ForceMode.VelocityChange, false, 4f },
        { ForceMode.Force, false, 4f * Dt / 2f },
        { ForceMode.Acceleration, true, 4f * Dt },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void AddForce_ChangesVelocityByItsMode(ForceMode mode, bool beforeTheBodyExists, float expected)
    {
        Rigidbody rb = Ball("Ball", Vector3.Zero, gravity: false);
        rb.Mass = 2f;
        if (!beforeTheBodyExists) Steps(1);

        rb.AddForce(new Vector3(4, 0, 0), mode);
        Near(new Vector3(expected, 0, 0), rb.Velocity);

        Steps(1);
        Near(new Vector3(expected, 0, 0), rb.Velocity, 1e-3f);
        Assert.True(rb.Transform.Position.X > 0f);
    }

    [Fact]
    public void KinematicBody_IgnoresForces()
    {
        Rigidbody rb = Ball("Ball", Vector3.Zero, gravity: false);
        rb.IsKinematic = true;
        Steps(1);
        rb.AddForce(Vector3.UnitX * 10f, ForceMode.Impulse);
        Steps(3);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.Transform.Position);
    }

    public static TheoryData<ForceMode, Vector3, Vector3> Explosions => new()
    {
        // Explosion of 10 at the origin, radius 5, upwards modifier 2: a body at distance 1 gets 8 along (1, 2, 0) / √5.
        { ForceMode.Impulse, new Vector3(1, 0, 0), 8f * new Vector3(1, 2, 0) / MathF.Sqrt(5f) },
        { ForceMode.Force, new Vector3(1, 0, 0), 8f * Dt * new Vector3(1, 2, 0) / MathF.Sqrt(5f) },
        { ForceMode.Impulse, new Vector3(0, 0, -4), 2f * new Vector3(0, 2, -4) / MathF.Sqrt(20f) },
        { ForceMode.Impulse, new Vector3(6, 0, 0), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Explosions))]
    public void AddExplosionForce_PushesAwayAndUpFallingOffWithDistance(ForceMode mode, Vector3 at, Vector3 expected)
    {
        Rigidbody rb = Ball("Piece", at, 0.2f, gravity: false);
        Steps(1);

        rb.AddExplosionForce(10f, Vector3.Zero, 5f, 2f, mode);

        Near(expected, rb.Velocity);
    }

    [Fact]
    public void MaxAngularVelocity_ClampsSpin()
    {
        Rigidbody rb = Ball("Ball", Vector3.Zero, gravity: false);
        rb.AngularDrag = 0f;
        rb.AddTorque(new Vector3(0, 500, 0), ForceMode.Impulse);
        Steps(1);
        Assert.Equal(7f, rb.AngularVelocity.Length(), 3);

        rb.MaxAngularVelocity = 30f;
        rb.AddTorque(new Vector3(0, 500, 0), ForceMode.Impulse);
        Assert.Equal(30f, rb.AngularVelocity.Length(), 3);
        Steps(5);
        Assert.InRange(rb.AngularVelocity.Length(), 29f, 30.001f);

        rb.MaxAngularVelocity = 5000f;
        rb.AddTorque(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        Assert.Equal(35f, rb.AngularVelocity.Length(), 0);
    }

    // ---- triggers ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KinematicTriggerMovedByItsTransform_EntersOnceAndExitsOnce(bool triggerOnChild)
    {
        var fighter = new GameObject("Fighter");
        fighter.Transform.Position = new Vector3(0, 0, -5);
        fighter.AddComponent<Rigidbody>().IsKinematic = true;
        fighter.AddComponent(new TriggerLog(_calls));
        GameObject volumeObject = fighter;
        if (triggerOnChild)
        {
            volumeObject = new GameObject("Volume", fighter.Transform);
            volumeObject.AddComponent(new TriggerLog(_calls));
        }
        var volume = volumeObject.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        GameObject wall = Box("Wall", Vector3.Zero, new Vector3(2, 2, 1));
        wall.AddComponent(new TriggerLog(_calls));

        for (int frame = 0; frame < 120; frame++)
        {
            fighter.Transform.Position = new Vector3(0, 0, -5f + frame * 0.1f);
            _world.RunFrame(1f / 60f);
        }

        string self = volumeObject.Name;
        string[] Group(string kind) => triggerOnChild
            ? [$"{self}.{kind}:Wall", $"Fighter.{kind}:Wall", $"Wall.{kind}:{self}"]
            : [$"{self}.{kind}:Wall", $"Wall.{kind}:{self}"];
        AssertCalls(Group("enter"), Group("exit"));
        Assert.Equal(0, _physics.TriggerPairCount);
    }

    [Fact]
    public void TwoStaticColliders_NeverReport()
    {
        GameObject a = Box("A", Vector3.Zero, Vector3.One, trigger: true);
        a.AddComponent(new TriggerLog(_calls));
        GameObject b = Box("B", new Vector3(0.5f, 0, 0), Vector3.One);
        b.AddComponent(new TriggerLog(_calls));
        Steps(3);
        a.Transform.Position = new Vector3(0.2f, 0, 0);
        Steps(3);
        Assert.Empty(_calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StaticObstacleMovedEveryFrame_TouchesExactlyWhileItsBoxOverlaps(bool quietSteps)
    {
        // A sliding hammer, moved by game code in small steps, a long stride and a jump; the
        // runner's trigger must start and stop touching it on the very step their boxes do.
        _physics.QuietSteps = quietSteps;
        var runner = new GameObject("Runner");
        runner.AddComponent<Rigidbody>().IsKinematic = true;
        runner.AddComponent<BoxCollider>().IsTrigger = true;
        runner.AddComponent(new TriggerLog(_calls));
        GameObject hammer = Box("Hammer", new Vector3(-3.02f, 0, 0), Vector3.One);
        var path = new List<float>();
        for (float x = -3.02f; x < 3f; x += 0.05f) path.Add(x);
        for (float x = 3f; x > -3f; x -= 0.6f) path.Add(x);
        path.Add(40f);
        path.Add(0.25f);

        foreach (float x in path)
        {
            hammer.Transform.Position = new Vector3(x, 0, 0);
            _physics.Step(Dt);
            bool overlapping = MathF.Abs(x) < 1f;
            Assert.True(overlapping == (_physics.TriggerPairCount == 1), $"at x = {x}");
            Assert.Equal(overlapping, _calls.Count % 2 == 1);
        }
        // Across on the slide, across on the stride, and onto it after the jump.
        Assert.Equal(["enter", "exit", "enter", "exit", "enter"], _calls.Select(c => c.Split(':')[0].Split('.')[1]));
        Assert.All(_calls, c => Assert.EndsWith(":Hammer", c));

        // Queries see it where it went, not where it was.
        Assert.True(_physics.Raycast(new Vector3(0.25f, 5, 0), -Vector3.UnitY, 10f, Physics.AllLayers, out RaycastHit hit));
        Assert.Same(hammer.GetComponent<BoxCollider>(), hit.Collider);
        Assert.False(_physics.Raycast(new Vector3(40f, 5, 0), -Vector3.UnitY, 10f, Physics.AllLayers, out _));
    }

    [Fact]
    public void StaticColliderScaledInPlace_IsFoundAtItsNewSize()
    {
        GameObject pad = Box("Pad", Vector3.Zero, Vector3.One);
        Box("Elsewhere", new Vector3(-20, 0, 0), Vector3.One);
        Steps(80); // long enough to fall asleep, after which Jitter no longer checks its box
        Assert.False(_physics.Raycast(new Vector3(2.5f, 5, 0), -Vector3.UnitY, 10f, Physics.AllLayers, out _));

        pad.Transform.LocalScale = new Vector3(6, 1, 1);
        Steps(1);

        Assert.True(_physics.Raycast(new Vector3(2.5f, 5, 0), -Vector3.UnitY, 10f, Physics.AllLayers, out RaycastHit hit));
        Assert.Same(pad.GetComponent<BoxCollider>(), hit.Collider);
    }

    public enum Removal { DestroyInsideTheHandler, Deactivate, DisableCollider }

    [Theory]
    [InlineData(Removal.DestroyInsideTheHandler)]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.DisableCollider)]
    public void PartnerThatGoesAwayWhileOverlapping_SendsOneExit(Removal removal)
    {
        var fighter = new GameObject("Fighter");
        fighter.AddComponent<Rigidbody>().IsKinematic = true;
        fighter.AddComponent<CapsuleCollider>().IsTrigger = true;
        var log = fighter.AddComponent(new TriggerLog(_calls));
        GameObject orb = Box("Orb", new Vector3(0, 0.5f, 0), Vector3.One);
        orb.AddComponent(new TriggerLog(_calls));
        if (removal == Removal.DestroyInsideTheHandler) log.OnEnter = other => GameObject.Destroy(other.GameObject);

        _world.RunFrame(Dt);
        if (removal == Removal.Deactivate) orb.SetActive(false);
        if (removal == Removal.DisableCollider) orb.GetComponent<BoxCollider>()!.Enabled = false;
        for (int i = 0; i < 5; i++) _world.RunFrame(Dt);

        AssertCalls(["Fighter.enter:Orb", "Orb.enter:Fighter"], ["Fighter.exit:Orb"]);
        Assert.Equal(removal == Removal.DestroyInsideTheHandler, orb.IsDestroyed);
    }

    [Fact]
    public void LastingOverlap_EndsWhenOnlyTheTriggersPlaceOnItsBodyChanges()
    {
        // The body stands still the whole time; only the trigger slides within it, out and back.
        var fighter = new GameObject("Fighter");
        fighter.AddComponent<Rigidbody>().IsKinematic = true;
        var volume = new GameObject("Volume", fighter.Transform);
        volume.AddComponent<BoxCollider>().IsTrigger = true;
        Box("Wall", Vector3.Zero, new Vector3(2, 2, 1)).AddComponent(new TriggerLog(_calls));

        Steps(10);
        volume.Transform.LocalPosition = new Vector3(0, 0, 5);
        Steps(3);
        volume.Transform.LocalPosition = Vector3.Zero;
        Steps(3);

        Assert.Equal(["Wall.enter:Volume", "Wall.exit:Volume", "Wall.enter:Volume"], _calls);
    }

    [Fact]
    public void CollidersThatComeGoAndSwitchBetweenSteps_LeaveTheSimulationAsAScanOfTheSceneWould()
    {
        // The same scene and the same changes twice: once looked at change by change, once with
        // the scene scanned at every step. Bodies, trigger calls and ray hits must match exactly.
        (List<string> log, int scans) Play(bool scanEveryStep)
        {
            var world = new World();
            using var physics = new PhysicsWorld(world);
            world.Physics = physics;
            var log = new List<string>();
            Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
            GameObject Orb(string name, float x)
            {
                GameObject orb = Box(name, new Vector3(x, 0.5f, 0), Vector3.One, trigger: true);
                orb.AddComponent(new TriggerLog(log));
                var part = new GameObject(name + "Part", orb.Transform);
                part.Transform.LocalPosition = new Vector3(0, 0, 1);
                part.AddComponent<SphereCollider>().IsTrigger = true;
                return orb;
            }
            GameObject a = Orb("A", -4f), b = Orb("B", 0f), c = Orb("C", 4f);
            var fighter = new GameObject("Fighter");
            fighter.AddComponent<Rigidbody>().IsKinematic = true;
            fighter.AddComponent<CapsuleCollider>().IsTrigger = true;
            fighter.AddComponent(new TriggerLog(log));
            Rigidbody[] balls = [Ball("Ball1", new Vector3(-4, 3, 0)), Ball("Ball2", new Vector3(4, 5, 0.3f))];
            physics.Step(Dt);
            int scansBefore = physics.SceneScans;

            for (int step = 0; step < 120; step++)
            {
                fighter.Transform.Position = new Vector3(-6f + step * 0.1f, 0.5f, 0);
                switch (step)
                {
                    case 10: a.SetActive(false); break;
                    case 20:
                        GameObject.Destroy(b.Transform.GetChild(0).GameObject.GetComponent<SphereCollider>());
                        c.AddComponent<SphereCollider>().Radius = 1.5f;
                        Box("Late", new Vector3(-2, 0.5f, 0), Vector3.One, trigger: true).AddComponent(new TriggerLog(log));
                        break;
                    case 30: c.GetComponent<BoxCollider>()!.Enabled = false; break;
                    case 40: a.SetActive(true); break;
                    case 50: a.Transform.GetChild(0).GameObject.SetActive(false); break;
                    case 70: GameObject.Destroy(c); break;
                    case 80: c = Orb("C2", 4f); break;
                }
                if (scanEveryStep) physics.StructureChanged();
                world.RunFrame(Dt);
                foreach (Rigidbody ball in balls) log.Add($"{step} {ball.GameObject.Name} {ball.Transform.Position} {ball.Transform.Rotation}");
                bool hit = physics.Raycast(new Vector3(-6f + step * 0.1f, 5, 0), -Vector3.UnitY, 10f, Physics.AllLayers, hitTriggers: true, out RaycastHit h);
                log.Add($"{step} ray {(hit ? h.Collider.GameObject.Name : "-")}");
            }
            return (log, physics.SceneScans - scansBefore);
        }

        (List<string> noted, int notedScans) = Play(scanEveryStep: false);
        (List<string> scanned, int everyScans) = Play(scanEveryStep: true);
        Assert.Equal(scanned, noted);
        Assert.Equal(0, notedScans);
        Assert.Equal(120, everyScans);
        Assert.Contains(noted, l => l.Contains(".enter:Late"));
    }

    [Fact]
    public void OverlapThatOutlivesSleep_KeepsGoingUntilItEnds()
    {
        // A dynamic ball comes to rest inside a static trigger, falls asleep, and must not read as leaving.
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        GameObject lava = Box("Lava", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), trigger: true);
        lava.AddComponent(new TriggerLog(_calls));
        Rigidbody ball = Ball("Ball", new Vector3(0, 2, 0));

        Steps(250);
        Assert.True(ball.IsSleeping);
        Assert.Equal(["Lava.enter:Ball"], _calls);

        ball.Transform.Position = new Vector3(8, 0.5f, 0);
        Steps(2);
        Assert.Equal(["Lava.enter:Ball", "Lava.exit:Ball"], _calls);
    }

    // ---- joints ----

    [Fact]
    public void CharacterJoint_KeepsTheBodiesAtTheirAnchorDistanceUnderGravity()
    {
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var hip = new GameObject("Hip");
        hip.Transform.Position = new Vector3(0, 3, 0);
        hip.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.4f, 0.4f);
        Rigidbody hipBody = hip.AddComponent<Rigidbody>();
        hipBody.Mass = 3f;

        // A thigh sticking out sideways; its capsule overlaps the hip box at the pivot.
        var thigh = new GameObject("Thigh", hip.Transform);
        thigh.Transform.LocalPosition = new Vector3(0.8f, 0, 0);
        thigh.AddComponent<CapsuleCollider>().Direction = 0;
        thigh.GetComponent<CapsuleCollider>()!.Radius = 0.15f;
        thigh.GetComponent<CapsuleCollider>()!.Height = 1.2f;
        thigh.AddComponent<Rigidbody>();
        var joint = thigh.AddComponent<CharacterJoint>();
        joint.ConnectedBody = hipBody;
        joint.Anchor = new Vector3(-0.5f, 0, 0);

        float worst = 0f;
        for (int i = 0; i < 150; i++)
        {
            _physics.Step(Dt);
            Vector3 pivotOnHip = hip.Transform.TransformPoint(new Vector3(0.3f, 0, 0));
            Vector3 pivotOnThigh = thigh.Transform.TransformPoint(joint.Anchor);
            worst = MathF.Max(worst, Vector3.Distance(pivotOnHip, pivotOnThigh));
        }

        Assert.True(worst < 0.05f, $"the pivot opened up to {worst}");
        Assert.Equal(0.8f, Vector3.Distance(hip.Transform.Position, thigh.Transform.Position), 1);
        Assert.True(hip.Transform.Position.Y < 0.6f, $"the pair should have fallen, hip at {hip.Transform.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CharacterJoint_HoldsTheSwingLimitOfItsRestPose(bool posedBeforeTheFirstStep)
    {
        // A limb hanging from a fixed point in the world, created level: it may swing 30 degrees from there.
        var arm = new GameObject("Arm");
        arm.Transform.Position = new Vector3(1, 5, 0);
        var limb = arm.AddComponent<CapsuleCollider>();
        limb.Direction = 0;
        limb.Radius = 0.1f;
        limb.Height = 2f;
        arm.AddComponent<Rigidbody>();
        var joint = arm.AddComponent<CharacterJoint>();
        joint.Anchor = new Vector3(-1, 0, 0);
        joint.Swing1Limit = 30f;
        joint.Swing2Limit = 30f;
        if (posedBeforeTheFirstStep)
        {
            // Posed like an animated skeleton before the simulation first sees it: the limit still counts from level.
            arm.Transform.Rotation = MathX.Euler(0, 0, -60);
            arm.Transform.Position = new Vector3(0, 5, 0) + Vector3.Transform(Vector3.UnitX, arm.Transform.Rotation);
        }

        float deepest = 0f, settledDeepest = 0f, longest = 0f;
        for (int i = 0; i < 150; i++)
        {
            _physics.Step(Dt);
            Vector3 reach = arm.Transform.Position - new Vector3(0, 5, 0);
            float drop = MathF.Asin(Math.Clamp(-reach.Y / reach.Length(), -1f, 1f)) * MathX.Rad2Deg;
            deepest = MathF.Max(deepest, drop);
            if (i >= 75) settledDeepest = MathF.Max(settledDeepest, drop);
            if (i >= 25) longest = MathF.Max(longest, Vector3.Distance(arm.Transform.TransformPoint(joint.Anchor), new Vector3(0, 5, 0)));
        }

        // Free, it would hang straight down at 90 degrees.
        Assert.InRange(settledDeepest, 20f, 32f);
        if (!posedBeforeTheFirstStep) Assert.InRange(deepest, 25f, 32f);
        Assert.True(longest < 0.05f, $"the pivot opened up by {longest}");
    }

    [Fact]
    public void BodiesUnderOneWithoutSelfCollision_PassThroughEachOtherButNotThroughOthers()
    {
        Rigidbody Piece(string name, Vector3 position, Transform? parent = null)
        {
            var go = new GameObject(name, parent);
            go.Transform.Position = position;
            go.AddComponent<BoxCollider>();
            Rigidbody rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            return rb;
        }
        Rigidbody torso = Piece("Torso", Vector3.Zero);
        Rigidbody arm = Piece("Arm", new Vector3(0, 0.5f, 0), torso.Transform);
        Rigidbody hand = Piece("Hand", new Vector3(0.5f, 0.5f, 0), arm.Transform);
        torso.SelfCollision = false;
        Rigidbody stranger = Piece("Stranger", new Vector3(1.1f, 0.5f, 0));

        Steps(30);
        Near(Vector3.Zero, torso.Transform.Position, 0.01f);
        Near(new Vector3(0, 0.5f, 0), arm.Transform.Position, 0.01f);
        Assert.True(Vector3.Distance(hand.Transform.Position, stranger.Transform.Position) > 0.9f, "the hand and the stranger should have pushed apart");

        // Turned back on, the pieces push apart as any overlapping bodies do.
        torso.SelfCollision = true;
        Steps(30);
        Assert.True(Vector3.Distance(torso.Transform.Position, arm.Transform.Position) > 0.9f, "torso and arm should have pushed apart");
    }

    public enum NewHolder { ReparentedUnderABody, BodyAddedToItsParent }

    [Theory]
    [InlineData(NewHolder.ReparentedUnderABody)]
    [InlineData(NewHolder.BodyAddedToItsParent)]
    public void StaticColliderThatGetsABody_MovesWithIt(NewHolder how)
    {
        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(0, 5, 0);
        var lid = new GameObject("Lid");
        lid.Transform.Position = new Vector3(0, 5.5f, 0);
        lid.AddComponent<BoxCollider>();
        Rigidbody? body = null;
        if (how == NewHolder.ReparentedUnderABody)
        {
            body = crate.AddComponent<Rigidbody>();
            body.UseGravity = false;
        }
        else
        {
            lid.Transform.SetParent(crate.Transform);
        }
        Steps(3);

        if (how == NewHolder.ReparentedUnderABody)
        {
            lid.Transform.SetParent(crate.Transform);
        }
        else
        {
            body = crate.AddComponent<Rigidbody>();
            body.UseGravity = false;
        }
        Steps(1);
        body!.Velocity = new Vector3(3, 0, 0);
        Steps(50);

        Assert.Equal(3f, crate.Transform.Position.X, 1);
        Assert.True(_physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, 20f, Physics.AllLayers, out RaycastHit hit));
        Assert.Same(lid.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(body, lid.GetComponent<BoxCollider>()!.Holder); // part of the crate's body, no longer one of its own
    }

    // ---- queries ----

    [Fact]
    public void Raycast_HitsOnlyWhatTheMaskAndTriggerRuleAllow()
    {
        GameObject wall = Box("Wall", new Vector3(0, 0, 5), Vector3.One);
        wall.Layer = Layers.Ground;
        GameObject gate = Box("Gate", new Vector3(0, 0, 2), Vector3.One, trigger: true);
        gate.Layer = Layers.Ground;
        _physics.SyncTransforms();

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 3f, 10f, Layers.GetMask("Ground"), out RaycastHit hit));
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);
        Near(new Vector3(0, 0, 4.5f), hit.Point, 1e-3f);
        Near(-Vector3.UnitZ, hit.Normal, 1e-3f);

        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, Layers.GetMask("Ragdoll", "Default"), out _));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4f, Physics.AllLayers, out _));
        Assert.True(_physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, Physics.AllLayers, true, out hit));
        Assert.Same(gate.GetComponent<BoxCollider>(), hit.Collider);
        Assert.False(Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out _), "a ray starting inside a collider does not hit it");
    }

    [Fact]
    public void ColliderOnAChildObject_IsPartOfItsParentsBody()
    {
        var root = new GameObject("Root");
        root.Transform.Position = new Vector3(0, 5, 0);
        root.Transform.Rotation = MathX.Euler(0, 90, 0);
        Rigidbody rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var piece = new GameObject("Piece", root.Transform);
        piece.Transform.LocalPosition = new Vector3(0, 0, 2);
        var box = piece.AddComponent<BoxCollider>();
        _physics.SyncTransforms();

        // Yawed 90 degrees, the child's local +z lies along world +x.
        Assert.True(_physics.Raycast(new Vector3(2, 10, 0), -Vector3.UnitY, 20f, Physics.AllLayers, out RaycastHit hit));
        Assert.Same(box, hit.Collider);
        Assert.Same(rb, hit.Rigidbody);
        Assert.Equal(5.5f, hit.Point.Y, 3);

        rb.Velocity = new Vector3(0, 0, 1);
        Steps(50);
        Assert.True(_physics.Raycast(new Vector3(2, 10, 1), -Vector3.UnitY, 20f, Physics.AllLayers, out hit));
        Assert.Same(box, hit.Collider);
    }

    [Fact]
    public void OverlapSphere_FindsTheCollidersItTouches()
    {
        GameObject near = Box("Near", new Vector3(1.2f, 0, 0), Vector3.One);
        Box("Far", new Vector3(3f, 0, 0), Vector3.One);
        Rigidbody ball = Ball("Ball", new Vector3(0, 0, -1f), 0.5f, gravity: false);
        ball.GameObject.Layer = Layers.Ragdoll;
        _physics.SyncTransforms();
        var found = new List<Collider> { null! };

        Assert.Equal(2, Physics.OverlapSphere(Vector3.Zero, 1f, found));
        Assert.Contains(near.GetComponent<BoxCollider>(), found);
        Assert.Contains(ball.GetComponent<SphereCollider>(), found);
        Assert.Equal(1, Physics.OverlapSphere(Vector3.Zero, 1f, found, Layers.GetMask("Ragdoll")));
    }

    [Fact]
    public void Layers_MapNamesAndNumbers()
    {
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(Layers.Ragdoll, Layers.NameToLayer("Ragdoll"));
        Assert.Equal("Ignore Raycast", Layers.LayerToName(Layers.IgnoreRaycast));
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        Assert.Equal("", Layers.LayerToName(40));
        Assert.Equal((1 << Layers.Ragdoll) | (1 << Layers.Ground), Layers.GetMask("Ragdoll", "Ground"));
        Assert.Contains("Nope", Assert.Throws<ArgumentException>(() => Layers.GetMask("Nope")).Message);
    }

    [Fact]
    public void ColliderBounds_FollowScaleAndRotation()
    {
        var go = new GameObject("Capsule");
        go.Transform.Position = new Vector3(1, 2, 3);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        go.Transform.Rotation = MathX.Euler(0, 0, 90);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.25f;
        capsule.Height = 2f;
        capsule.Center = new Vector3(0, 1, 0);

        Bounds b = capsule.Bounds;

        // Turned onto its side and doubled: 4 long along x, 1 thick, moved 2 toward -x by its centre.
        Near(new Vector3(-1, 2, 3), b.Center, 1e-4f);
        Near(new Vector3(4, 1, 1), b.Size, 1e-4f);
        Near(new Vector3(-3, 2, 3), b.ClosestPoint(new Vector3(-10, 2, 3)), 1e-4f);
    }

    [Fact]
    public void ColliderBoundsInThePhysicsFollowEveryChangeOfPoseAndShape()
    {
        // The same collider twice: one in the physics, which keeps its box between moves, and a
        // switched-off twin outside it, which works its box out at every read.
        (Transform parent, BoxCollider box)[] pair = new (Transform, BoxCollider)[2];
        for (int i = 0; i < 2; i++)
        {
            var parent = new GameObject("Parent" + i);
            GameObject go = Box("Box" + i, Vector3.Zero, Vector3.One);
            go.Transform.SetParent(parent.Transform);
            pair[i] = (parent.Transform, go.GetComponent<BoxCollider>()!);
        }
        pair[1].box.Enabled = false;
        Steps(1);
        void Same()
        {
            Near(pair[1].box.Bounds.Center, pair[0].box.Bounds.Center, 1e-5f);
            Near(pair[1].box.Bounds.Size, pair[0].box.Bounds.Size, 1e-5f);
        }
        void Both(Action<Transform, BoxCollider> change)
        {
            foreach ((Transform parent, BoxCollider box) in pair) change(parent, box);
            Same();
        }

        Same();
        Both((p, _) => p.Position = new Vector3(5, 0, 0));
        Both((p, _) => p.Position = new Vector3(6, 0, 0)); // a second move, with no step between
        Both((p, _) => p.LocalScale = new Vector3(2, 1, 1));
        Both((_, b) => b.Transform.LocalRotation = MathX.Euler(0, 30, 0));
        Both((p, _) => p.Rotation = MathX.Euler(0, 0, 45));
        Both((_, b) => b.Size = new Vector3(1, 3, 1));
        Both((_, b) => b.Center = new Vector3(0, 1, 0));
        Steps(1);
        Both((p, _) => p.Position = Vector3.Zero);
    }
}
