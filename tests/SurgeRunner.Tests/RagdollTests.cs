/*
 * Builds ragdolls from RagdollTemplates in a fresh TestGame per test, has them take a pose, and
 * reads the outcome from their rigidbodies. Spawn covers the fighter: it sets isPlayerRagdoll and
 * the materials first and calls AlignBones last, because that call poses the bones and sets off
 * the push. AssertPushed then compares momentum with the expected impulse. On a normal level a
 * fighter's ragdoll stays kinematic until its slide is over, so those tests advance frames before
 * checking, while boss levels and road enemies are checked at once. The last test drives the
 * separate Ragdoll1 component, which can copy a target while the game runs.
 */
using System.Numerics;
using Engine;
using SurgeRunner;

namespace SurgeRunner.Tests;

/// <summary>The ragdolls that replace beaten bodies: their templates, their pose and their throw.</summary>
public class RagdollTests
{
    public static TheoryData<string> Templates() => new() { "stage0", "stage2", "stage4", "roadEnemy" };

    /// <summary>
    /// The expected renderer count comes from building the body itself on a probe object, so the
    /// template is checked against the model it replaces. The last character of the name gives the
    /// stage: in "stage4", '4' - '0' is 4.
    /// </summary>
    private static (Template template, int renderers) TemplateOf(string name) => name switch
    {
        "roadEnemy" => (RagdollTemplates.RoadEnemy(), RagdollTemplates.ColouredPartsOf(RoadObjects.RoadEnemyBody(new GameObject("Probe").Transform).Transform).Length),
        _ => (RagdollTemplates.Fighter(name[^1] - '0'), FighterModels.Build(name[^1] - '0', new GameObject("Probe").Transform).Renderers.Count),
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void EveryTemplateIsTheBodysPartsOnJointedBodiesOnTheRagdollLayer(string name)
    {
        using var game = new TestGame();
        (Template template, int renderers) = TemplateOf(name);
        Ragdoll ragdoll = game.World.Instantiate(template).GetComponent<Ragdoll>()!;
        Assert.Equal(RagdollTemplates.BonePaths.Length, ragdoll.bones.Count);
        Assert.Equal(renderers, ragdoll.renderers.Count);
        Assert.Equal(name == "roadEnemy", ragdoll.isEnemyOnRoad);
        Assert.Equal(name != "roadEnemy", ragdoll.isPlayerRagdoll);
        // A thrown road enemy's limbs pass through one another; a fighter's still bump.
        Assert.Equal(name != "roadEnemy", ragdoll.bones[0].GameObject.GetComponent<Rigidbody>()!.SelfCollision);
        for (int i = 0; i < ragdoll.bones.Count; i++)
        {
            GameObject bone = ragdoll.bones[i].GameObject;
            Assert.EndsWith(RagdollTemplates.BonePaths[i].Split('/')[^1], bone.Name);
            Assert.NotNull(bone.GetComponent<Rigidbody>());
            Assert.Equal(Layers.Ragdoll, bone.Layer);
            Assert.NotNull(bone.GetComponent<Collider>());
            // Bone 0 is the hip, the root with no parent bone to hang from; each later one must be
            // jointed to the body of its direct parent, or the ragdoll would come apart.
            if (i > 0) Assert.Same(bone.Transform.Parent!.GameObject.GetComponent<Rigidbody>(), bone.GetComponent<CharacterJoint>()!.ConnectedBody);
        }
    }

    /// <summary>The fighter's ragdoll at the fighter, posed like its model; the template is told whose it is.</summary>
    private static Ragdoll Spawn(TestGame game, bool player, float travel = 0f, Transform? parent = null)
    {
        PlayerController p = game.Player;
        GameObject clone = game.World.Instantiate(RagdollTemplates.Fighter(0), parent ?? p.Transform);
        Ragdoll ragdoll = clone.GetComponent<Ragdoll>()!;
        ragdoll.isPlayerRagdoll = player;
        ragdoll.AssignMaterials(p.powerLevels[0].playerRenderers);
        ragdoll.AlignBones(p.powerLevels[0].bones, travel);
        return ragdoll;
    }

    private static void AssertPushed(Ragdoll ragdoll, Vector3 impulse)
    {
        foreach (Rigidbody body in RoadScene.Bodies(ragdoll))
        {
            Assert.False(body.IsKinematic);
            // Mass times velocity gives back the impulse on a body that started at rest, so bones
            // of different mass can be held to the same figure.
            Vector3 momentum = body.Velocity * body.Mass;
            Assert.True(Vector3.Distance(impulse, momentum) < 0.01f, $"{body.GameObject.Name}: {momentum} instead of {impulse}");
        }
    }

    [Theory]
    // boss level, the fighter's own, push per bone (a boss level's along the fighter model's forward, here world +x)
    [InlineData(false, true, 0f, 0f, 10f)]
    [InlineData(false, false, 0f, 0f, 25f)]
    [InlineData(true, true, -5f, 0f, 0f)]
    [InlineData(true, false, 15f, 0f, 0f)]
    public void ThePushDependsOnWhoseRagdollAndTheKindOfLevel(bool boss, bool player, float x, float y, float z)
    {
        using var game = new TestGame();
        game.Game.isBossLevel = boss;
        // Turned a quarter about the vertical, the model's forward is world +x, which tells a push
        // along the model from one along world z: the boss rows expect x, the normal rows z.
        game.Player.playerModel.LocalRotation = MathX.Euler(0f, 90f, 0f);
        Ragdoll ragdoll = Spawn(game, player);
        // A normal level slides first, here by nothing, and pushes at the next tween update.
        if (!boss)
        {
            Assert.All(RoadScene.Bodies(ragdoll), body => Assert.True(body.IsKinematic));
            game.Frames(1);
        }
        AssertPushed(ragdoll, new Vector3(x, y, z));
    }

    [Fact]
    public void TheRagdollTakesTheSkeletonsPoseAndTheSourcesOwnMaterials()
    {
        using var game = new TestGame();
        PlayerController p = game.Player;
        game.Frames(20); // let the idle animation bend the bones
        game.Game.isBossLevel = true; // pushed at once, so nothing has moved yet
        Ragdoll ragdoll = Spawn(game, true);
        List<Transform> skeleton = p.powerLevels[0].bones;
        for (int i = 0; i < skeleton.Count; i++)
        {
            Assert.True(Vector3.Distance(skeleton[i].Position, ragdoll.bones[i].Position) < 1e-4f);
            Assert.True(MathX.Angle(skeleton[i].Rotation, ragdoll.bones[i].Rotation) < 0.01f);
        }
        // Same, not equal: the ragdoll must share the source's material objects, so a copy with
        // the same colour fails.
        for (int i = 0; i < p.powerLevels[0].playerRenderers.Count; i++)
            Assert.Same(p.powerLevels[0].playerRenderers[i].Material, ragdoll.renderers[i].Material);
        Assert.Same(ragdoll.bones[0], ragdoll.GetHipBone());
    }

    [Fact]
    public void ABoneWithoutABodyIsNeitherPosedNorPushed()
    {
        using var game = new TestGame();
        game.Game.isBossLevel = true;
        var loose = new GameObject("Loose");
        loose.Transform.Position = new Vector3(0f, 9f, 0f);
        GameObject clone = game.World.Instantiate(RagdollTemplates.Fighter(0), game.Player.Transform);
        Ragdoll ragdoll = clone.GetComponent<Ragdoll>()!;
        ragdoll.bones.Add(loose.Transform);
        // The extra target pairs the loose bone with a place to go, so it stays put for want of a
        // rigidbody and not because the list of targets ran out.
        var target = new List<Transform>(game.Player.powerLevels[0].bones) { new GameObject("Elsewhere").Transform };
        ragdoll.AlignBones(target, 0f);
        Assert.Equal(new Vector3(0f, 9f, 0f), loose.Transform.Position);
        Assert.Equal(RagdollTemplates.BonePaths.Length, RoadScene.Bodies(ragdoll).Count);
    }

    [Theory]
    // travel distance, slide
    [InlineData(6f, 5f)]
    [InlineData(1f, 0f)]
    [InlineData(0.3f, 0f)]
    public void AFinishEnemysRagdollSlidesItsTravelLessOneAlongItsParentThenIsPushed(float travel, float slide)
    {
        using var game = new TestGame();
        var strip = new GameObject("Strip");
        // With the strip turned 90 degrees, its own z runs along world x, so the slide has to be
        // measured in local coordinates.
        strip.Transform.SetPositionAndRotation(new Vector3(0f, 0f, -40f), MathX.Euler(0f, 90f, 0f));
        Ragdoll ragdoll = Spawn(game, false, travel, strip.Transform);
        float z0 = ragdoll.Transform.LocalPosition.Z;
        if (slide > 0f)
        {
            // 5 units at 20 per second is a quarter of a second, decelerating: past the middle at under half of it.
            game.Frames(7);
            // Seven frames are about 0.117 of the 0.25 seconds, or 47 percent; at constant speed
            // the ragdoll would be at 2.33 units, below the lower bound of 3.
            Assert.InRange(ragdoll.Transform.LocalPosition.Z - z0, slide * 0.6f, slide * 0.95f);
            Assert.All(RoadScene.Bodies(ragdoll), body => Assert.True(body.IsKinematic));
        }
        int frames = 0;
        for (; frames < 30 && RoadScene.Bodies(ragdoll)[0].IsKinematic; frames++) game.Frames(1);
        // A slide of 5 takes 15 frames in all, so about 8 remain after the first 7, and the upper
        // bound is 10. A travel of 1 or less leaves nothing to slide, for example 0.3 - 1 is below
        // zero, and the push must come on the first frame.
        Assert.InRange(frames, 1, slide > 0f ? 10 : 1);
        Assert.Equal(z0 + slide, ragdoll.Transform.LocalPosition.Z, 3);
        Assert.Equal(0f, ragdoll.Transform.LocalPosition.X, 3);
        AssertPushed(ragdoll, new Vector3(0f, 0f, 25f));
    }

    [Theory]
    [InlineData(0f, 160f)]
    [InlineData(0.3f, 160f)]
    [InlineData(-0.01f, -160f)]
    public void ARoadEnemyIsThrownUpAheadAndToTheSideItStoodOn(float x, float side)
    {
        using var game = new TestGame();
        // A straight track along z at x = 0 makes the enemy's side simply the sign of its x.
        // Standing exactly on the middle line counts as the +x side, as the first row shows.
        game.Game.levelManager.spline = new Spline([new Vector3(0f, 0f, -50f), new Vector3(0f, 0f, 50f)]);
        GameObject clone = game.World.Instantiate(RagdollTemplates.RoadEnemy(), new Vector3(x, 0f, 8f), Quaternion.Identity);
        Ragdoll ragdoll = clone.GetComponent<Ragdoll>()!;
        ragdoll.AlignBones(RagdollTemplates.SkeletonOf(RoadObjects.RoadEnemyBody(new GameObject("Pose").Transform).Transform), 0f);
        AssertPushed(ragdoll, new Vector3(side, 100f, 800f));
    }

    [Fact]
    public void OnACurvedTrackTheSideIsTheSideOfTheRoadNotOfTheWorldOrigin()
    {
        // Level 1 runs at about x = 14 near 180 units in; an enemy on the road's left is still thrown left.
        using var game = new TestGame();
        Spline track = game.Game.levelManager.spline;
        float d = track.NearestDistance(new Vector3(14f, 0f, 180f));
        Vector3 left = track.PositionAt(d) + Vector3.Transform(new Vector3(-1.2f, 0f, 0f), track.RotationAt(d));
        // Guards the case itself: the spot has to be right of the world origin while left of the
        // road, or a test by the sign of world x would pass too.
        Assert.True(left.X > 0f);
        Assert.True(Ragdoll.RoadSide(left) < 0f);
    }

    [Fact]
    public void AFighterRagdollStaysInOnePieceAndLandsOnTheRoad()
    {
        using var game = new TestGame();
        Ragdoll ragdoll = Spawn(game, true);
        game.Frames(150);
        Vector3 hip = ragdoll.GetHipBone().Position, head = ragdoll.bones[2].Position;
        Assert.InRange(hip.Y, 0f, 0.6f); // lying on the road, not fallen through it
        Assert.True(hip.Z > 1f); // thrown forward
        Assert.InRange(Vector3.Distance(hip, head), 0.7f, 1.3f); // the joints held
    }

    [Fact]
    public void ARagdoll1CopiesItsTargetOnlyWhileAskedAndIsBlownAwayFromAPoint()
    {
        using var game = new TestGame();
        var target = new GameObject("Target");
        var targetBone = new GameObject("TargetBone", target.Transform);
        var follower = new GameObject("Follower").AddComponent<Ragdoll1>();
        var bone = new GameObject("Bone", follower.Transform);
        follower.bones.Add(bone.Transform);
        follower.targetBones.Add(targetBone.Transform);
        follower.targetBase = target.Transform;
        target.Transform.Position = new Vector3(3f, 0f, 0f);
        targetBone.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        game.Frames(2);
        // The target already stands at x = 3, so staying at zero shows that nothing is copied
        // while the flag is off.
        Assert.Equal(Vector3.Zero, follower.Transform.Position);
        follower.lerpToTarget = true;
        game.Frames(1);
        Assert.Equal(new Vector3(3f, 0f, 0f), follower.Transform.Position);
        Assert.Equal(new Vector3(0f, 1f, 0f), bone.Transform.LocalPosition);

        follower.lerpToTarget = false;
        Rigidbody body = bone.AddComponent<Rigidbody>();
        var hit = new GameObject("Hit");
        hit.Transform.Position = new Vector3(0f, 1f, -4f);
        follower.AlignBones([targetBone.Transform], hit.Transform);
        // From (0, 1, -4) to the bone at (3, 1, 0) is (3, 0, 4), length 5, so the direction is
        // (0.6, 0, 0.8) and the expected impulse (30, 25, 40). The 25 upwards does not depend on
        // the direction.
        Vector3 d = Vector3.Normalize(bone.Transform.Position - hit.Transform.Position);
        Assert.True(Vector3.Distance(new Vector3(d.X * 50f, 25f, d.Z * 50f), body.Velocity * body.Mass) < 1e-3f);
        Assert.Equal(5000f, body.MaxAngularVelocity);
    }
}
