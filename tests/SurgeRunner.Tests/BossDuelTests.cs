/*
 * Plays the boss duel through the same press, slide and release input a finger gives. Most tests
 * build a DuelFixture, which tunes the player first and then starts the duel at the finish line,
 * and call Arrived to wait for the first boss phase. From there they wait for a swipe or tap
 * window with Until, act in it, and read the public state of the player, the boss and the game.
 * Hit starts the damage coroutine directly, so a test can land a blow without waiting for the boss
 * to swing. The last test skips the fixture and runs the whole track.
 */
using System.Numerics;
using Engine;

namespace SurgeRunner.Tests;

/// <summary>The boss duel of level 4, driven headless with real swipes and taps.</summary>
public class BossDuelTests
{
    /// <summary>
    /// Wrapping makes equal headings compare equal: a turn to −270 reads as 90.
    /// </summary>
    private static float BossYaw(DuelFixture duel) => MathX.WrapAngle(duel.Boss.Transform.LocalEulerAngles.Y);

    [Fact]
    public void TheArenaPutsTheStationsAroundTheBossWhereItFacesThem()
    {
        using var duel = new DuelFixture();
        Transform[] stations = duel.Finish.bossFightPositions;
        Assert.Equal(4, stations.Length);
        Vector3 boss = duel.Boss.Transform.Position;
        Assert.Equal(0f, Vector3.Distance(boss, duel.Finish.bossPosition.Position), 3);
        for (int k = 0; k < stations.Length; k++)
        {
            // Facing the boss from station k is the boss's own yaw for k turned half round.
            Vector3 toBoss = Vector3.Normalize(boss - stations[k].Position);
            Assert.Equal(1f, Vector3.Dot(toBoss, stations[k].Forward), 3);
            // The boss turns −90 degrees per station, so station 1 is at yaw −90 and station 3 at
            // −270. His facing runs from boss to station and toBoss runs the other way, hence a
            // dot product of −1.
            Vector3 bossFacing = Vector3.Transform(-Vector3.UnitZ, duel.Finish.Transform.Rotation * MathX.Euler(0f, -90f * k, 0f));
            Assert.Equal(-1f, Vector3.Dot(toBoss, bossFacing), 3);
        }
    }

    [Theory]
    [InlineData(-300f, 3, 90f)] // left from station 0 wraps to station 3; yaw −270 is +90
    [InlineData(300f, 1, -90f)]
    [InlineData(-1f, 3, 90f)] // any sideways difference counts
    public void ASwipeJumpsOneStationAndTheBossTurnsToIt(float dx, int station, float yaw)
    {
        using var duel = new DuelFixture().Arrived();
        PlayerController p = duel.Player;
        duel.Until(() => p.isSwipePhase);
        duel.Swipe(dx);
        Assert.False(p.isSwipePhase);
        // The index changes with the release, while the body is still on its way. The position and
        // the boss's yaw are therefore read only when the next window opens.
        Assert.Equal(station, p.playerPositionIndex);
        duel.Until(() => p.isSwipePhase || p.isTapPhase);
        Assert.Equal(0f, Vector3.Distance(p.Transform.Position, duel.Finish.bossFightPositions[station].Position), 2);
        Assert.Equal(yaw, BossYaw(duel), 1);
        // Full health shows that the blow aimed at the old station missed.
        Assert.Equal(p.maxPlayerHP, p.currentPlayerHP);
    }

    [Fact]
    public void AReleaseWhereThePressWasIsNoSwipeAndAWindowThatTimesOutLeavesTheFighterToBeHit()
    {
        using var duel = new DuelFixture().Arrived();
        PlayerController p = duel.Player;
        duel.Until(() => p.isSwipePhase);
        duel.Swipe(0f);
        Assert.True(p.isSwipePhase);
        Assert.False(p.hasPlayerSwiped);
        // The timer is still pending, so a press without movement neither uses up the window nor
        // extends it into an endless one.
        Assert.True(p.IsInvoking(nameof(PlayerController.QTETimeUp)));

        duel.Until(() => !p.isSwipePhase);
        Assert.False(p.hasPlayerSwiped);
        Assert.False(p.qteTimeUp);
        // The slam lands on the fighter who stayed.
        duel.Until(() => p.currentPlayerHP < p.maxPlayerHP, 300);
        Assert.Equal(p.maxPlayerHP - 2, p.currentPlayerHP);

        // The next window opens with the fighter back on station 0 and the boss at yaw 0, so a hit
        // moves neither of them on.
        duel.Until(() => p.isSwipePhase);
        Assert.Equal(0, p.playerPositionIndex);
        Assert.Equal(0f, Vector3.Distance(p.Transform.Position, duel.Finish.bossFightPositions[0].Position), 2);
        Assert.Equal(0f, BossYaw(duel), 1);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0.3f)]
    public void ASwipeInTheFirstTenthOfASecondDropsThePendingSlowDown(bool swipeAtOnce, float scaleAfterWindowOpened)
    {
        using var duel = new DuelFixture().Arrived();
        PlayerController p = duel.Player;
        duel.Until(() => p.isSwipePhase);
        // A swipe takes three frames, 0.05 s, so it ends before the 0.1 s delay of the slow-down
        // has run out.
        if (swipeAtOnce) duel.Swipe(200f);
        // The lowest scale over 20 frames, a third of a second, catches a slow-down even if it has
        // ended by the last frame.
        float lowest = 1f;
        for (int i = 0; i < 20; i++)
        {
            duel.Frames(1);
            lowest = MathF.Min(lowest, duel.TimeScale);
        }
        Assert.Equal(scaleAfterWindowOpened, lowest, 3);
    }

    [Fact]
    public void WithNoDodgeChancesTheDuelGoesStraightToTappingAndBlowsLandOnEveryThirdTapAcrossWindows()
    {
        // The fixture applies this before ReachBoss, so no swipe window is offered when the duel
        // starts.
        using var duel = new DuelFixture(p => p.dodgeChances = 0).Arrived();
        PlayerController p = duel.Player;
        Assert.Equal(3, duel.Game.Game.tapsToKillBoss);
        int full = p.maxEnemyHP;

        duel.Until(() => p.isTapPhase, 120);
        duel.Tap();
        duel.Tap();
        Assert.Equal(full, p.currentEnemyHP);
        // The window closes with two taps counted and no blow struck. The count has to survive
        // this, or the first tap of the next window could not be the third.
        duel.Until(() => !p.isTapPhase);

        // The next turn is the player's again, and the count goes on from 2.
        duel.Until(() => p.isTapPhase, 400);
        Assert.False(p.isSwipePhase);
        duel.Tap();
        Assert.Equal(full - 1, p.currentEnemyHP);
        duel.Tap();
        duel.Tap();
        // Taps 4 and 5 come while a strike still plays; they start none but count, and 6 strikes a blow.
        Assert.True(p.isAttacking);
        duel.Tap();
        Assert.Equal(6, p.tapCount);
        Assert.Equal(full - 2, p.currentEnemyHP);
        // The bar holds health points, not a fraction, and gets 0.2 s to reach the new value.
        duel.Frames(12);
        Assert.Equal(full - 2, p.enemyHealthBar.Value, 3);
    }

    [Fact]
    public void ASecondHitWithinOneAndAHalfSecondsDoesNothing()
    {
        using var duel = new DuelFixture(p => p.dodgeChances = 0).Arrived();
        PlayerController p = duel.Player;
        duel.Hit();
        duel.Frames(60); // 1 s
        duel.Hit();
        Assert.Equal(p.maxPlayerHP - 2, p.currentPlayerHP);
        // 60 + 35 frames are about 1.58 s after the first hit. The ignored hit at 1 s must not
        // restart the wait, or this third one would come only 0.58 s into it and be dropped too.
        duel.Frames(35);
        duel.Hit();
        Assert.Equal(p.maxPlayerHP - 4, p.currentPlayerHP);
    }

    [Fact]
    public void WithFiveHealthTheThirdHitLosesOnceAndNothingAfterwardsDecidesAgain()
    {
        using var duel = new DuelFixture(p =>
        {
            // Set before the duel starts, so the fighter enters it with 5 and loses 2 per hit.
            p.maxPlayerHP = 5;
            p.dodgeChances = 0;
        }).Arrived();
        PlayerController p = duel.Player;
        int[] after = new int[3];
        for (int i = 0; i < 3; i++)
        {
            duel.Hit();
            after[i] = p.currentPlayerHP;
            // 95 frames, about 1.58 s, outlast the 1.5 s in which a further hit is ignored. After
            // the deciding hit there is no wait, so the loss is read at once.
            if (i < 2) duel.Frames(95);
        }
        // Health is not clamped at zero: 1 still fights on, and −1 loses.
        Assert.Equal(new[] { 3, 1, -1 }, after);
        Assert.False(p.DuelOutcome);
        Assert.False(p.playerModel.GameObject.ActiveSelf);
        Assert.False(duel.Game.Game.healthPanel.ActiveSelf);
        duel.Until(() => duel.Game.Driver.Phase == "lost", 30);
        Assert.Equal(1, duel.Ragdolls());
        Assert.False(p.isTapPhase || p.isSwipePhase);

        // Another hit, and the boss's health running out, change nothing.
        duel.Frames(100);
        duel.Hit();
        // Emptying the boss's health and updating the bars is what wins a running duel. Here the
        // duel is already lost, so it must not start the final attack.
        p.currentEnemyHP = 0;
        p.UpdateHealthBars(0.1f);
        duel.Frames(400);
        Assert.Equal(1, duel.Ragdolls());
        Assert.False(p.finalAttackTimer.ActiveSelf);
        Assert.False(p.isFinalBossAttack);
        Assert.False(duel.Game.Game.LevelOutcome);
        Assert.Equal("lost", duel.Game.Driver.Phase);
    }

    /// <summary>
    /// The multiplier equals the tap count held between 1 and 21: no taps still give 1, and 26 give
    /// 21.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(7, 7f)]
    [InlineData(21, 21f)]
    [InlineData(26, 21f)]
    public void TheFinalTapsSetTheMultiplierAndAHitDuringThemLosesNothing(int taps, float multiplier)
    {
        using var duel = new DuelFixture(p => p.dodgeChances = 0).Arrived();
        PlayerController p = duel.Player;
        // With 2 left, a single hit that counted would bring the fighter to 0 and show up below.
        p.currentPlayerHP = 2;
        p.currentEnemyHP = 0;
        // UpdateHealthBars is where zero boss health is noticed and the win decided, so setting
        // the field alone would not be enough.
        p.UpdateHealthBars(0.1f);
        Assert.True(p.DuelOutcome);
        Assert.True(p.finalAttackTimer.ActiveSelf);
        Assert.False(duel.Game.Game.healthPanel.ActiveSelf);

        duel.Until(() => p.isFinalBossAttack && p.isTapPhase, 60);
        duel.Frames(2);
        Assert.Equal(0.15f, duel.TimeScale, 3);
        for (int i = 0; i < taps; i++) duel.Tap();
        duel.Hit();
        Assert.Equal(2, p.currentPlayerHP);
        Assert.Equal(0, p.currentEnemyHP); // final taps strike no blows
        // The count itself is not capped: after 26 taps it reads 26, though the multiplier stops
        // at 21.
        Assert.Equal(taps, p.tapCount);

        duel.Until(() => duel.Game.Driver.Phase == "won", 600);
        Assert.Equal(multiplier, duel.Game.Game.multipliersTravelled);
        Assert.Equal("x" + multiplier.ToString("F1", System.Globalization.CultureInfo.InvariantCulture), duel.Game.Game.wallStatsText.Text);
        Assert.Equal(1f, duel.TimeScale);
        Assert.Equal(1, duel.Ragdolls()); // the boss's
        Assert.False(duel.Boss.animator.GameObject.ActiveSelf);
        Assert.True(duel.Game.Game.LevelOutcome);
    }

    [Fact]
    public void OnLevelFourTheFinishStartsTheDuelAndAFighterWhoNeverSwipesFalls()
    {
        using var game = new TestGame(testLevel: 4);
        Assert.True(game.Game.isBossLevel);
        game.Frames(5);
        game.Click("play");
        PlayerController p = game.Player;
        // The limit is in frames: 6000 are 100 s at 60 frames per second, room for the whole run
        // up to the boss.
        game.Until(() => p.isBossFightActive, 6000);
        Assert.True(game.Game.healthPanel.ActiveSelf);
        Assert.False(p.canMove);
        game.Until(() => game.Driver.Phase == "lost", 3000);
        Assert.False(p.DuelOutcome);
        // Hits take 2 points at a time and may pass zero, so the check is not for exactly 0.
        Assert.True(p.currentPlayerHP <= 0);
        Assert.Equal(p.maxEnemyHP, p.currentEnemyHP);
    }
}
