/*
 * Checks when trigger enter and exit calls are sent, and that static colliders which move, scale,
 * come or go are found where they are now. TriggerLog components write each call into a list, and
 * the tests compare that list with the exact calls expected, so a repeated or missing call fails
 * as well as a wrong one. Objects are moved through their transforms between steps, as game code
 * would. One test replays a whole scene in two worlds to compare change tracking with full scans.
 */
using System.Numerics;

namespace Engine.Tests;

// Triggers: enter and exit, as bodies and colliders come, go, move and sleep.
public sealed partial class PhysicsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KinematicTriggerMovedByItsTransform_EntersOnceAndExitsOnce(bool triggerOnChild)
    {
        var fighter = new GameObject("Fighter");
        fighter.Transform.Position = new Vector3(0, 0, -5);
        fighter.AddComponent<Rigidbody>().IsKinematic = true;
        fighter.AddComponent(new TriggerLog(_calls));
        // The volume sits either on the body's own object or on a child. In the second case the
        // body's object must hear of the overlap too.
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
            // Runs z from -5 to 6.9 in steps of 0.1. The two boxes are each 1 deep, so they
            // overlap while z is between -1 and 1, well inside the run.
            fighter.Transform.Position = new Vector3(0, 0, -5f + frame * 0.1f);
            _world.RunFrame(1f / 60f);
        }

        string self = volumeObject.Name;
        // The other side is named after the collider's object, not the body's, so the wall reports
        // the volume even when the fighter holds the body. Three calls come per event with a child
        // volume, two without.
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
        // Moved while still overlapping, since a moved static collider must not start reporting
        // either: no body is involved on either side.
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
        // The odd start keeps the slide off the exact edge: it passes from -1.02 to -0.97 and from
        // 0.98 to 1.03, so rounding cannot decide whether the boxes touch.
        for (float x = -3.02f; x < 3f; x += 0.05f) path.Add(x);
        // The stride lands inside at about 0.6, 0 and -0.6 and steps over the edges at 1 and -1.
        for (float x = 3f; x > -3f; x -= 0.6f) path.Add(x);
        path.Add(40f);
        path.Add(0.25f);

        foreach (float x in path)
        {
            hammer.Transform.Position = new Vector3(x, 0, 0);
            _physics.Step(Dt);
            // Both boxes are 1 wide and the runner stays at 0, so they overlap while the centres
            // are less than 1 apart.
            bool overlapping = MathF.Abs(x) < 1f;
            Assert.True(overlapping == (_physics.TriggerPairCount == 1), $"at x = {x}");
            // Only the runner logs, one call per enter or exit, so an odd count means that the
            // last call was an enter.
            Assert.Equal(overlapping, _calls.Count % 2 == 1);
        }
        // Across on the slide, across on the stride, and onto it after the jump.
        Assert.Equal(["enter", "exit", "enter", "exit", "enter"], _calls.Select(c => c.Split(':')[0].Split('.')[1]));
        Assert.All(_calls, c => Assert.EndsWith(":Hammer", c));

        // Queries see it where it went, not where it was.
        Assert.True(_physics.Raycast(new Vector3(0.25f, 5, 0), -Vector3.UnitY, 10f, Physics.AllLayers, out RaycastHit hit));
        Assert.Same(hammer.GetComponent<BoxCollider>(), hit.Collider);
        // At x = 40 the hammer stood one step earlier, so a stale box would still be hit there.
        Assert.False(_physics.Raycast(new Vector3(40f, 5, 0), -Vector3.UnitY, 10f, Physics.AllLayers, out _));
    }

    [Fact]
    public void StaticColliderScaledInPlace_IsFoundAtItsNewSize()
    {
        GameObject pad = Box("Pad", Vector3.Zero, Vector3.One);
        Box("Elsewhere", new Vector3(-20, 0, 0), Vector3.One);
        Steps(80); // long enough to fall asleep, after which Jitter no longer checks its box
        Assert.False(_physics.Raycast(new Vector3(2.5f, 5, 0), -Vector3.UnitY, 10f, Physics.AllLayers, out _));

        // The pad now reaches from -3 to 3, which takes in the ray at 2.5. Its position is
        // unchanged, so the new size has to be noticed by scale alone.
        pad.Transform.LocalScale = new Vector3(6, 1, 1);
        Steps(1);

        Assert.True(_physics.Raycast(new Vector3(2.5f, 5, 0), -Vector3.UnitY, 10f, Physics.AllLayers, out RaycastHit hit));
        Assert.Same(pad.GetComponent<BoxCollider>(), hit.Collider);
    }

    /// <summary>
    /// The ways in which the orb leaves while the fighter's trigger still overlaps it.
    /// </summary>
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
        // Destroys the orb from within the enter call. The orb's own enter call is still expected,
        // so the destruction must not cut the pair's calls short.
        if (removal == Removal.DestroyInsideTheHandler) log.OnEnter = other => GameObject.Destroy(other.GameObject);

        _world.RunFrame(Dt);
        if (removal == Removal.Deactivate) orb.SetActive(false);
        if (removal == Removal.DisableCollider) orb.GetComponent<BoxCollider>()!.Enabled = false;
        // Further frames would bring out a second exit or a new enter.
        for (int i = 0; i < 5; i++) _world.RunFrame(Dt);

        // Only the fighter hears the exit. The orb gets none in any of the three cases, even where
        // just its collider is switched off.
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
        // The trigger goes to z = 5, clear of the wall, while the body's own pose stays the same.
        // A check that looked only at moved bodies would miss it.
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
            // Each orb is a trigger box with a trigger sphere on a child, so the changes below can
            // hit the object, the child or a single collider.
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
            // Counted after the first step, so the scan that takes up the new scene is left out of
            // the result.
            int scansBefore = physics.SceneScans;

            for (int step = 0; step < 120; step++)
            {
                fighter.Transform.Position = new Vector3(-6f + step * 0.1f, 0.5f, 0);
                switch (step)
                {
                    case 10: a.SetActive(false); break;
                    case 20:
                        // Removes one collider from a child, adds a second one to an existing
                        // object and creates a new object, all between the same two steps.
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
                // Makes the next step scan the scene, which gives the reference run.
                if (scanEveryStep) physics.StructureChanged();
                world.RunFrame(Dt);
                // Poses go into the log as text next to the trigger calls, so a difference in
                // order, position or rotation makes the two runs unequal.
                foreach (Rigidbody ball in balls) log.Add($"{step} {ball.GameObject.Name} {ball.Transform.Position} {ball.Transform.Rotation}");
                bool hit = physics.Raycast(new Vector3(-6f + step * 0.1f, 5, 0), -Vector3.UnitY, 10f, Physics.AllLayers, hitTriggers: true, out RaycastHit h);
                log.Add($"{step} ray {(hit ? h.Collider.GameObject.Name : "-")}");
            }
            return (log, physics.SceneScans - scansBefore);
        }

        (List<string> noted, int notedScans) = Play(scanEveryStep: false);
        (List<string> scanned, int everyScans) = Play(scanEveryStep: true);
        Assert.Equal(scanned, noted);
        // No change may fall back to a scan. The other run shows that the counter works: 120
        // frames, 120 scans.
        Assert.Equal(0, notedScans);
        Assert.Equal(120, everyScans);
        // Guards against two equal logs in which nothing happened: the fighter must have met the
        // box added at step 20.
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

        // Five seconds: the ball drops from y = 2 to the floor inside the lava and has time to
        // fall asleep.
        Steps(250);
        Assert.True(ball.IsSleeping);
        Assert.Equal(["Lava.enter:Ball"], _calls);

        // Moves the sleeping ball outside the lava, which ends at x = 2. The exit has to come
        // although the ball was asleep.
        ball.Transform.Position = new Vector3(8, 0.5f, 0);
        Steps(2);
        Assert.Equal(["Lava.enter:Ball", "Lava.exit:Ball"], _calls);
    }
}
