/*
 * Fires launches down the finish strip in a headless TestGame and measures, in the finish line's
 * own space, how far the enemy and the ragdoll bones get. Two tests share Launch, which stores an
 * upgrade, reloads the scene, starts the run, sets stage and taps, triggers the hit and then
 * watches the flight. The third test launches nothing and compares the positions of plates and
 * walls. Upgrades are counted in whole tenths and divided once, so no rounding error builds up
 * from step to step.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace SurgeRunner.Tests;

/// <summary>
/// The finish strip with real physics on the shipped levels: a locked wall holds whatever the
/// launch, and with every wall open the longest launch still ends on the strip.
/// </summary>
public class StripHoldTests
{
    // The boss levels end in the duel, with the strip hidden.
    public static IEnumerable<object[]> Levels() =>
        Enumerable.Range(1, 20).Where(n => !GameManager.IsBossIndex(n - 1)).Select(n => new object[] { n });

    // Every upgrade a player can hold, from the start value up to the maximum.
    private static readonly float[] Upgrades =
        Enumerable.Range(StripLayout.Tenths(2f), StripLayout.Tenths(SaveData.MaxMultiplierValue) - StripLayout.Tenths(2f) + 1)
            .Select(t => t / 10f).ToArray();

    /// <summary>
    /// The longest launch for each upgrade (the top stage, all the taps that count): a shorter one
    /// (fewer taps, a lower stage) lands nearer, and is checked below on one level.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void AtEveryUpgradeTheLongestLaunchStopsShortOfTheFirstLockedWall(int level)
    {
        // One game serves all the upgrades, because Launch reloads the scene before each of them.
        using var game = new TestGame(testLevel: level, contentRoot: ContentStore.DefaultRoot);
        foreach (float upgrade in Upgrades) Launch(game, upgrade, stage: 4, taps: PlayerController.MaxLaunchTaps);
    }

    [Fact]
    public void EveryStageAndTapCountHoldsToo()
    {
        using var game = new TestGame(testLevel: 20, contentRoot: ContentStore.DefaultRoot);
        // 3 upgrades by 5 stages by 3 tap counts make 45 launches on this one level.
        foreach (float upgrade in new[] { 2f, 2.1f, 3.3f })
            for (int stage = 0; stage < 5; stage++)
                foreach (int taps in new[] { 0, 8, 20 })
                    Launch(game, upgrade, stage, taps);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EachPlateLiesBetweenTheWallsAroundItsValueAndEveryCaptionReadsItsOwnValue(int level)
    {
        using var game = new TestGame(testLevel: level, contentRoot: ContentStore.DefaultRoot);
        game.Frames(2);
        FinishLine finish = game.Game.levelManager.finishLine;
        List<Wall> walls = finish.walls.walls;
        float Z(Transform t) => Local(finish, t.Position).Z;
        foreach (Wall wall in walls)
        {
            // The wall is set first, so the caption read below is the one that SetWall leaves.
            wall.SetWall(true);
            // Going through whole tenths and decimal keeps float noise out of the expected text:
            // 3.3 becomes 33, then 3.3, then X3.3.
            Assert.Equal("X" + (StripLayout.Tenths(wall.value) / 10m).ToString("0.0", CultureInfo.InvariantCulture), wall.scoreText!.Text);
        }
        foreach (Multiplier plate in finish.multiplierStrip.multipliers)
        {
            float v = plate.multiplierValue;
            // The last wall at or below the plate's value: with walls at 2.0 and 2.5, a plate of
            // 2.3 gets the 2.0 wall. The slack lets a wall of equal value count as below despite
            // rounding. A plate under the first wall's value would give -1 and fail on the index.
            int below = walls.FindLastIndex(w => w.value <= v + Wall.DecimalSlack);
            float from = Z(walls[below].Transform) + StripLayout.WallHalfDepth;
            // Past the last wall, the end barrier bounds the plate instead.
            float to = below + 1 < walls.Count ? Z(walls[below + 1].Transform) - StripLayout.WallHalfDepth : Z(finish.stripEnd!) - StripLayout.WallHalfDepth;
            var box = (BoxCollider)plate.GetComponent<Collider>()!;
            // The plate's extent is its position plus the box's offset, half the size each way: at
            // z 10 with no offset and size 2 it spans 9 to 11. This takes the box's units to be
            // the strip's own.
            float near = Z(plate.Transform) + box.Center.Z - box.Size.Z / 2f, far = near + box.Size.Z;
            Assert.True(near > from && far < to, $"plate x{v} spans {near:F2}..{far:F2}, outside {from:F2}..{to:F2} between its walls");
        }
    }

    private static void Launch(TestGame game, float upgrade, int stage, int taps)
    {
        string what = $"level {game.Game.levelIndex + 1}, upgrade {upgrade.ToString(CultureInfo.InvariantCulture)}, stage {stage}, {taps} taps";
        // Stored before the reload, so that the new scene starts with this upgrade.
        game.World.Settings!.SetString(SaveData.MultiplierUpgradeValue, upgrade.ToString("F1", CultureInfo.InvariantCulture));
        game.World.RequestSceneReload();
        game.Frames(6);
        game.Click("play");
        game.Frames(2);
        Assert.True(game.Player.canMove, what + ": the run started");
        // Manager, player and finish line are fetched only now, since the reload has replaced the
        // scene they belong to.
        GameManager gm = game.Game;
        PlayerController p = game.Player;
        // Set directly once the run has started, which spares playing the level to earn that stage
        // and those taps.
        p.currentPowerStage = stage;
        p.tapCount = taps;
        FinishLine finish = gm.levelManager.finishLine;
        Wall? locked = finish.walls.FirstLockedWall();
        // Null means the upgrade opens every wall; the end barrier is then what must stop the
        // launch.
        Assert.True(locked is null || locked.value > upgrade, $"{what}: the first locked wall is x{locked?.value}, the run's upgrade {gm.multiplierUpgrade}");
        Assert.True(locked is null || locked.GameObject.ActiveInHierarchy, what + ": the first locked wall shows"); // and so does its stop
        // What holds the launch: the locked wall's near face, or the end barrier's.
        float face = Local(finish, (locked?.Transform ?? finish.stripEnd!).Position).Z - StripLayout.WallHalfDepth;

        p.HitEnemyOnMultiplier(finish.enemy, null);
        var ragdolls = new List<Ragdoll>();
        float furthest = float.MinValue, lowest = float.MaxValue;
        // 480 frames are 8 seconds at the 60 per second that Frames runs.
        for (int frame = 0; frame < 480; frame++)
        {
            game.Frames(1);
            // The enemy's position is a single point, so 0.6 is added towards the walls: at z 10
            // it counts as 10.6. Bones are measured without an addition.
            furthest = MathF.Max(furthest, Local(finish, finish.enemy.Transform.Position).Z + 0.6f);
            ragdolls.Clear();
            // Searched again every frame, so a ragdoll that appears during the flight is measured
            // too.
            game.World.FindAll(ragdolls);
            foreach (Ragdoll r in ragdolls)
                foreach (Transform bone in r.bones)
                {
                    Vector3 at = Local(finish, bone.Position);
                    furthest = MathF.Max(furthest, at.Z);
                    lowest = MathF.Min(lowest, at.Y);
                }
        }

        Assert.True(furthest < face, $"{what}: reached z {furthest:F2}, the stop's face is at {face:F2}");
        Assert.True(lowest > -0.5f, $"{what}: a bone fell to y {lowest:F2}");
        if (locked is not null)
        {
            // The win must stay below the locked value by more than the slack, so a result equal
            // to it but for rounding fails.
            Assert.True(gm.multipliersTravelled < locked.value - Wall.DecimalSlack, $"{what}: won x{gm.multipliersTravelled} past the locked x{locked.value}");
            // A plate's collider that is still enabled shows that nothing has touched it; this
            // must hold from the locked value upwards.
            foreach (Multiplier plate in finish.multiplierStrip.multipliers)
                if (plate.multiplierValue >= locked.value - Wall.DecimalSlack)
                    Assert.True(plate.GetComponent<Collider>()!.Enabled, $"{what}: plate x{plate.multiplierValue} behind the locked wall was touched");
        }
    }

    private static Vector3 Local(FinishLine finish, Vector3 world) => finish.Transform.InverseTransformPoint(world);
}
