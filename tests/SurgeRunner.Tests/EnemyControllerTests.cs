/*
 * Tests the enemy at the finish: which look it shows, how the boss version is set up, how it turns
 * and follows, and how it breaks walls. Each test starts a FinaleGame, whose settings can be
 * prepared to make it a boss level, and calls the enemy or moves its transform directly instead of
 * playing a run. Results are read after a counted number of frames, since turns, zooms and
 * contacts need time to play out.
 */
using System.Numerics;
using Engine;

namespace SurgeRunner.Tests;

/// <summary>The finish enemy and its section: the looks, the boss dressing, the turns of the duel, the follow and the walls.</summary>
public class EnemyControllerTests
{
    [Fact]
    public void WithEnemyIndexOneOnlyTheSecondLookShowsAndLendsTheEnemyItsParts()
    {
        using var game = new FinaleGame();
        game.Frames(1);
        game.Game.isBossLevel = true; // so a look that sets itself up shows its aura
        FinishLine finish = game.World.Build(() =>
        {
            var holder = new GameObject("SecondFinish", game.Game.levelManager.Transform);
            return FinishBuilder.Build(holder.Transform, game.Game.levelManager.spline, 10f, 3.8f);
        });
        EnemyController enemy = finish.enemy;
        // The index has to be set before InitFinishSection, which picks the look by it.
        enemy.enemyIndex = 1;
        finish.InitFinishSection(false);
        game.Frames(2);

        EnemyAttack[] looks = enemy.enemies;
        Assert.False(looks[0].GameObject.ActiveSelf);
        Assert.True(looks[1].GameObject.ActiveSelf);
        // The enemy works through the very objects of the chosen look, so its animation and
        // ragdoll act on the body that is seen.
        Assert.Same(looks[1].animator, enemy.animator);
        Assert.Same(looks[1].bones, enemy.bones);
        Assert.Same(looks[1].ragdoll, enemy.ragdollTemplate);
        Assert.True(looks[1].aura!.ActiveSelf);
        Assert.False(looks[0].aura!.ActiveSelf); // the hidden look never set itself up: its aura stays as built
        Assert.All(enemy.bossEnemies, b => Assert.False(b.GameObject.ActiveSelf));
    }

    [Fact]
    public void ABossLevelShowsTheArenaBeforeAnyFrameAndItsPlatesNeverSetUp()
    {
        // LevelIndex counts from 0, so 3 is the fourth level, a boss level.
        using var game = new FinaleGame(prepare: s => s.SetInt("LevelIndex", 3));
        FinishLine finish = game.Finish;
        Assert.True(game.Game.isBossLevel);
        Assert.False(finish.walls.GameObject.ActiveSelf);
        Assert.False(finish.multiplierStrip.GameObject.ActiveSelf);
        Assert.False(finish.multiplierBorder.ActiveSelf);
        Assert.True(finish.bossBorder.ActiveSelf);
        Assert.True(Vector3.Distance(finish.bossPosition.Position, finish.enemy.Transform.Position) < 1e-4f);
        Assert.Contains(finish.enemy.bossEnemies, b => b.GameObject.ActiveSelf);
        Assert.All(finish.enemy.enemies, e => Assert.False(e.GameObject.ActiveSelf));

        game.Frames(30);
        Assert.All(finish.multiplierStrip.multipliers, p => Assert.Equal("", p.multiplierText.Text));
    }

    [Fact]
    public void ReorientTurnsTheShortWayToEachStationAndReleasesTheBossAttackAfterItsFirstTurn()
    {
        using var game = new FinaleGame(prepare: s => s.SetInt("LevelIndex", 3));
        game.Frames(2);
        EnemyController enemy = game.Enemy;
        // Kept in a local because the enemy drops its own reference during the first turn.
        Transform bossAttack = enemy.bossAttack!;
        enemy.PrepareAttack();
        // 12 frames, 0.2 s, let the mark grow to full size.
        game.Frames(12);
        Assert.Equal(Vector3.One, enemy.crosshair!.LocalScale);

        enemy.StartCoroutine(enemy.Reorient(3));
        game.Frames(10); // the mark has shrunk away during the 0.2 s wait
        Assert.Equal(Vector3.Zero, enemy.crosshair.LocalScale);
        Assert.True(enemy.crosshair.GameObject.ActiveSelf);
        var yaws = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            game.Frames(1);
            yaws.Add(Yaw(enemy.Transform));
        }
        // −270 is reached the short way, through +45, never round through negative yaws.
        Assert.All(yaws, y => Assert.InRange(y, -0.5f, 90.5f));
        // A yaw between 20 and 70 shows a turn spread over frames; a snap from 0 to 90 would pass
        // the range check above.
        Assert.Contains(yaws, y => y is > 20f and < 70f);
        Assert.Equal(90f, yaws[^1], 1);
        Assert.Equal(new Vector3(100f), bossAttack.LocalScale);
        Assert.Null(enemy.bossAttack);

        // Set back to zero so that a second release would show. The enemy no longer holds the
        // attack, and the next turn must leave it alone.
        bossAttack.LocalScale = Vector3.Zero;
        enemy.StartCoroutine(enemy.Reorient(0));
        game.Frames(60);
        Assert.Equal(0f, Yaw(enemy.Transform), 1);
        Assert.Equal(Vector3.Zero, bossAttack.LocalScale);
    }

    [Fact]
    public void TheFollowKeepsPaceWithTheHipOnZAlone()
    {
        using var game = new FinaleGame();
        game.Frames(2);
        EnemyController enemy = game.Enemy;
        Vector3 start = enemy.Transform.Position;
        var hip = new GameObject("Hip");
        // The hip is off on all three axes, so movement on x or y would show as well.
        hip.Transform.Position = start + new Vector3(3f, -2f, 6f);
        enemy.followT = hip.Transform;
        enemy.follow = true;

        game.Frames(1);
        Vector3 p = enemy.Transform.Position;
        Assert.Equal(start.X, p.X, 4);
        Assert.Equal(start.Y, p.Y, 4);
        // The share of the gap closed is 50 times the frame time: 50/60 of 6 units is 5. At 1/50 s
        // the share reaches 1 and the last unit is closed.
        Assert.Equal(start.Z + 5f, p.Z, 3); // 5/6 of the gap at 60 frames per second

        game.World.RunFrame(1f / 50f); // at 50 frames per second or fewer it lands on the hip's z
        Assert.Equal(hip.Transform.Position.Z, enemy.Transform.Position.Z, 3);
        Assert.Equal(start.X, enemy.Transform.Position.X, 4);
    }

    [Fact]
    public void ALockedWallIsIgnoredAndAnUnlockedOneBreaksWithAZoomAndNormalTime()
    {
        using var game = new FinaleGame();
        game.Frames(2);
        GameManager gm = game.Game;
        Transform f = game.Finish.Transform;
        Wall locked = RoadObjects.StripWall(f, 9f, 4f);
        locked.Transform.LocalPosition = new Vector3(40f, 0f, 0f);
        Wall open = RoadObjects.StripWall(f, 1f, 4f);
        // Ten units further on than the locked wall, so the enemy meets one wall at a time.
        open.Transform.LocalPosition = new Vector3(40f, 0f, 10f);
        game.Frames(2);
        // Unlocks this wall alone; the other stays locked.
        open.SetWall(true);
        // The counts belong to the Haptics type and not to this game, so they are compared with
        // the value from before.
        int heavy = Haptics.Counts.GetValueOrDefault("heavyImpact");
        Transform enemy = game.Enemy.Transform;

        enemy.LocalPosition = new Vector3(40f, 0f, 0f);
        game.Frames(10);
        Assert.True(locked.fullWall.ActiveSelf);
        Assert.Equal(heavy, Haptics.Counts.GetValueOrDefault("heavyImpact"));
        Assert.Equal(gm.defaultFOV, gm.mainCam.FieldOfView, 3);

        // Time is slowed first, so that the return to 1 can be seen as the work of the breaking
        // wall.
        Utils.ChangeTimeScale(0.5f, 0f);
        enemy.LocalPosition = new Vector3(40f, 0f, 10f);
        game.Frames(30);
        Assert.False(open.fullWall.ActiveSelf);
        Assert.Equal(heavy + 1, Haptics.Counts.GetValueOrDefault("heavyImpact"));
        Assert.Equal(gm.defaultFOV + 5f, gm.mainCam.FieldOfView, 3);
        Assert.Equal(1f, game.World.Clock.TimeScale);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void OnlyOneArmsTheBossSwing(int state, bool armed)
    {
        using var game = new FinaleGame();
        EnemyAttack look = game.Enemy.enemies[game.Enemy.enemyIndex];
        // The swing is armed first, so 0 and 2 have to switch it off and not merely leave it off.
        look.ToggleAttackCollider(1);
        look.ToggleAttackCollider(state);
        Assert.Equal(armed, look.attackCollider!.ActiveSelf);
    }

    private static float Yaw(Transform t) => MathX.WrapAngle(t.LocalEulerAngles.Y);
}
