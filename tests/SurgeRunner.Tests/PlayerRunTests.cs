/*
 * Feeds pointer presses, moves and releases to the fighter in a running level and reads back its
 * sideways position, tilt, tap count and animator triggers. Input takes effect over stepped
 * frames, so each test steps at least one frame between pointer changes. The tap tests set the
 * phase flags on the player directly instead of playing up to the finish or a duel.
 */
using System.Numerics;
using Engine;
using SurgeRunner;

namespace SurgeRunner.Tests;

/// <summary>Steering, taps and animation triggers of the fighter, in the real scene.</summary>
public class PlayerRunTests
{
    /// <summary>
    /// Hands back a game already in its run; the caller owns it and must dispose it.
    /// </summary>
    private static TestGame Running()
    {
        var game = new TestGame();
        game.Frames(5);
        game.Click("play");
        return game;
    }

    /// <summary>
    /// Gives the tilt a sign, so left and right can be checked against one range around zero.
    /// </summary>
    private static float Yaw(Transform t) => MathX.WrapAngle(t.LocalEulerAngles.Y);

    [Fact]
    public void ALongFastDragStopsAtTheLimitAndTiltsAtMost35Degrees()
    {
        using TestGame game = Running();
        PlayerController p = game.Player;
        game.Press(new Vector2(100f, 1400f));
        game.Frames(1);
        for (int i = 0; i < 30; i++)
        {
            // Even steps jump to 1000 and odd ones back to about 100, so nearly every frame is a
            // swing of some 900 pixels. Limits and tilt are checked after each one, not just at
            // the end.
            game.MoveTo(new Vector2(i % 2 == 0 ? 1000f : 100f + i, 1400f));
            game.Frames(1);
            Assert.InRange(p.playerModel.LocalPosition.X, p.leftLimit, p.rightLimit);
            Assert.InRange(Yaw(p.rotateObject), -35.01f, 35.01f);
        }
        for (int i = 0; i < 10; i++)
        {
            game.MoveTo(new Vector2(100f + 900f * (i % 2), 1400f));
            game.Frames(1);
        }
        game.MoveTo(new Vector2(1080f, 1400f));
        game.Frames(1);
        // One more push of 1000 pixels to the right, so the model must end on the right limit
        // wherever the swings left it.
        game.MoveTo(new Vector2(2080f, 1400f));
        game.Frames(1);
        Assert.Equal(p.rightLimit, p.playerModel.LocalPosition.X, 3);
        game.Frames(4);
        Assert.Equal(0f, p.playerModel.LocalPosition.Y, 3);
    }

    [Fact]
    public void AFingerHeldStillDoesNotMoveAndTheTiltGoesToZero()
    {
        using TestGame game = Running();
        PlayerController p = game.Player;
        game.Press(new Vector2(300f, 1400f));
        game.Frames(1);
        // A drag of 120 pixels to the right; from here on the finger stays down without moving.
        game.MoveTo(new Vector2(420f, 1400f));
        game.Frames(1);
        float x = p.playerModel.LocalPosition.X;
        Assert.True(x > 0f);
        game.Frames(1); // a tween started in an update moves from the next frame on
        Assert.True(Yaw(p.rotateObject) > 0f);
        // Every still frame starts a fresh 0.05 s tilt toward 0 from where the tilt is, so it settles fast.
        game.Frames(20);
        Assert.Equal(x, p.playerModel.LocalPosition.X, 4);
        Assert.Equal(0f, Yaw(p.rotateObject), 1);
    }

    [Fact]
    public void AfterTheFingerLiftsTheTiltDecaysWithoutSnapping()
    {
        using TestGame game = Running();
        PlayerController p = game.Player;
        game.Press(new Vector2(300f, 1400f));
        game.Frames(1);
        game.MoveTo(new Vector2(900f, 1400f));
        game.Frames(5);
        game.MoveTo(new Vector2(1000f, 1400f));
        game.Frames(1);
        game.Release();
        game.Frames(4); // the last tilt tweens end within 0.05 s
        float a0 = Yaw(p.rotateObject);
        game.Frames(1);
        float a1 = Yaw(p.rotateObject);
        Assert.True(a0 > 1f);
        // One frame may take off between 5 and 30 percent: from 20 degrees the next reading must
        // lie between 14 and 19. A snap to zero would fall below that range.
        Assert.InRange(a1, a0 * 0.7f, a0 * 0.95f);
        game.Frames(120);
        Assert.Equal(0f, Yaw(p.rotateObject), 1);
    }

    [Fact]
    public void FinishChargeTapsFillTheBarAndSwellIt()
    {
        using TestGame game = Running();
        PlayerController p = game.Player;
        var barObj = new GameObject("TapBar");
        Image fill = new GameObject("Fill").AddComponent<Image>();
        // Fresh objects stand in for the scene's bar, so its fill and scale start from known
        // values.
        p.tapBar = barObj.Transform;
        p.tapBarFill = fill;
        p.isTapPhase = true;
        Tap(game);
        Assert.Equal(1, p.tapCount);
        game.Frames(3);
        Assert.Equal(1f / 15f, fill.FillAmount, 4);
        Assert.Equal(Vector3.One, barObj.Transform.LocalScale);
        // With the first tap this makes 16, one more than the 15 that fill the bar: counting goes
        // on past full.
        for (int i = 0; i < 15; i++) Tap(game);
        game.Frames(3);
        Assert.Equal(16, p.tapCount);
        Assert.True(fill.FillAmount >= 1f);
    }

    [Fact]
    public void DuelTapsTakeAHitPointEveryTapsToKillBoss()
    {
        using TestGame game = Running();
        PlayerController p = game.Player;
        p.isTapPhase = true;
        p.isBossFightActive = true;
        p.currentEnemyHP = 10;
        game.Game.tapsToKillBoss = 3;
        // At three taps a point, 9 taps take 3 points: 10 becomes 7.
        for (int i = 0; i < 9; i++) Tap(game);
        Assert.Equal(7, p.currentEnemyHP);
        // During the final attack taps still count, 9 plus 3 making 12, but the hit points stay at
        // 7.
        p.isFinalBossAttack = true;
        for (int i = 0; i < 3; i++) Tap(game);
        Assert.Equal(12, p.tapCount);
        Assert.Equal(7, p.currentEnemyHP);
    }

    [Fact]
    public void OutsideATapPhaseTapsAreNotCounted()
    {
        using TestGame game = Running();
        Tap(game);
        Assert.Equal(0, game.Player.tapCount);
    }

    [Theory]
    [InlineData(PlayerController.AnimationState.Run)]
    [InlineData(PlayerController.AnimationState.GetHit)]
    public void UpdatePlayerAnimationLeavesExactlyOneTriggerSet(PlayerController.AnimationState state)
    {
        using var game = new TestGame();
        PlayerController p = game.Player;
        p.animator.Enabled = false; // keep the triggers pending so they can be read
        // A leftover trigger that the update must clear. The state is then set twice, because
        // repeating it must not switch its own trigger off.
        p.animator.SetTrigger("Jump");
        p.UpdatePlayerAnimation(state);
        p.UpdatePlayerAnimation(state);
        foreach (string name in Enum.GetNames<PlayerController.AnimationState>())
            Assert.Equal(name == state.ToString(), p.animator.IsTriggerSet(name));
    }

    /// <summary>
    /// Press and release get a frame each, so that the player's update can see both; one tap
    /// therefore costs two frames.
    /// </summary>
    private static void Tap(TestGame game)
    {
        game.Press(new Vector2(540f, 1000f));
        game.Frames(1);
        game.Release();
        game.Frames(1);
    }
}
