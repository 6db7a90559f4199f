/*
 * Covers which walls of the finish strip open for a given multiplier upgrade, what breaks them,
 * and how a road wall differs. Strip builds a row under a WallManager, lets a frame pass, sets the
 * upgrade and calls InitWalls; LookOf then reduces each wall's flags and active parts to one Look.
 * The physics tests send a ragdoll or a probe into such a row and step the game frame by frame.
 * The torque test needs no game, only seeded random numbers.
 */
using System.Numerics;
using Engine;
using SurgeRunner;

namespace SurgeRunner.Tests;

/// <summary>The walls of the finish strip and of the road.</summary>
public class WallTests
{
    public enum Look { Unlocked, Padlock, Hidden }

    /// <summary>A strip of walls of these multipliers, set up and then set for the run as the game does.</summary>
    private static List<Wall> Strip(TestGame game, float upgrade, params float[] values)
    {
        var manager = new GameObject("TestStrip").AddComponent<WallManager>();
        manager.Transform.Position = new Vector3(0f, 0f, -60f);
        for (int i = 0; i < values.Length; i++)
        {
            Wall wall = RoadObjects.StripWall(manager.Transform, values[i], 7.6f);
            // Walls stand 6 units apart along Z, the first at -60 and the second at -54.
            wall.Transform.LocalPosition = new Vector3(0f, 0f, 6f * i);
            manager.walls.Add(wall);
        }
        // The frame lets the new walls start before they are set up. The upgrade has to be
        // assigned before InitWalls, which decides by it what each wall shows.
        game.Frames(1);
        game.Game.multiplierUpgrade = upgrade;
        manager.InitWalls();
        return manager.walls;
    }

    /// <summary>
    /// A wall that is neither hidden nor fully unlocked must match the padlock state in every part,
    /// so a mixture, such as a lock shown together with the score, fails here instead of passing as
    /// some look.
    /// </summary>
    private static Look LookOf(Wall w)
    {
        if (!w.GameObject.ActiveSelf) return Look.Hidden;
        if (!w.lockedWall && w.scoreText!.GameObject.ActiveSelf && !w.lockModel!.ActiveSelf && !w.ragdollCollider!.ActiveSelf) return Look.Unlocked;
        Assert.True(w.lockedWall);
        Assert.True(w.ragdollCollider!.ActiveSelf);
        Assert.True(w.lockModel!.ActiveSelf);
        Assert.False(w.scoreText!.GameObject.ActiveSelf);
        return Look.Padlock;
    }

    [Fact]
    public void WithTheUpgradeAt1Point2OnlyTheFirstOpensAndOnlyTheNextShowsItsPadlock()
    {
        using var game = new TestGame();
        List<Wall> walls = Strip(game, 1.2f, 1.0f, 1.5f, 2.0f, 2.5f);
        // With 1.2 the wall of 1.0 is within reach, 1.5 is 0.3 above and shows its padlock, and
        // 2.0 and 2.5 are more than half above and stay hidden.
        Assert.Equal([Look.Unlocked, Look.Padlock, Look.Hidden, Look.Hidden], walls.Select(LookOf));
        Assert.Equal("X1.0", walls[0].scoreText!.Text);
    }

    /// <summary>
    /// Values such as 1.2, 1.7, 2.1 and 2.6 have no exact binary form, so the half step is tried
    /// where rounding could tip it either way.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1.5f, Look.Unlocked)]
    [InlineData(2.3f, 2.3f, Look.Unlocked)]
    [InlineData(1.2f, 1.7f, Look.Padlock)]
    [InlineData(2.1f, 2.6f, Look.Padlock)]
    [InlineData(1.2f, 1.8f, Look.Hidden)]
    public void AWallEqualToTheUpgradeOpensAndOneExactlyHalfAboveKeepsItsPadlock(float upgrade, float value, Look look)
    {
        using var game = new TestGame();
        // The nearest wall is always open, so the one under test stands second.
        List<Wall> walls = Strip(game, upgrade, 0.5f, value);
        Assert.Equal(look, LookOf(walls[1]));
        if (look == Look.Unlocked) Assert.Equal("X" + value.ToString("F1", System.Globalization.CultureInfo.InvariantCulture), walls[1].scoreText!.Text);
    }

    [Fact]
    public void TheNearestStripWallIsOpenFromItsFirstFrame()
    {
        using var game = new TestGame();
        var manager = new GameObject("TestStrip").AddComponent<WallManager>();
        manager.walls.Add(RoadObjects.StripWall(manager.Transform, 3f, 7.6f));
        manager.walls.Add(RoadObjects.StripWall(manager.Transform, 3.5f, 7.6f));
        // InitWalls is not called here: the first frame alone must open the nearest wall and leave
        // the next one locked.
        game.Frames(1);
        Assert.False(manager.walls[0].lockedWall);
        Assert.True(manager.walls[1].lockedWall);
    }

    /// <summary>A fighter's ragdoll flying down the strip at <paramref name="speed"/>, from 4 units before the first wall.</summary>
    private static Ragdoll Fly(TestGame game, Wall first, float speed)
    {
        GameObject clone = game.World.Instantiate(RagdollTemplates.Fighter(0), first.Transform.Position - new Vector3(0f, 0f, 4f), Quaternion.Identity);
        Ragdoll ragdoll = clone.GetComponent<Ragdoll>()!;
        // Every body gets the same velocity and no gravity, so the ragdoll travels level and as
        // one piece until it hits something.
        foreach (Rigidbody body in RoadScene.Bodies(ragdoll))
        {
            body.UseGravity = false;
            body.Velocity = new Vector3(0f, 0f, speed);
        }
        return ragdoll;
    }

    [Fact]
    public void ARagdollIsHeldAtALockedWallAndBreaksAnUnlockedOneOnce()
    {
        using var game = new TestGame();
        // Over a floor, away from the level, so nothing else is in the way.
        List<Wall> walls = Strip(game, 1.0f, 1.0f, 1.5f);
        Wall open = walls[0], locked = walls[1];
        Ragdoll ragdoll = Fly(game, open, 12f);
        // At 12 units a second 40 frames cover 8 units, from 4 before the open wall to 4 beyond it
        // if nothing slows the ragdoll.
        game.Frames(40);

        Assert.False(open.fullWall.ActiveSelf);
        Assert.True(open.wallChunks.ActiveSelf);
        Assert.True(open.animator!.Enabled);
        // With its collider off the broken wall cannot be struck a second time by the bones that
        // follow.
        Assert.False(open.GetComponent<Collider>()!.Enabled);

        Assert.True(locked.fullWall.ActiveSelf);
        Assert.False(locked.wallChunks.ActiveSelf);
        Assert.All(ragdoll.bones, bone => Assert.True(bone.Position.Z < locked.Transform.Position.Z));

        // Its break animation ends by switching the wall off.
        game.Frames(60);
        Assert.False(open.GameObject.ActiveSelf);
        // By now 100 frames have passed, enough for an unhindered ragdoll to fly 20 units, while
        // the locked wall stood only 10 from its start.
        Assert.True(locked.GameObject.ActiveSelf);
    }

    [Fact]
    public void OnlyARagdollBreaksAStripWall()
    {
        using var game = new TestGame();
        Wall wall = Strip(game, 1.0f, 1.0f)[0];
        var probe = new GameObject("Probe");
        probe.AddComponent<SphereCollider>();
        probe.AddComponent<Rigidbody>().IsKinematic = true;
        // The probe starts inside the wall on its default layer, and three frames of overlap must
        // leave the wall whole.
        probe.Transform.Position = wall.Transform.Position + Vector3.UnitY;
        game.Frames(3);
        Assert.True(wall.fullWall.ActiveSelf);
        probe.Layer = Layers.Ragdoll;
        // The probe is moved out and back after its layer changes, so that it enters the wall
        // afresh as a ragdoll instead of continuing the old overlap.
        probe.Transform.Position += new Vector3(0f, 0f, 10f);
        game.Frames(3);
        probe.Transform.Position -= new Vector3(0f, 0f, 10f);
        game.Frames(3);
        Assert.False(wall.fullWall.ActiveSelf);
    }

    [Fact]
    public void ARoadWallsBreakTorqueStaysWithinItsBoundsAndReachesThem()
    {
        var random = new GameRandom(7);
        var seen = new HashSet<(char, int)>();
        // X and Z have 50 possible values each, so 4000 draws practically cover them all, and the
        // fixed seed makes the outcome repeatable.
        for (int i = 0; i < 4000; i++)
        {
            Vector3 t = Wall.BreakTorque(random);
            Assert.InRange(t.X, 0f, 49f);
            Assert.InRange(t.Y, 0f, 14f);
            Assert.InRange(t.Z, 0f, 49f);
            // Each component must be a whole number, which also makes the casts to int below
            // exact.
            Assert.True(t.X == MathF.Floor(t.X) && t.Y == MathF.Floor(t.Y) && t.Z == MathF.Floor(t.Z));
            seen.Add(('x', (int)t.X));
            seen.Add(('y', (int)t.Y));
            seen.Add(('z', (int)t.Z));
        }
        Assert.Contains(('x', 49), seen);
        Assert.Contains(('y', 14), seen);
        Assert.Contains(('z', 0), seen);
        // Drawn x, then y, then z, so a seed gives the same tumble everywhere.
        var a = new GameRandom(3);
        var b = new GameRandom(3);
        // C# evaluates arguments from left to right, so b is drawn in the order x, y, z; a method
        // drawing in another order would give a different vector from the same seed. The upper
        // bounds are exclusive, hence 49 and 14 as the largest values above.
        Assert.Equal(new Vector3(b.Range(0, 50), b.Range(0, 15), b.Range(0, 50)), Wall.BreakTorque(a));
    }

    [Fact]
    public void ARoadWallHidesWhatOnlyStripWallsShow()
    {
        using var game = new TestGame();
        Wall wall = RoadObjects.RoadWall(new GameObject("Slot").Transform, -5f, 7.6f);
        // The wall is given both strip parts by hand before its first frame, so that frame has to
        // switch them off and leave the wall itself standing.
        wall.lockModel = new GameObject("Lock", wall.Transform);
        wall.ragdollCollider = new GameObject("Stop", wall.Transform);
        game.Frames(1);
        Assert.False(wall.lockModel.ActiveSelf);
        Assert.False(wall.ragdollCollider.ActiveSelf);
        Assert.True(wall.fullWall.ActiveSelf);
    }
}
