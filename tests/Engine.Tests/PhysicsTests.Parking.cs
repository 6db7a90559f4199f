/*
 * Checks bodies whose KeepWhileInactive flag keeps them in the simulation, parked, while their
 * objects are inactive. Pair builds a jointed hip and limb, parked on request. The tests then show
 * that parked bodies count as bodies but neither move nor touch anything, that waking them gives
 * the same motion as making them fresh, and that they are released when destroyed, disposed or no
 * longer kept.
 */
using System.Numerics;

namespace Engine.Tests;

// Bodies kept in the simulation, parked, while their objects are inactive.
public sealed partial class PhysicsTests
{
    /// <summary>A hip ball with a limb ball hanging on a character joint, made ahead and parked when <paramref name="parked"/>.</summary>
    private static (Rigidbody Hip, Rigidbody Limb) Pair(string name, Vector3 at, bool parked)
    {
        Rigidbody hip = Ball(name, at, 0.3f);
        Rigidbody limb = Ball(name + "Limb", at + new Vector3(0f, -0.8f, 0f), 0.25f);
        // As a child of the hip, the limb is moved, deactivated and destroyed along with it, which
        // the tests below rely on.
        limb.Transform.SetParent(hip.Transform, worldPositionStays: true);
        var joint = limb.GameObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = hip;
        // The limb hangs 0.8 below the hip, so an anchor 0.4 up the limb puts the pivot midway.
        // The radii add up to 0.55, which keeps the two balls apart.
        joint.Anchor = new Vector3(0f, 0.4f, 0f);
        if (parked)
        {
            hip.KeepWhileInactive = limb.KeepWhileInactive = true;
            hip.GameObject.SetActive(false);
        }
        return (hip, limb);
    }

    [Fact]
    public void ParkedBody_IsNotSimulatedMeetsNothingAndNoQueryFindsIt()
    {
        Box("Floor", new Vector3(0f, -3.5f, 0f), new Vector3(20f, 1f, 20f));
        Box("Zone", Vector3.Zero, new Vector3(3f), trigger: true).AddComponent(new TriggerLog(_calls));
        (Rigidbody hip, Rigidbody limb) = Pair("Parked", Vector3.Zero, parked: true);
        Rigidbody faller = Ball("Faller", new Vector3(0f, 3f, 0f), 0.3f);
        // Taken after the first step and compared at the end. Parked bodies are part of BodyCount,
        // so the number must not change while they stay parked.
        int bodies = -1;

        for (int i = 0; i < 120; i++)
        {
            _physics.Step(Dt);
            if (i == 0) bodies = _physics.BodyCount;
        }

        Assert.True(hip.IsParked && limb.IsParked);
        Assert.Equal(2, _physics.ParkedBodyCount);
        Assert.Equal(bodies, _physics.BodyCount);
        Assert.Equal(Vector3.Zero, hip.Transform.Position);
        Assert.Equal(Vector3.Zero, hip.Velocity);
        // The faller came down through the parked pair onto the floor, and only it crossed the zone.
        Assert.InRange(faller.Transform.Position.Y, -3.1f, -2.6f);
        Assert.Equal(["Zone.enter:Faller", "Zone.exit:Faller"], _calls);
        // At y = 0 the ray crosses only the zone, a trigger that this overload passes over, and
        // the parked hip. A hit would therefore mean that the hip was found.
        Assert.False(_physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, 10f, Physics.AllLayers, out _));
        Assert.Equal(0, _physics.OverlapSphere(Vector3.Zero, 1f, Physics.AllLayers, new List<Collider>(), includeTriggers: false));
    }

    [Fact]
    public void ParkedBody_WithNothingAwake_LeavesEveryStepQuiet()
    {
        Box("Floor", new Vector3(0f, -3.5f, 0f), new Vector3(20f, 1f, 20f));
        Pair("Parked", Vector3.Zero, parked: true);
        // Gives the floor time to come to rest, so that each of the next 50 steps can count as
        // quiet.
        Steps(100);
        int quiet = _physics.QuietStepCount;
        Steps(50);
        Assert.Equal(quiet + 50, _physics.QuietStepCount);
    }

    [Fact]
    public void WokenBody_MovesAsAPairJustMadeDoes()
    {
        List<Vector3> fresh = Thrown(madeAhead: false), woken = Thrown(madeAhead: true);
        Assert.Equal(fresh.Count, woken.Count);
        for (int i = 0; i < fresh.Count; i++) Near(fresh[i], woken[i], 1e-4f);
        // Every step adds the hip and then the limb, so [^2] is the last hip position and [^1] the
        // last limb position.
        Assert.True(fresh[^2].Y < 1f, $"the pair should have landed, its hip is at {fresh[^2]}");
        // Still held together by the joint made while it was parked.
        Assert.InRange(Vector3.Distance(woken[^2], woken[^1]), 0.3f, 0.85f);
        // Thrown builds worlds of its own, so the test's world is made current again before the
        // test ends.
        _world.MakeCurrent();
    }

    /// <summary>In a world of its own, a pair posed, pushed and let go as a thrown ragdoll is; the poses of its two bodies step by step.</summary>
    private static List<Vector3> Thrown(bool madeAhead)
    {
        var world = new World();
        using var physics = new PhysicsWorld(world);
        world.Physics = physics;
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        (Rigidbody hip, Rigidbody limb) pair = madeAhead ? Pair("Pair", new Vector3(5f, 20f, 0f), parked: true) : default;
        for (int i = 0; i < 30; i++) physics.Step(Dt);

        var at = new Vector3(0f, 3f, 0f);
        if (madeAhead) pair.hip.Transform.Position = at;
        else pair = Pair("Pair", at, parked: false);
        pair.limb.Transform.Rotation = MathX.Euler(0f, 0f, 40f);
        pair.hip.IsKinematic = true;
        pair.hip.IsKinematic = false;
        // The pushes come while the prepared pair is still inactive and before the fresh one has
        // been stepped, so in both cases they have to be kept until the first step.
        pair.hip.AddForce(new Vector3(2f, 4f, 1f), ForceMode.Impulse);
        pair.limb.AddTorque(new Vector3(0f, 0f, 0.2f), ForceMode.Impulse);
        pair.hip.GameObject.SetActive(true);

        var poses = new List<Vector3>();
        for (int i = 0; i < 90; i++)
        {
            physics.Step(Dt);
            poses.Add(pair.hip.Transform.Position);
            poses.Add(pair.limb.Transform.Position);
        }
        Assert.False(pair.hip.IsParked);
        Assert.Equal(0, physics.ParkedBodyCount);
        return poses;
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("world disposed")]
    [InlineData("kept off")]
    public void ParkedBody_IsReleasedWhenItGoes(string how)
    {
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        _physics.Step(Dt);
        int scene = _physics.BodyCount;
        (Rigidbody hip, Rigidbody limb) = Pair("Parked", new Vector3(0f, 2f, 0f), parked: true);
        _physics.Step(Dt);
        Assert.Equal(scene + 2, _physics.BodyCount);

        switch (how)
        {
            case "destroyed":
                GameObject.Destroy(hip.GameObject);
                _world.RunFrame(Dt);
                break;
            case "world disposed":
                // The test class disposes the physics once more after the test, so a second
                // Dispose must do no harm. Nothing can be stepped from here on, hence the early
                // return.
                _physics.Dispose();
                Assert.False(hip.IsParked || limb.IsParked);
                return;
            default:
                // The objects stay inactive. Taking the flag away is enough to have the bodies
                // released at the next step.
                hip.KeepWhileInactive = limb.KeepWhileInactive = false;
                break;
        }
        _physics.Step(Dt);
        Assert.Equal(scene, _physics.BodyCount);
        Assert.Equal(0, _physics.ParkedBodyCount);
        Assert.False(hip.IsParked || limb.IsParked);
    }

    [Fact]
    public void SimulatedBodyDeactivated_IsParkedWhereItStoodAndCarriesOnWhenBack()
    {
        Rigidbody ball = Ball("Ball", new Vector3(0f, 10f, 0f));
        ball.KeepWhileInactive = true;
        Steps(10);
        Vector3 velocity = ball.Velocity;
        Vector3 at = ball.Transform.Position;

        ball.GameObject.SetActive(false);
        Steps(20);
        Assert.True(ball.IsParked);
        Assert.Equal(at, ball.Transform.Position);

        ball.GameObject.SetActive(true);
        Steps(5);
        Assert.False(ball.IsParked);
        Assert.True(ball.Velocity.Y < velocity.Y - 0.5f, $"it should carry on falling from {velocity}, moves at {ball.Velocity}");
        // With earth gravity the ball moves at about 2 when parked and falls some 0.25 in these 5
        // steps. Started again from rest it would fall only about 0.06, so this proves that the
        // velocity was kept.
        Assert.True(ball.Transform.Position.Y < at.Y - 0.15f, $"it should fall on from {at}, is at {ball.Transform.Position}");
    }
}
