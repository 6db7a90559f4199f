/*
 * Checks how a road enemy paces, what touching it costs the fighter, and how a ragdoll takes its
 * place, by running real frames and reading the scene afterwards. The first test builds an enemy
 * on a bare slot; the others start from RoadScene.Start, which attaches the fighter's trigger.
 * PacingAhead sets an enemy up at a distance, and MoveOntoTheFighter then brings it into contact,
 * so that order matters. An enemy's ragdoll exists from its set-up, inactive and with its bodies
 * parked, and wakes when the enemy is beaten or SpawnRagdoll is called.
 */
using System.Numerics;
using Engine;
using SurgeRunner;

namespace SurgeRunner.Tests;

/// <summary>Road enemies: their colour, their pacing, and their replacement by a ragdoll.</summary>
public class RoadEnemyTests
{
    [Fact]
    public void AnEnemyWearsItsColourAndPacesFromWhereItStandsThenBetweenTheSides()
    {
        using var game = new TestGame();
        var slot = new GameObject("Slot");
        slot.Transform.Position = new Vector3(0f, 0f, 30f);
        EnemyOnRoad enemy = RoadObjects.RoadEnemy(slot.Transform, 2, -5f);
        // Set before the first frame, so that the enemy's set-up takes 0.3 as the start of its
        // first leg.
        enemy.Transform.LocalPosition = new Vector3(0.3f, 0f, 0f);
        game.Frames(1);
        Assert.All(enemy.enemyRenderers, r => Assert.Same(enemy.enemyColors[2], r.Material));

        float X() => enemy.Transform.LocalPosition.X;
        (bool, bool) Flags() => (enemy.anim!.GetBool("Right"), enemy.anim.GetBool("Left"));
        // Each leg is a linear 1.5 s tween; a new leg moves from the frame after the last one ended,
        // so positions are checked to within two frames of travel (about 0.07).
        game.Frames(45);
        // Half of the first leg, 45 of 90 frames: it runs from 0.3 to the side at 1.5, so the
        // middle is 0.3 + 1.2 / 2 = 0.9.
        Assert.InRange(X(), 0.3f + 0.6f - 0.04f, 0.3f + 0.6f + 0.04f);
        Assert.Equal((true, false), Flags());
        // 45 frames finish the first leg and 45 more reach the middle of the second, which crosses
        // from 1.5 to -1.5 and so passes 0 with the Left flag set.
        game.Frames(45 + 45);
        Assert.InRange(X(), -0.08f, 0.08f);
        Assert.Equal((false, true), Flags());
        game.Frames(45);
        // The end of the second leg. The range opens only inwards, because a late start leaves the
        // enemy short of -1.5 and never beyond it.
        Assert.InRange(X(), -1.5f, -1.4f);
        game.Frames(45);
        Assert.InRange(X(), -0.1f, 0.1f);
        Assert.Equal((true, false), Flags());
    }

    [Fact]
    public void AnEnemyOfAnotherColourCostsItsDamageOnceAndIsReplacedMidStride()
    {
        using TestGame game = RoadScene.Start();
        PlayerController p = game.Player;
        EnemyOnRoad enemy = PacingAhead(game);
        // Material and position are read while the enemy still exists; the ragdoll is compared
        // with them after it is destroyed.
        Material colour = enemy.enemyRenderers[0].Material;
        MoveOntoTheFighter(game, enemy);
        Vector3 at = enemy.Transform.Position;
        game.Frames(40);

        // The fighter starts with 10 and the enemy costs 4. The overlap could be reported in many
        // of the 40 frames, so 6 also shows that the cost was taken once.
        Assert.Equal(6f, p.powerLevel);
        Assert.True(enemy.IsDestroyed);
        Ragdoll ragdoll = Assert.Single(RoadScene.Ragdolls(game));
        Assert.Null(ragdoll.Transform.Parent);
        // The enemy keeps pacing until the contact is reported. At full pace it covers about 0.033
        // a frame, so 0.2 leaves room for roughly six frames.
        Assert.True(Vector3.Distance(at, ragdoll.Transform.Position) < 0.2f);
        Assert.Equal(Quaternion.Identity, ragdoll.Transform.Rotation);
        Assert.All(ragdoll.renderers, r => Assert.Same(colour, r.Material));
        Assert.Equal(0, game.World.ErrorCount); // its pacing tween went with it
    }

    [Fact]
    public void AThrownEnemyComesToRestSoonAfterItLandsAndNearWhereItFell()
    {
        using TestGame game = RoadScene.Start();
        MoveOntoTheFighter(game, PacingAhead(game));
        game.Until(() => RoadScene.Ragdolls(game).Count == 1, 10);
        Ragdoll ragdoll = RoadScene.Ragdolls(game)[0];
        Rigidbody hip = ragdoll.bones[0].GameObject.GetComponent<Rigidbody>()!;

        Vector3? landed = null;
        bool falling = false;
        for (int frame = 0; frame < 180; frame++) // 3 s
        {
            game.Frames(1);
            // Landing is read from the hip's vertical speed: it counts as falling once it drops
            // faster than 1 unit a second, and the first later frame without that speed fixes the
            // landing spot. Later bounces don't move it.
            if (hip.Velocity.Y < -1f) falling = true;
            else if (falling && landed is null) landed = hip.Transform.Position;
        }
        Assert.NotNull(landed);
        // A sleeping bone keeps the last speed it had, under the sleep threshold, but moves no more.
        Assert.All(RoadScene.Bodies(ragdoll), b => Assert.True(b.IsSleeping || b.Velocity.Length() < 0.2f, $"a bone still moves at {b.Velocity.Length():F2}"));
        float slid = Vector3.Distance(landed.Value, hip.Transform.Position);
        Assert.True(slid < 10f, $"slid {slid:F1} past where it landed");
    }

    [Fact]
    public void ABeatenEnemyThrowsTheRagdollItMadeAheadPosedAndDressedLikeIt()
    {
        using TestGame game = RoadScene.Start();
        var physics = (PhysicsWorld)game.World.Physics!;
        // The level's own enemies have made ragdolls too, so the ones already there are noted
        // first and the new enemy's is found as the only addition.
        var before = RoadScene.AllRagdolls(game).ToHashSet();
        EnemyOnRoad enemy = PacingAhead(game);
        Ragdoll made = Assert.Single(RoadScene.AllRagdolls(game), r => !before.Contains(r));
        List<Rigidbody> bodies = RoadScene.Bodies(made);
        Assert.False(made.GameObject.ActiveSelf);
        Assert.All(bodies, b => Assert.True(b.IsParked));
        // This count includes the ragdolls of the level's other enemies, so the later check looks
        // at the difference and not at zero.
        int parked = physics.ParkedBodyCount;

        // Called directly instead of through a contact, so that the pose can be compared bone by
        // bone before any frame moves either figure.
        enemy.SpawnRagdoll();
        Assert.True(made.GameObject.ActiveInHierarchy);
        Assert.Equal(enemy.Transform.Position, made.Transform.Position);
        for (int i = 0; i < made.bones.Count; i++)
        {
            Assert.True(Vector3.Distance(enemy.bones[i].Position, made.bones[i].Position) < 1e-4f, $"bone {i} stands apart from the enemy's");
            Assert.True(MathX.Angle(enemy.bones[i].Rotation, made.bones[i].Rotation) < 0.01f, $"bone {i} turns apart from the enemy's");
        }
        Assert.All(made.renderers, r => Assert.Same(enemy.enemyColors[1], r.Material));
        Vector3 at = bodies[0].Transform.Position;

        game.Frames(15);
        // Exactly this ragdoll's bodies have left the parked ones; those of the other enemies stay
        // parked.
        Assert.Equal(parked - bodies.Count, physics.ParkedBodyCount);
        Assert.All(bodies, b => Assert.False(b.IsParked));
        // Up and away along the road, as every road enemy is thrown.
        Vector3 hip = bodies[0].Transform.Position;
        // 15 frames are a quarter of a second, so 3 units mean an average of more than 12 units a
        // second.
        Assert.True(hip.Y > at.Y + 0.5f && Vector3.Distance(at, hip) > 3f, $"thrown from {at} only to {hip}");
    }

    [Fact]
    public void TheRagdollsMadeAheadGoWithTheirScene()
    {
        using TestGame game = RoadScene.Start(testLevel: 3);
        var physics = (PhysicsWorld)game.World.Physics!;
        int enemies = game.World.ComponentsOfType(typeof(EnemyOnRoad)).Count;
        Assert.True(enemies > 0);
        // One parked body for each bone path of each enemy: every enemy has made its ragdoll by
        // now, and none has been thrown.
        Assert.Equal(enemies * RagdollTemplates.BonePaths.Length, physics.ParkedBodyCount);
        int bodies = physics.BodyCount;

        int loads = game.World.SceneLoads;
        game.World.RequestSceneReload();
        // The reload is only requested above, so the load counter tells when it has happened; the
        // two frames after it let the new enemies make their ragdolls.
        game.Until(() => game.World.SceneLoads > loads);
        game.Frames(2);
        // The physics is read from the world again, not from the local taken before the reload.
        // Ragdolls left over from the old scene would raise both counts.
        Assert.Equal(enemies * RagdollTemplates.BonePaths.Length, ((PhysicsWorld)game.World.Physics!).ParkedBodyCount);
        Assert.Equal(bodies, ((PhysicsWorld)game.World.Physics!).BodyCount);
        Assert.Empty(game.World.Log.Errors);
    }

    [Theory]
    [InlineData("Player", false)]
    [InlineData("TheBluePlayer", false)]
    [InlineData("Untagged", true)]
    public void AMarkerGoesInertWhenATagContainingPlayerTouchesIt(string tag, bool stillOn)
    {
        using TestGame game = RoadScene.Start();
        // The tag has to be in place before Meet brings about the contact, since the marker reacts
        // to the tag it finds then.
        game.Player.playerModel.Find("PlayerTrigger")!.GameObject.Tag = tag;
        Enemy marker = RoadScene.Meet(game, slot => RoadObjects.TurnArrow(slot).GameObject).GetComponent<Enemy>()!;
        Assert.Equal(stillOn, marker.GetComponent<Collider>()!.Enabled);
        // Its arrow lies flat on the road.
        Assert.True(MathX.Angle(MathX.Euler(90f, 0f, 0f), marker.turnArrow!.Transform.Rotation) < 0.01f);
    }

    /// <summary>A road enemy of colour 1 (costing 4) pacing a few units ahead of the fighter, set up and under way.</summary>
    private static EnemyOnRoad PacingAhead(TestGame game)
    {
        EnemyOnRoad enemy = RoadObjects.RoadEnemy(RoadScene.SlotAtFighter(game, ahead: 8f), 1, -4f);
        // Long enough for set-up and the ragdoll, yet well inside the first leg of 90 frames.
        game.Frames(20);
        return enemy;
    }

    /// <summary>Moves the enemy's slot so that the enemy, mid-stride, stands where the fighter is.</summary>
    private static void MoveOntoTheFighter(TestGame game, EnemyOnRoad enemy)
    {
        Transform slot = enemy.Transform.Parent!;
        // Moves the slot and not the enemy, whose local position belongs to the pacing tween. With
        // the enemy 0.3 to one side of its slot, the slot ends 0.3 to the other side of the
        // fighter.
        slot.Position = game.Player.Transform.Position - (enemy.Transform.Position - slot.Position);
    }
}
