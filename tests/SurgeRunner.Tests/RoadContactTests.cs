/*
 * Brings road objects into contact with the fighter and checks what the contact does to power,
 * lane, colour, diamonds and the run itself. Most tests start a fresh game, give RoadScene.Meet a
 * builder that makes the object under the slot it is handed, and read the state when Meet returns.
 * The lava tests move the slot themselves, since they time ticks from the exact frame of entry.
 * Tests that need a live run click play first, and those about distance place their objects with
 * RoadScene.SlotAtFighter and move either the slot or the fighter.
 */
using System.Numerics;
using Engine;

namespace SurgeRunner.Tests;

/// <summary>What the fighter's contacts on the road do, met through the physics as in play.</summary>
public class RoadContactTests
{
    /// <summary>
    /// Lava has no arm of its own in the builder switch below but is its default, so a new member
    /// would silently build lava until it gets an arm.
    /// </summary>
    public enum Contact { OrbOfOwnColour, OrbOfOtherColour, EnemyOfOtherColour, EnemyOfOwnColour, RoadWall, StripWall, Lava }

    [Theory]
    // contact, power after (from 10), number shown, medium, heavy, flash and shake
    [InlineData(Contact.OrbOfOwnColour, 15f, "+5", 1, 0, false)]
    [InlineData(Contact.OrbOfOtherColour, 5f, "-5", 1, 0, false)]
    [InlineData(Contact.EnemyOfOtherColour, 5f, "-5", 0, 1, true)]
    [InlineData(Contact.EnemyOfOwnColour, 10f, null, 0, 0, false)]
    [InlineData(Contact.RoadWall, 4f, "-6", 0, 1, true)]
    [InlineData(Contact.StripWall, 10f, null, 0, 0, false)]
    [InlineData(Contact.Lava, 8f, "-2", 1, 0, false)]
    public void EachContactActsAsTheTableSays(Contact contact, float power, string? number, int medium, int heavy, bool flashAndShake)
    {
        using TestGame game = RoadScene.Start();
        PlayerController p = game.Player;
        // Read before the contact, because the shake is judged by how far the camera has turned
        // from this rest rotation.
        Quaternion camRest = game.Game.mainCam.Transform.LocalRotation;
        int orbsBefore = game.Game.orbsCollected;

        // Colour index 0 is the fighter's own at the start, so orbs and enemies built with 1 or 2
        // are of another colour.
        GameObject met = RoadScene.Meet(game, slot => contact switch
        {
            Contact.OrbOfOwnColour => RoadObjects.Orb(slot, 0, 5f).GameObject,
            Contact.OrbOfOtherColour => RoadObjects.Orb(slot, 1, 5f).GameObject,
            Contact.EnemyOfOtherColour => RoadObjects.RoadEnemy(slot, 2, -5f).GameObject,
            Contact.EnemyOfOwnColour => RoadObjects.RoadEnemy(slot, 0, -5f).GameObject,
            Contact.RoadWall => RoadObjects.RoadWall(slot, -6f, 7.6f).GameObject,
            Contact.StripWall => RoadObjects.StripWall(slot, 1.5f, 7.6f).GameObject,
            _ => RoadObjects.Lava(slot, 2f, 2f, 0f, 1f),
        });

        Assert.Equal(power, p.powerLevel);
        // A null in the table means that no number may appear. Otherwise exactly one may, so a
        // contact counted twice fails here even if the power came out right.
        Assert.Equal(number is null ? [] : [number], RoadScene.PowerNumbers(game));
        Assert.Equal(medium, RoadScene.Haptic("mediumImpact"));
        Assert.Equal(heavy, RoadScene.Haptic("heavyImpact"));
        // Must be read straight after the contact, while the flash is still visible; thirty frames
        // later the alpha is back at zero.
        Assert.Equal(flashAndShake, game.Game.damageAlert.Alpha > 0f);
        Assert.Equal(flashAndShake, MathX.Angle(camRest, game.Game.mainCam.Transform.LocalRotation) > 0.01f);

        switch (contact)
        {
            case Contact.OrbOfOwnColour or Contact.OrbOfOtherColour:
                Assert.True(met.IsDestroyed);
                // The count rises only for an orb of the fighter's own colour, though either orb
                // is used up by the contact.
                Assert.Equal(orbsBefore + (contact == Contact.OrbOfOwnColour ? 1 : 0), game.Game.orbsCollected);
                break;
            case Contact.EnemyOfOtherColour or Contact.EnemyOfOwnColour:
                Assert.True(met.IsDestroyed);
                // An enemy of the fighter's own colour costs nothing, yet it is knocked into a
                // ragdoll just like the other.
                Assert.Contains(RoadScene.Ragdolls(game), r => r.isEnemyOnRoad);
                break;
            case Contact.RoadWall:
                Wall road = met.GetComponent<Wall>()!;
                // Breaking is a swap of two objects, the whole wall off and the chunks on, so both
                // sides are checked. A strip wall met by the fighter must show the opposite pair.
                Assert.False(road.fullWall.ActiveSelf);
                Assert.True(road.wallChunks.ActiveSelf);
                break;
            case Contact.StripWall:
                Wall strip = met.GetComponent<Wall>()!;
                Assert.True(strip.fullWall.ActiveSelf);
                Assert.False(strip.wallChunks.ActiveSelf);
                break;
        }
        // The flash is a there-and-back: gone again well within half a second.
        game.Frames(30);
        Assert.Equal(0f, game.Game.damageAlert.Alpha, 3);
    }

    /// <summary>
    /// In the first row 3 - 5 would be -2, so the power stops at 0 while the number still shows the
    /// full -5. In the second a modifier of 0 leaves 10 as it is, shows a 0 without a sign and does
    /// not count as a collected orb.
    /// </summary>
    [Theory]
    // own colour?, power before, modifier, power after, number, orbs collected
    [InlineData(false, 3f, 5f, 0f, "-5", 0)]
    [InlineData(true, 10f, 0f, 10f, "0", 0)]
    public void AnOrbChangesPowerOnlyWithinTheBandAndCountsOnlyGains(bool ownColour, float before, float modifier, float after, string number, int orbs)
    {
        using TestGame game = RoadScene.Start();
        game.Player.powerLevel = before;
        GameObject orb = RoadScene.Meet(game, slot => RoadObjects.Orb(slot, ownColour ? 0 : 2, modifier).GameObject);
        Assert.True(orb.IsDestroyed);
        Assert.Equal(after, game.Player.powerLevel);
        Assert.Equal([number], RoadScene.PowerNumbers(game));
        Assert.Equal(orbs, game.Game.orbsCollected);
    }

    [Fact]
    public void ARoadWallBreaksEvenWhenItsCostTakesThePowerToZero()
    {
        using TestGame game = RoadScene.Start();
        Wall wall = RoadScene.Meet(game, slot => RoadObjects.RoadWall(slot, -50f, 7.6f).GameObject).GetComponent<Wall>()!;
        // The cost of 50 far exceeds the starting power of 10, and the result stops at zero
        // instead of going to -40.
        Assert.Equal(0f, game.Player.powerLevel);
        Assert.True(wall.wallChunks.ActiveSelf);
        // A kinematic body ignores forces, so the pieces could not fly apart unless this was
        // switched off.
        Assert.All(wall.wallPieces, piece => Assert.False(piece.IsKinematic));
        // The pieces are blown away from the fighter, then cleared away.
        game.Frames(20);
        // The average is used because single pieces may go anywhere; only the group as a whole has
        // to rise.
        Assert.True(wall.wallPieces.Average(piece => piece.Transform.Position.Y) > 1.3f);
        game.Frames(120);
        Assert.All(wall.wallPieces, piece => Assert.True(piece.IsDestroyed));
    }

    [Fact]
    public void ADiamondPaysOneAndSparklesWhereItWas()
    {
        using TestGame game = RoadScene.Start();
        double owned = game.Game.diamondsOwned;
        GameObject diamond = RoadScene.Meet(game, slot => RoadObjects.Diamond(slot));
        Assert.True(diamond.IsDestroyed);
        Assert.Equal(owned + 1, game.Game.diamondsOwned);
        Assert.Equal(1, game.Game.diamondsCollected);
        Assert.Equal(1, RoadScene.Haptic("mediumImpact"));
        Assert.Empty(RoadScene.PowerNumbers(game));
        GameObject burst = game.World.Objects.Single(o => o.Name == "DiamondBurst" && !o.IsDestroyed);
        // The transform of the destroyed diamond still holds its last position, and the burst
        // belongs one unit above it.
        Assert.Equal(diamond.Transform.Position + Vector3.UnitY, burst.Transform.Position);
    }

    [Fact]
    public void AGateGivesItsColourOnceAndPlaysItsEffectWhereTheFighterWent()
    {
        using TestGame game = RoadScene.Start();
        PlayerController p = game.Player;
        // The model is moved off the centre line before the contact, so that an effect left at the
        // middle of the gate would fail the X check below.
        p.playerModel.LocalPosition = new Vector3(0.6f, 0f, 0f);
        ColorZone gate = RoadScene.Meet(game, slot => RoadObjects.Gate(slot, 1, 3.2f).GameObject).GetComponent<ColorZone>()!;
        Assert.Equal(1, p.currentColorIndex);
        Assert.True(gate.colorZones[1].ActiveSelf);
        Assert.False(gate.colorZones[0].ActiveSelf);
        GameObject effect = gate.colorZones_Effect[1];
        Assert.True(effect.ActiveSelf);
        Assert.Equal(p.playerModel.Position.X, effect.Transform.Position.X, 4);
        // With its collider off the gate cannot be met a second time, which is what makes it give
        // its colour once.
        Assert.False(gate.GetComponent<Collider>()!.Enabled);
        Assert.Equal(10f, p.powerLevel);
    }

    [Fact]
    public void TheFinishFillsTheProgressBar()
    {
        // Standing still, so the run's own progress reports do not take over the bar.
        using TestGame game = RoadScene.Start();
        RoadScene.Meet(game, slot => RoadObjects.FinishTrigger(slot, 3.8f));
        // The finale it hands over to may slow time down, so the bar fills within a second of game time.
        Slider bar = game.Game.progressBar;
        // At 60 frames a second, 300 frames still hold one second of game time when time runs at a
        // fifth of its speed.
        game.Until(() => MathF.Abs(bar.MaxValue - bar.Value) < 1e-3f, 300);
    }

    // ---- lava ----

    /// <summary>Moves a lava strip onto the fighter and returns the frame of its first tick, which comes with the contact itself.</summary>
    private static (GameObject lava, int entry) LavaOnFighter(TestGame game)
    {
        PlayerController p = game.Player;
        // At one point a tick, the power lost equals the number of ticks, which the lava tests
        // rely on.
        p.lavaDamage = -1f;
        // The strip is built out of reach and given a frame to exist, so the power read next is
        // from before any contact.
        Transform slot = RoadScene.SlotAtFighter(game, ahead: 8f);
        GameObject lava = RoadObjects.Lava(slot, 2f, 2f, 0f, 1f);
        game.Frames(1);
        float before = p.powerLevel;
        slot.Position = p.Transform.Position;
        // The physics steps 50 times a second, so the contact shows within two frames.
        for (int i = 0; i < 2 && p.powerLevel == before; i++) game.Frames(1);
        // Fails both when no contact came within the two frames and when more than one tick landed
        // in the same frame.
        Assert.Equal(before - 1f, p.powerLevel);
        return (lava, game.World.Clock.FrameCount);
    }

    /// <summary>
    /// Ends the contact by moving the strip away rather than destroying it, so the fighter leaves
    /// it as in play.
    /// </summary>
    private static void Remove(GameObject lava) => lava.Transform.Position += new Vector3(0f, 0f, 40f);

    /// <summary>
    /// Runs on to frame n counted from the given one, less whatever has already passed: with an
    /// entry at 100 and the clock at 127, n = 33 runs 6 frames. Successive calls must therefore use
    /// rising values of n.
    /// </summary>
    private static void FramesSince(TestGame game, int frame, int n) => game.Frames(frame + n - game.World.Clock.FrameCount);

    [Fact]
    public void LavaTicksAtOnceOnEntryThenEveryHalfSecondUntilTheFighterLeaves()
    {
        using TestGame game = RoadScene.Start();
        PlayerController p = game.Player;
        (GameObject lava, int entry) = LavaOnFighter(game);
        Assert.Equal(["-1"], RoadScene.PowerNumbers(game));
        // Ticks are due 0, 30 and 60 frames after entry. The checks at 27, 33 and 63 keep three
        // frames clear of them, because the physics step does not line up with the frames.
        FramesSince(game, entry, 27);
        Assert.Equal(9f, p.powerLevel);
        FramesSince(game, entry, 33);
        Assert.Equal(8f, p.powerLevel);
        FramesSince(game, entry, 63);
        Assert.Equal(7f, p.powerLevel);
        Remove(lava);
        // Long enough for three more ticks, so an unchanged power shows that leaving really
        // stopped them.
        game.Frames(90);
        Assert.Equal(7f, p.powerLevel);
        Assert.Equal(3, RoadScene.Haptic("mediumImpact"));
    }

    [Fact]
    public void APassShorterThanHalfASecondCostsOneTick()
    {
        using TestGame game = RoadScene.Start();
        (GameObject lava, int entry) = LavaOnFighter(game);
        FramesSince(game, entry, 20);
        Remove(lava);
        // Waits well past frame 30, when the second tick would have come, so a tick left pending
        // would show.
        game.Frames(60);
        Assert.Equal(9f, game.Player.powerLevel);
    }

    [Fact]
    public void InTwoOverlappingLavasBothTickAndLeavingEitherStopsAll()
    {
        using TestGame game = RoadScene.Start();
        PlayerController p = game.Player;
        (GameObject first, int e1) = LavaOnFighter(game);
        FramesSince(game, e1, 10);
        (_, int e2) = LavaOnFighter(game);
        // The first ticks at 0, 30 and 60 frames, the second from its own entry, 11 to 14 frames later, and 30 after that.
        Assert.InRange(e2 - e1, 11, 14);
        FramesSince(game, e1, 66);
        // By frame 66 the first lava has ticked three times and the second twice, at its entry and
        // 30 frames later, so 10 - 5 = 5. The second's next tick would come at frame 71 at the
        // earliest.
        Assert.Equal(5f, p.powerLevel);
        Remove(first);
        game.Frames(90);
        Assert.Equal(5f, p.powerLevel); // still inside the second, but no tick any more
    }

    // ---- bridges ----

    [Fact]
    public void ARaisedBridgeLiftsTheFighterOntoALaneOneUnitWideAndItsEndOpensTheRoad()
    {
        using TestGame game = RoadScene.Start();
        PlayerController p = game.Player;
        Transform cam = game.Game.mainCam.Transform;
        float camY = cam.LocalPosition.Y;

        RoadScene.Meet(game, slot => RoadObjects.LaneTrigger("StartBridge", slot, 1.2f, 3.8f));
        // The lane reaches half a unit to each side of the plank's centre: 1.2 - 0.5 = 0.7 and 1.2
        // + 0.5 = 1.7.
        Assert.Equal(0.7f, p.leftLimit, 4);
        Assert.Equal(1.7f, p.rightLimit, 4);
        game.Frames(15);
        Assert.Equal(2f, p.playerModel.Position.Y, 3);
        // The camera rises by the same 2 units as the model, measured from its own height before
        // the bridge.
        Assert.Equal(camY + 2f, cam.LocalPosition.Y, 3);

        RoadScene.Meet(game, slot => RoadObjects.LaneTrigger("EndBridge", slot, 1.2f, 3.8f));
        // The end trigger restores the full width of the road, whatever the lane's centre was.
        Assert.Equal((-p.maxSidewaysMovement, p.maxSidewaysMovement), (p.leftLimit, p.rightLimit));
        game.Frames(32);
        Assert.Equal(0f, p.playerModel.Position.Y, 3);
        Assert.Equal(camY, cam.LocalPosition.Y, 3);
    }

    [Fact]
    public void ASideBridgeNarrowsTheLaneWithoutALiftAndItsEndOpensTheRoad()
    {
        using TestGame game = RoadScene.Start();
        PlayerController p = game.Player;
        RoadScene.Meet(game, slot => RoadObjects.LaneTrigger("SideBridge", slot, -2f, 3.8f));
        game.Frames(15);
        Assert.Equal(-2.5f, p.leftLimit, 4);
        Assert.Equal(-1.5f, p.rightLimit, 4);
        // The height is what sets a side bridge apart from a raised one, where the model would be
        // at 2 by now.
        Assert.Equal(0f, p.playerModel.Position.Y, 3);
        RoadScene.Meet(game, slot => RoadObjects.LaneTrigger("SideEnd", slot, -2f, 3.8f));
        Assert.Equal((-p.maxSidewaysMovement, p.maxSidewaysMovement), (p.leftLimit, p.rightLimit));
    }

    [Fact]
    public void OnATrackAwayFromTheWorldOriginTheLaneFollowsThePlankNotTheWorldX()
    {
        using TestGame game = RoadScene.Start();
        PlayerController p = game.Player;
        // With the track moved and turned, the plank's world X is near 15, so limits taken from
        // world coordinates could not come out at 0.7 and 1.7.
        p.Transform.SetPositionAndRotation(new Vector3(14f, 0f, 180f), MathX.Euler(0f, 20f, 0f));
        RoadScene.Meet(game, slot => RoadObjects.LaneTrigger("SideBridge", slot, 1.2f, 3.8f));
        Assert.Equal(0.7f, p.leftLimit, 4);
        Assert.Equal(1.7f, p.rightLimit, 4);
    }

    // ---- obstacles ----

    [Theory]
    [InlineData("Player", true)]
    [InlineData("BluePlayerTrigger", true)]
    [InlineData("Untagged", false)]
    [InlineData("player", false)]
    public void AnObstacleKillsWhatCarriesPlayerInItsTag(string fighterTag, bool dies)
    {
        using TestGame game = RoadScene.Start();
        // The run has to be live before the contact; otherwise canMove could not tell survival
        // from a run that never began.
        game.Click("play");
        // The tag sits on the child trigger, not on the fighter's root. The table shows that the
        // match may fall anywhere in the tag and that it is case-sensitive.
        game.Player.playerModel.Find("PlayerTrigger")!.GameObject.Tag = fighterTag;
        Obstacles obstacle = null!;
        // Meet returns only the game object, so the builder also stores the component for the
        // collider check below.
        RoadScene.Meet(game, slot => (obstacle = RoadObjects.SpinnerObstacle(slot, 0.5f, 2.2f)).GameObject);
        Assert.Equal(!dies, game.Player.canMove);
        Assert.Equal(dies, !game.Player.playerModel.GameObject.ActiveSelf);
        // An obstacle that has killed switches its collider off, while one that ignored the
        // contact stays armed.
        Assert.Equal(!dies, obstacle.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void AnObstacleStopsTheRunThrowsTheRagdollAndLosesTheLevelASecondLater()
    {
        using TestGame game = RoadScene.Start();
        game.Click("play");
        PlayerController p = game.Player;
        p.powerLevel = 30f;
        // Both bars of the cross cover its hub, so two obstacles strike in the same step.
        RoadScene.Meet(game, slot => RoadObjects.SpinningCross(slot, 2.6f, 1.6f).GameObject);
        Assert.False(p.canMove);
        Assert.False(p.splineFollower.Follow);
        Assert.False(p.playerModel.GameObject.ActiveSelf);
        Ragdoll ragdoll = Assert.Single(RoadScene.Ragdolls(game));
        Assert.True(ragdoll.isPlayerRagdoll);
        // The ragdoll hangs from the fighter's root and not from the model, which has just been
        // deactivated.
        Assert.Same(p.Transform, ragdoll.Transform.Parent);
        Assert.Equal(30f, p.powerLevel); // an obstacle kills; it costs no power

        // The loss comes about 60 frames after the hit, so the phase is checked at 50 and again at
        // 65.
        game.Frames(50);
        Assert.Equal("run", game.Driver.Phase);
        game.Frames(15);
        Assert.Equal("lost", game.Driver.Phase);
        Assert.Equal(false, game.Game.LevelOutcome);
        Assert.Single(RoadScene.Ragdolls(game)); // the fighter died once
    }

    [Fact]
    public void AnObstacleOnLavaAnimatesButNeverKills()
    {
        using TestGame game = RoadScene.Start();
        game.Click("play");
        GameObject lava = RoadScene.Meet(game, slot => RoadObjects.Lava(slot, 2f, 2f, 1f, 1f));
        Assert.True(game.Player.canMove);
        Assert.True(game.Player.playerModel.GameObject.ActiveSelf);
        // The playing animation shows that the obstacle part of the lava is active, so the
        // survival above is not due to a missing obstacle.
        Assert.True(lava.GetComponent<TweenAnimation>()!.IsPlaying);
    }

    [Fact]
    public void AnObstacleStartsItsMotionOnTheFirstFrameTheFighterIsWithin50Units()
    {
        using TestGame game = RoadScene.Start();
        Transform root = game.Player.Transform;
        // Placed 0.05 beyond the range, so that the small step below, to 49.95, is what starts the
        // motion.
        Obstacles hammer = RoadObjects.Hammer(RoadScene.SlotAtFighter(game, ahead: 50.05f), 0f, 3.8f, 40f, 1.1f);
        TweenAnimation swing = hammer.tween!;
        game.Frames(5);
        Assert.False(swing.IsPlaying);
        root.Position += new Vector3(0f, 0f, 0.1f);
        game.Frames(1);
        Assert.True(swing.IsPlaying);
        // It loops from then on, whatever the distance.
        root.Position -= new Vector3(0f, 0f, 30f);
        // The hammer is now 79.95 units ahead, and more than three seconds pass without the
        // distance stopping it.
        game.Frames(200);
        Assert.True(swing.IsPlaying);
    }

    [Fact]
    public void APassedObstaclePausesBehindTheCameraAndGoesOnWhereItWasWhenSeenAgain()
    {
        using TestGame game = RoadScene.Start();
        Transform slot = RoadScene.SlotAtFighter(game, ahead: 10f);
        Obstacles hammer = RoadObjects.Hammer(slot, 0f, 3.8f, 40f, 1.1f);
        TweenAnimation swing = hammer.tween!;
        Transform pivot = swing.Transform;
        game.Frames(5);
        Assert.True(swing.IsPlaying);

        // Left 80 units behind the fighter, behind the camera too.
        slot.Position = RoadScene.SlotAtFighter(game, ahead: -80f).Position;
        game.Frames(12);
        Assert.False(swing.IsPlaying);
        // Tells a pause from a swing that never began, and it is why the motion can go on instead
        // of starting over.
        Assert.True(swing.HasStarted);
        Quaternion held = pivot.LocalRotation;
        game.Frames(30);
        // Exact equality is meant: a paused swing must not drift at all during this half second.
        Assert.Equal(held, pivot.LocalRotation);

        // In sight again (ahead of the camera, farther than the fighter's 50): it swings on from there.
        slot.Position = RoadScene.SlotAtFighter(game, ahead: 70f).Position;
        game.Frames(11);
        Assert.True(swing.IsPlaying);
        game.Frames(1);
        Assert.NotEqual(held, pivot.LocalRotation);
        // A small angle after one moving frame shows that the swing went on from the held pose,
        // without jumping to where it would have been by now.
        Assert.True(MathX.Angle(held, pivot.LocalRotation) < 10f);
    }

    [Fact]
    public void ALookOutOfSightRestsAndComesIntoSightWhereItWouldHaveBeen()
    {
        using TestGame game = RoadScene.Start();
        Transform slot = RoadScene.SlotAtFighter(game, ahead: 300f);
        var look = new GameObject("Look", slot).AddComponent<Spinner>();
        look.Set(0.5f, 60f);
        // Angle keeps advancing while the object is out of sight; only the writing of the rotation
        // rests.
        float start = look.Angle;
        Quaternion untouched = look.Transform.Rotation;
        game.Frames(120);
        Assert.Equal(untouched, look.Transform.Rotation);

        slot.Position = RoadScene.SlotAtFighter(game, ahead: 10f).Position;
        game.Frames(60); // its rest ends within a second, and it turns every frame from then on
        // The 120 frames out of sight and the 60 in sight both count: 180 frames at 60 a second
        // make 3 seconds.
        float seconds = 180 / 60f;
        // Half a revolution a second gives 180 * 3 = 540 degrees on top of the start, so Angle is
        // not wrapped at 360.
        Assert.Equal(start + 180f * seconds, look.Angle, 2);
        // The rotation is the negative of Angle about the vertical. Comparing rotations instead of
        // numbers makes whole turns drop out.
        Assert.True(MathX.Angle(MathX.Euler(0f, -look.Angle, 0f), look.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void ASpinnerAtHalfSpeedTurnsHalfARevolutionASecondFromItsOwnStart()
    {
        using TestGame game = RoadScene.Start();
        var a = new GameObject("A").AddComponent<Spinner>();
        var b = new GameObject("B").AddComponent<Spinner>();
        a.Speed = b.Speed = 0.5f;
        a.Transform.EulerAngles = new Vector3(20f, 0f, 10f);
        // Two spinners made alike and given the same speed still begin at different angles, so
        // neighbours do not turn in step.
        Assert.NotEqual(a.Angle, b.Angle);
        float start = a.Angle;
        game.Frames(60);
        Assert.Equal(start + 180f, a.Angle, 2);
        // Set outright about the vertical, so the tilt given in the scene is gone.
        Assert.True(MathX.Angle(MathX.Euler(0f, -a.Angle, 0f), a.Transform.Rotation) < 0.01f);
    }
}
