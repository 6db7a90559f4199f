/*
 * Checks the finish from its arithmetic up to a whole played finale. The first tests feed numbers
 * to the attack index and the launch formula; the later ones drive the real scene through
 * FinaleGame, either by playing to the finish or by calling the hit and the attack events
 * directly. A launch clamps the taps, turns the multiplier upgrade into a term in the same field,
 * and sends the enemy over two legs, with a ragdoll appearing between them. Because that field is
 * overwritten, the launch must be computed once per finale, and several tests read it to prove so.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;
using SurgeRunner.Host;

namespace SurgeRunner.Tests;

/// <summary>The finish of a normal level: the attack index, the launch, the attack events and a whole won finale.</summary>
public class FinishTests
{
    /// <summary>
    /// In these rows level index 0 gives attack 0 whatever the stage, index 1 goes no higher than
    /// attack 1, and from index 2 the stage itself is the attack.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 4, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(1, 3, 1)]
    [InlineData(2, 0, 0)]
    [InlineData(2, 3, 3)]
    [InlineData(9, 4, 4)]
    public void TheAttackIndexFollowsTheLevelAndThePowerStage(int levelIndex, int stage, int expected) =>
        Assert.Equal(expected, PlayerController.FinishAttackIndex(levelIndex, stage));

    /// <summary>
    /// The rows fit distance = 3 * (taps + term - 1) * (k + 1) / 5: with term 5, 8 taps and k 2
    /// that is 3 * 12 * 3 / 5 = 21.6. The first leg is the distance less 5 but at least 2.5, and
    /// the second is the rest. A distance of 2.4 therefore leaves -0.1, a short move back.
    /// </summary>
    [Theory]
    [InlineData(0f, 11, 4, 30f, 25f, 5f)]
    [InlineData(0f, 11, 0, 6f, 2.5f, 3.5f)]
    [InlineData(0f, 5, 0, 2.4f, 2.5f, -0.1f)]
    [InlineData(5f, 8, 2, 21.6f, 16.6f, 5f)]
    public void TheLaunchSplitsIntoItsTwoLegs(float upgradeTerm, int taps, int k, float a, float c, float d)
    {
        (float distance, float first, float second) = PlayerController.LaunchLegs(upgradeTerm, taps, k, 5);
        Assert.Equal(a, distance, 4);
        Assert.Equal(c, first, 4);
        Assert.Equal(d, second, 4);
        Assert.Equal(distance, first + second, 4);
    }

    /// <summary>
    /// Taps are held between 5 and 11. The term is ten times what the upgrade has above 2.0, so 2.5
    /// gives 5, and it replaces the upgrade in multiplierUpgrade.
    /// </summary>
    [Theory]
    [InlineData(20, 2.0f, 11, 0f)]
    [InlineData(0, 2.0f, 5, 0f)]
    [InlineData(8, 2.5f, 8, 5f)]
    public void TheLaunchInputsClampTheTapsAndTurnTheUpgradeIntoItsTerm(int taps, float upgrade, int clamped, float term)
    {
        using var game = new FinaleGame();
        game.Player.tapCount = taps;
        game.Game.multiplierUpgrade = upgrade;
        game.Player.CalculateMaxTravelDist();
        Assert.Equal(clamped, game.Player.tapCount);
        Assert.Equal(term, game.Game.multiplierUpgrade, 4);
    }

    [Fact]
    public void ALevelOneRunThatTapsThroughTheChargeIsWonAndTheClaimPaysTheMultiplier()
    {
        using var game = new FinaleGame();
        game.RunToFinish();
        Assert.Equal(0.2f, game.World.Clock.TimeScale, 3);
        Assert.True(game.Player.tapPanel!.ActiveSelf);
        // Taps only while the tap phase lasts and otherwise lets single frames pass. The frame
        // limit turns a finale that hangs into a failure.
        while (!game.Game.winPanel.ActiveSelf)
        {
            Assert.True(game.World.Clock.FrameCount < 10000, "the finale never reached the win screen");
            if (game.Player.isTapPhase) game.Tap();
            else game.Frames(1);
        }

        GameManager gm = game.Game;
        Assert.Equal("won", game.Driver.Phase);
        Assert.Equal(0f, gm.multiplierUpgrade); // the upgrade term of 2.0: the launch was computed once
        Assert.Equal("+" + gm.orbsCollected, gm.orbStatsText.Text);
        Assert.Equal("+" + gm.diamondsCollected, gm.diamondStatsText.Text);
        Assert.Equal("x" + gm.multipliersTravelled.ToString("F1", CultureInfo.InvariantCulture), gm.wallStatsText.Text);
        Assert.True(gm.diamondsCollected > 0);
        Assert.Contains(game.Finish.walls.walls, w => !w.fullWall.ActiveSelf); // the enemy flew through a wall

        game.Frames(120); // the ragdoll comes to rest; a plate it still reaches counts for the claim
        float multiplier = gm.multipliersTravelled;
        Assert.InRange(multiplier, 1.1f, 3f);
        // Read before the claim, which changes the total and then loads the next level.
        double owned = gm.diamondsOwned;
        int collected = gm.diamondsCollected;
        Assert.Equal(multiplier, Report(game).GetProperty("multipliersTravelled").GetSingle());

        game.Click("claim");
        game.Until(() => game.World.SceneLoads == 2);
        // The product is made in float before it is rounded up, and that matters: 1.1f * 10 is 11
        // in float, but in double it lies just above 11 and would become 12.
        double paid = Math.Ceiling(multiplier * collected);
        Assert.Equal(owned + paid, game.Game.diamondsOwned, 6);
        Assert.Equal(1, game.Game.levelIndex);
        // The index counts from zero and the resource names from one, so index 1 is Level_2.
        Assert.Equal("Levels/Level_2", game.Driver.CurrentResource);
        JsonElement report = Report(game);
        Assert.Equal(1, report.GetProperty("levelIndex").GetInt32());
        Assert.Equal(1, report.GetProperty("levelsWon").GetInt32());
        Assert.Equal(1, report.GetProperty("settings").GetProperty("LevelIndex").GetInt32());
        Assert.Equal(game.Game.diamondsOwned,
            double.Parse(report.GetProperty("settings").GetProperty("DiamondsOwned").GetString()!, CultureInfo.InvariantCulture), 6);
        Assert.Equal(game.Game.diamondsOwned, report.GetProperty("diamondsOwned").GetDouble(), 6);
        JsonElement claim = Assert.Single(report.GetProperty("claims").EnumerateArray());
        // The claim keeps the index of the level that was won, while the report's own levelIndex
        // has already moved on to 1.
        Assert.Equal(0, claim.GetProperty("levelIndex").GetInt32());
        Assert.Equal(multiplier, claim.GetProperty("multiplier").GetSingle());
        Assert.Equal(collected, claim.GetProperty("diamondsCollected").GetInt32());
        Assert.Equal(paid, claim.GetProperty("shown").GetInt32());
        Assert.Equal(paid, claim.GetProperty("paid").GetDouble());
        Assert.Equal(2f, claim.GetProperty("upgrade").GetSingle()); // the value bought, not the launch's term
        Assert.Equal(2.5f, claim.GetProperty("firstLockedWall").GetSingle()); // the fixture levels' walls step by 0.5
    }

    [Fact]
    public void ALaunchShorterThanTheFirstLegMovesForwardThenBackAndTheRagdollDoesNotSlide()
    {
        using var game = new FinaleGame();
        game.Frames(2);
        EnemyController enemy = game.Enemy;
        float z0 = enemy.Transform.LocalPosition.Z;
        // Level 1, no taps, the starting upgrade: 5 taps, attack index 0, a launch of 2.4.
        game.Player.HitEnemyOnMultiplier(enemy, null);
        // No taps were made, so the count is raised to the minimum of 5.
        Assert.Equal(5, game.Player.tapCount);

        float furthest = z0;
        Ragdoll? ragdoll = null;
        float spawnedAt = 0f;
        while (game.Game.LevelOutcome is null)
        {
            Assert.True(game.World.Clock.FrameCount < 600, "the launch never ended");
            game.Frames(1);
            // Once the ragdoll is out, only the end of the level is awaited: furthest and
            // spawnedAt belong to the first leg.
            if (ragdoll is not null) continue;
            furthest = MathF.Max(furthest, enemy.Transform.LocalPosition.Z);
            if (!enemy.follow) continue;
            ragdoll = game.Finish.GetComponentInChildren<Ragdoll>()!;
            spawnedAt = enemy.Transform.LocalPosition.Z;
        }
        // The first leg ends at 2.5, where the ragdoll appears; the second leg of -0.1 brings the
        // enemy back to 2.4, while the ragdoll keeps its place.
        Assert.Equal(z0 + 2.5f, furthest, 3);
        Assert.Equal(z0 + 2.5f, spawnedAt, 3);
        Assert.Equal(z0 + 2.4f, enemy.Transform.LocalPosition.Z, 3);
        Assert.Equal(spawnedAt, ragdoll!.Transform.LocalPosition.Z, 3);
        Assert.False(enemy.animator.GameObject.ActiveSelf);
        game.Frames(30);
        Assert.All(enemy.attackPoints, p => Assert.Equal(0f, p.LocalScale.X, 3));
    }

    [Fact]
    public void AnAttackEventFiredTwiceDeliversTheAttackOnce()
    {
        using var game = new FinaleGame();
        game.Frames(2);
        FinalAttackEvents events = game.Player.powerLevels[0].playerModel.GetComponent<FinalAttackEvents>()!;
        // Taken before the attack, which moves the disc under one of the enemy's attack points.
        GameObject disc = events.disc!;
        events.SpawnDisc();
        events.SpawnDisc();
        game.Until(() => game.Enemy.follow, 300);
        game.Frames(30);

        Assert.Single(game.Finish.GameObject.GetComponentsInChildren<Ragdoll>());
        Assert.Equal(0f, game.Game.multiplierUpgrade); // a second hit would have turned it into -20
        Assert.True(disc.Transform.IsChildOf(game.Enemy.attackPoints[0]));
        Assert.True(disc.ActiveInHierarchy);
    }

    [Fact]
    public void InABossDuelTheAttackEventsOnlyFlashThePunch()
    {
        using var game = new FinaleGame();
        game.Frames(2);
        PlayerController player = game.Player;
        player.isBossFightActive = true;
        FinalAttackEvents events = player.powerLevels[0].playerModel.GetComponent<FinalAttackEvents>()!;
        // Remembered so that the end of the test can show that TransitionCam left the camera where
        // it was.
        Transform? cameraParent = game.Game.mainCam.Transform.Parent;

        events.SpawnPunchFX();
        Assert.Contains(game.World.Objects, o => o.Name == "PunchBurst" && !o.IsDestroyed);
        events.SpawnDisc();
        events.TransitionCam();
        // Gives a launch or a delayed transition time to show itself before the checks that
        // nothing happened.
        game.Frames(60);

        Assert.False(game.Enemy.follow);
        // A launch would have turned the 2.0 into its term, 0.
        Assert.Equal(2f, game.Game.multiplierUpgrade);
        Assert.False(player.IsInvoking(nameof(PlayerController.FinalTransition)));
        Assert.Same(cameraParent, game.Game.mainCam.Transform.Parent);
    }

    /// <summary>
    /// Writes the run report to memory and reads it back as JSON. The writer is disposed before the
    /// stream is read, since it buffers its output and flushes it then. Clone gives an element that
    /// does not depend on the parsed document's lifetime.
    /// </summary>
    private static JsonElement Report(FinaleGame game)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream)) RunReport.Write(w, game.World, game.Driver);
        return JsonDocument.Parse(stream.ToArray()).RootElement.Clone();
    }
}
