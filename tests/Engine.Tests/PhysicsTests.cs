/*
 * Holds the world, the physics and the helpers that the PhysicsTests tests share, along with the
 * tests of contacts, forces and queries. xUnit makes a new instance for each test case, so every
 * case starts with an empty world and an empty call list, and Dispose releases the physics
 * afterwards. Box and Ball build the scene, and Steps or the world's RunFrame moves it on.
 * TriggerLog components write into _calls, which AssertCalls then checks. A scene that is never
 * stepped needs SyncTransforms before it is queried.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>Writes every trigger call it gets as "Owner.enter:Other" / "Owner.exit:Other".</summary>
internal sealed class TriggerLog(List<string> calls) : Behaviour
{
    /// <summary>
    /// An optional reaction to an enter, run inside the call itself, so a test can change the scene
    /// in the middle of the dispatch.
    /// </summary>
    public Action<Collider>? OnEnter;

    protected internal override void OnTriggerEnter(Collider other)
    {
        // Logged before the reaction runs, as that may destroy the other object.
        calls.Add($"{GameObject.Name}.enter:{other.GameObject.Name}");
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other) => calls.Add($"{GameObject.Name}.exit:{other.GameObject.Name}");
}

public sealed partial class PhysicsTests : IDisposable
{
    /// <summary>
    /// Seconds per step: 50 steps make one second.
    /// </summary>
    private const float Dt = 0.02f;
    private readonly World _world = new();
    private readonly PhysicsWorld _physics;
    private readonly List<string> _calls = new();

    public PhysicsTests()
    {
        // The link goes both ways: the physics is given its world here, and the world must be
        // given the physics before a frame is run.
        _physics = new PhysicsWorld(_world);
        _world.Physics = _physics;
    }

    public void Dispose() => _physics.Dispose();

    /// <summary>
    /// Adds no Rigidbody, so the box is static until a test gives it a body.
    /// </summary>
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
        // Steps the physics alone, without a whole frame of the world. Tests that destroy objects
        // use RunFrame instead.
        for (int i = 0; i < n; i++) _physics.Step(Dt);
    }

    /// <summary>The calls come in these groups, in order; within a group the order is free (it follows the pair's order).</summary>
    private void AssertCalls(params string[][] groups)
    {
        // The total is checked first, so calls beyond the expected ones fail even when all the
        // groups match.
        Assert.Equal(groups.Sum(g => g.Length), _calls.Count);
        int at = 0;
        foreach (string[] group in groups)
        {
            // Sorts both sides to ignore the order within a group. For groups of 2 and 1 it
            // compares calls 0 and 1, then call 2, so an exit that comes before its enter fails.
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

    /// <summary>
    /// The ground's top is at y = 0 and the ball's radius is 0.5, so it rests near 0.5. The layers
    /// are set after the colliders exist but before the first frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(LayerPairs))]
    public void DroppedSphere_RestsOnTheBox_UnlessTheirLayersIgnoreEachOther(int ballLayer, int groundLayer, bool ignore, bool rests)
    {
        GameObject ground = Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        ground.Layer = groundLayer;
        Rigidbody ball = Ball("Ball", new Vector3(0.3f, 3f, 0));
        ball.GameObject.Layer = ballLayer;
        if (ignore) Physics.IgnoreLayerCollision(ballLayer, groundLayer);

        // Three seconds at 60 frames per second, a frame time different from the 0.02 s used
        // elsewhere.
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
            // A fall of three seconds passes -5 by far, so a ball that was only slowed by the
            // ground would still fail.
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
        // Half the thickness is added so that the face towards the ball is at x = 12 in both
        // cases.
        Box("Wall", new Vector3(12f + wallThickness * 0.5f, 0, 0), new Vector3(wallThickness, 4, 4));
        Rigidbody ball = Ball("Ball", Vector3.Zero, radius: 0.2f, gravity: false);
        // At speed 150 a step covers 3 units. The gate and the ball together are only 1.4 long and
        // the wall is 0.1 thick, so without sweeping a step could jump over either. At 40 a step
        // covers 0.8.
        ball.ContinuousCollision = swept;
        ball.AddForce(new Vector3(speed, 0, 0), ForceMode.VelocityChange);

        Steps(30);

        Assert.Contains("Gate.enter:Ball", _calls);
        // The ball may bounce back, so any place between the start and the wall's face will do.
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
        // Scaled by 2 and moved with the parent, this puts the ball at (10, 10, 0) in the world. A
        // pose written back as if it were local would show at once in x.
        ball.Transform.LocalPosition = new Vector3(0, 5, 0);
        ball.AngularVelocity = new Vector3(0, 3, 0);

        Steps(20);

        Vector3 world = ball.Transform.Position;
        Near(ball.Position, world);
        Assert.True(world.Y < 10f - 0.5f, $"it should have fallen from y 10, is at {world.Y}");
        Assert.Equal(10f, world.X, 3);
        Assert.True(MathX.Angle(ball.Rotation, ball.Transform.Rotation) < 0.01f);
        // The ball starts with its parent's rotation, so the angle between them comes from the
        // spin alone: 3 radians per second over 0.4 s is roughly 69 degrees.
        Assert.True(MathX.Angle(parent.Transform.Rotation, ball.Transform.Rotation) > 5f, "the spin should show in the rotation");
    }

    [Fact]
    public void KinematicBody_FollowsItsTransformAndMovePosition()
    {
        GameObject pusher = Box("Pusher", Vector3.Zero, Vector3.One);
        Rigidbody rb = pusher.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        Steps(1);

        // Setting the transform moves the body at the next step. MovePosition below works the
        // other way round: the body is told and the transform follows.
        pusher.Transform.Position = new Vector3(3, 0, 0);
        Steps(1);
        Near(new Vector3(3, 0, 0), rb.Position);

        rb.MovePosition(new Vector3(3, 0, 1));
        Steps(1);
        Near(new Vector3(3, 0, 1), rb.Position, 1e-3f);
        Near(new Vector3(3, 0, 1), pusher.Transform.Position, 1e-3f);
        // The step that carried out the move must not leave a speed behind that would let the body
        // drift on.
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

    /// <summary>
    /// An impulse of 4 on mass 2 gives 4 / 2 = 2, and a velocity change gives 4 whatever the mass.
    /// A force acts for one step, 4 * 0.02 / 2 = 0.04, and an acceleration does so without the
    /// mass, 4 * 0.02 = 0.08.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pushes))]
    public void AddForce_ChangesVelocityByItsMode(ForceMode mode, bool beforeTheBodyExists, float expected)
    {
        Rigidbody rb = Ball("Ball", Vector3.Zero, gravity: false);
        rb.Mass = 2f;
        // Without this step the body is not yet in the simulation, so the push has to be kept and
        // still show in Velocity straight away.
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
        // Applied once the body is in the simulation. Neither a velocity nor a shift may appear,
        // now or in later steps.
        rb.AddForce(Vector3.UnitX * 10f, ForceMode.Impulse);
        Steps(3);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.Transform.Position);
    }

    /// <summary>
    /// The strength falls off linearly with the real distance, 10 * (1 - 1/5) = 8 and 10 * (1 -
    /// 4/5) = 2, while the direction is taken from a point 2 below the centre. At distance 6,
    /// beyond the radius, nothing happens.
    /// </summary>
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
        // Without drag, any loss of spin would come from the clamp.
        rb.AngularDrag = 0f;
        rb.AddTorque(new Vector3(0, 500, 0), ForceMode.Impulse);
        Steps(1);
        // 7 is the limit in force before a test sets one.
        Assert.Equal(7f, rb.AngularVelocity.Length(), 3);

        rb.MaxAngularVelocity = 30f;
        rb.AddTorque(new Vector3(0, 500, 0), ForceMode.Impulse);
        // Read without a step in between: the clamp applies as soon as the torque is added.
        Assert.Equal(30f, rb.AngularVelocity.Length(), 3);
        Steps(5);
        Assert.InRange(rb.AngularVelocity.Length(), 29f, 30.001f);

        rb.MaxAngularVelocity = 5000f;
        rb.AddTorque(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        // With the limit out of the way, 5 is added to the 30 left from before. To no decimals,
        // this allows for the little spin lost on the way.
        Assert.Equal(35f, rb.AngularVelocity.Length(), 0);
    }

    // ---- queries ----

    [Fact]
    public void Raycast_HitsOnlyWhatTheMaskAndTriggerRuleAllow()
    {
        GameObject wall = Box("Wall", new Vector3(0, 0, 5), Vector3.One);
        wall.Layer = Layers.Ground;
        GameObject gate = Box("Gate", new Vector3(0, 0, 2), Vector3.One, trigger: true);
        gate.Layer = Layers.Ground;
        // Brings the new colliders into the physics without a step, so that the queries can find
        // them.
        _physics.SyncTransforms();

        // The direction has length 3, yet the distance is 4.5, the wall's front face: the
        // direction is normalised and the range counts in world units. The gate stands in the way
        // on the same layer but is a trigger, so it is passed over.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 3f, 10f, Layers.GetMask("Ground"), out RaycastHit hit));
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);
        Near(new Vector3(0, 0, 4.5f), hit.Point, 1e-3f);
        Near(-Vector3.UnitZ, hit.Normal, 1e-3f);

        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, Layers.GetMask("Ragdoll", "Default"), out _));
        // The range of 4 ends short of the wall's face at 4.5.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4f, Physics.AllLayers, out _));
        // With triggers allowed, the nearer gate is hit first.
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
        // One second at speed 1 moves the box to z 0.5 to 1.5, so a ray at z = 1 hits it only if
        // the child moved with the body.
        Assert.True(_physics.Raycast(new Vector3(2, 10, 1), -Vector3.UnitY, 20f, Physics.AllLayers, out hit));
        Assert.Same(box, hit.Collider);
    }

    [Fact]
    public void OverlapSphere_FindsTheCollidersItTouches()
    {
        // The box begins at x = 0.7, inside the sphere of radius 1 although its centre is outside.
        // The far one begins at 2.5.
        GameObject near = Box("Near", new Vector3(1.2f, 0, 0), Vector3.One);
        Box("Far", new Vector3(3f, 0, 0), Vector3.One);
        Rigidbody ball = Ball("Ball", new Vector3(0, 0, -1f), 0.5f, gravity: false);
        ball.GameObject.Layer = Layers.Ragdoll;
        _physics.SyncTransforms();
        // The list starts with a leftover entry, which must not add to the count of what was
        // found.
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
        // An unknown name makes GetMask throw and name the culprit, while NameToLayer only returns
        // -1.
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
        // A point outside is brought to the nearest face: the box is 4 long around x = -1, so it
        // ends at -3.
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
        // Disabled before the first step, so the twin does not enter the physics.
        pair[1].box.Enabled = false;
        Steps(1);
        void Same()
        {
            // The twin's freshly worked out box is the expected value, the kept one the value
            // under test.
            Near(pair[1].box.Bounds.Center, pair[0].box.Bounds.Center, 1e-5f);
            Near(pair[1].box.Bounds.Size, pair[0].box.Bounds.Size, 1e-5f);
        }
        // Makes the same change to both colliders and compares at once, so a kept box that missed
        // this change is caught before the next one could hide it.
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
        // Moves once more after a step, since a box renewed by the step must go out of date again.
        Both((p, _) => p.Position = Vector3.Zero);
    }
}
