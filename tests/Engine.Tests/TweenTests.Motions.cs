/*
 * Checks tweens whose route matters as much as their end, and sequences that place several tweens
 * on one timeline. Each test creates a World, starts motions on a game object's transform,
 * advances the world frame by frame and reads the transform between frames. Oscillating motions
 * are sampled every frame to catch their extremes, while the others are checked at moments where
 * the exact position can be worked out. Run, Eighth and Angle are the class's shared helpers.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

// The shaped motions (the shortest turn, punch, shake, jump) and sequences of tweens.
public sealed partial class TweenTests
{
    [Fact]
    public void RotationTakesTheShortestWay()
    {
        var world = new World();
        var go = new GameObject("turner");
        // From yaw 350 to yaw 10 is 20 degrees by way of 0, but 340 degrees the other way round.
        go.Transform.LocalEulerAngles = new Vector3(0f, 350f, 0f);
        Quaternion end = MathX.Euler(0f, 10f, 0f);
        go.Transform.TweenLocalRotation(new Vector3(0f, 10f, 0f), 1f).SetEase(Ease.Linear);

        for (int i = 1; i <= 60; i++)
        {
            world.RunFrame(1f / 60f);
            // Never further than 10 degrees from the straight-ahead yaw 0 it passes through.
            Assert.True(Angle(go.Transform.LocalRotation, Quaternion.Identity) <= 10.01f, $"frame {i}");
            // Frame 30 of 60 is half time, where a linear turn along the short way is at yaw 0.
            if (i == 30) Assert.True(Angle(go.Transform.LocalRotation, Quaternion.Identity) < 0.5f);
        }
        Assert.True(Angle(go.Transform.LocalRotation, end) < 1e-3f);
    }

    [Theory]
    [InlineData(0.12f)]
    [InlineData(0.5f)]
    public void PunchSwingsOutAndPastTheStartThenSettlesExactlyOnIt(float duration)
    {
        var world = new World();
        var go = new GameObject("camera");
        go.Transform.LocalEulerAngles = new Vector3(10f, 30f, 0f);
        Quaternion start = go.Transform.LocalRotation;
        TweenHandle h = go.Transform.PunchRotation(new Vector3(0f, 0f, 4f), duration, 10, 1f);

        float most = 0f, least = 0f;
        while (h.IsActive)
        {
            world.RunFrame(1f / 60f);
            // Multiplying by the inverse of the start leaves only the rotation added by the punch.
            // Wrapping makes a backward swing negative, so 359 degrees counts as -1.
            float roll = MathX.WrapAngle(MathX.ToEuler(Quaternion.Inverse(start) * go.Transform.LocalRotation).Z);
            most = MathF.Max(most, roll);
            least = MathF.Min(least, roll);
        }
        // The punch is 4 degrees. Frames may step over the exact peak, above all in the 0.12
        // second case with its seven or so frames, so 3 is enough.
        Assert.InRange(most, 3f, 4.01f);
        Assert.True(least < -0.2f, $"never swung past the start (least {least})");
        Quaternion q = go.Transform.LocalRotation;
        // Components are compared because an angle would hide a flipped sign: a quaternion and its
        // negation are the same rotation.
        Assert.Equal(start.X, q.X, 6);
        Assert.Equal(start.Y, q.Y, 6);
        Assert.Equal(start.Z, q.Z, 6);
        Assert.Equal(start.W, q.W, 6);
    }

    [Fact]
    public void ShakeEndsOnTheStartAndLeavesTheGameRandomAlone()
    {
        var world = new World(seed: 7);
        // Captured before the shake starts; the equal state at the end proves that the shake drew
        // nothing from the world's generator.
        RandomState before = world.Random.State;
        var go = new GameObject("camera");
        Quaternion start = go.Transform.LocalRotation;
        TweenHandle h = go.Transform.ShakeRotation(0.5f, new Vector3(0f, 0f, 5f));

        float most = 0f;
        while (h.IsActive)
        {
            world.RunFrame(1f / 60f);
            most = MathF.Max(most, Angle(start, go.Transform.LocalRotation));
        }
        Assert.True(most > 0.5f, $"barely shook ({most})");
        // The loop reads the rotation after the final frame too, so this is the resting pose that
        // the finished shake leaves.
        Assert.True(Angle(start, go.Transform.LocalRotation) < 1e-3f);
        Assert.Equal(before, world.Random.State);
    }

    [Fact]
    public void JumpHopsAboveTheLineAndLandsOnTheEnd()
    {
        var world = new World();
        var go = new GameObject("jumper");
        go.Transform.Jump(new Vector3(4f, 0f, 0f), 2f, 2, 1f).SetEase(Ease.Linear);

        Run(world, 0.25f, Eighth);
        // Two hops in one second last half a second each. A quarter second in, x has covered 1 of
        // 4 and the first hop is at its full height of 2.
        Assert.Equal(new Vector3(1f, 2f, 0f), go.Transform.Position);
        Run(world, 0.25f, Eighth);
        Assert.Equal(2f, go.Transform.Position.X, 4);
        // Half time is the landing between the hops: height 0, with x halfway at 2.
        Assert.Equal(0f, go.Transform.Position.Y, 4);
        Run(world, 0.5f, Eighth);
        Assert.Equal(new Vector3(4f, 0f, 0f), go.Transform.Position);
    }

    [Fact]
    public void SequencePlaysItsItemsInOrderAndDrivesItsTweens()
    {
        var world = new World();
        var go = new GameObject("mover");
        Transform t = go.Transform;
        var log = new List<string>();

        // The timeline: x and y move together from 0 to 1 second, the callback falls at 1, x moves
        // on from 1 to 2, and the interval lasts until 2.5.
        Sequence seq = Tweens.Sequence()
            .Append(t.TweenPositionX(1f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("x1")))
            .Join(t.TweenPositionY(2f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("callback"))
            .Append(t.TweenPositionX(3f, 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .OnComplete(() => log.Add("done"));
        Assert.Equal(2.5f, seq.Duration);
        // Three tweens were created, but the sequence has taken them over and counts as one.
        Assert.Equal(1, Tweens.ActiveCount);

        Run(world, 0.5f, Eighth);
        Assert.Equal(new Vector3(0.5f, 1f, 0f), t.Position);

        Run(world, 1f, Eighth);
        Assert.Equal(new Vector3(2f, 2f, 0f), t.Position); // the second move began where the first ended
        Assert.Equal(["x1", "callback"], log);

        Run(world, 0.75f, Eighth);
        // At 2.25 seconds the last move is over, but the trailing interval keeps the sequence
        // active.
        Assert.Equal(3f, t.Position.X);
        Assert.True(seq.IsActive);

        Run(world, 0.25f, Eighth);
        Assert.True(seq.IsComplete);
        Assert.Equal(["x1", "callback", "done"], log);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(LoopType.Restart, 0.5f, 0f, 1f, 2f)] // the second loop starts over, y back at 0
    [InlineData(LoopType.Yoyo, 1f, 1f, 0f, 0f)] // the second loop plays the timeline backward
    public void SequenceLoopsRestartOrPlayBackward(LoopType type, float x2_5, float y2_5, float xEnd, float yEnd)
    {
        var world = new World();
        var go = new GameObject("mover");
        int calls = 0;
        Sequence seq = Tweens.Sequence()
            .Append(go.Transform.TweenPositionX(1f, 1f).SetEase(Ease.Linear))
            .Append(go.Transform.TweenPositionY(2f, 1f).SetEase(Ease.Linear))
            .InsertCallback(1f, () => calls++)
            .SetLoops(2, type);

        Run(world, 2.5f, Eighth);
        // One loop lasts 2 seconds, x moving in the first and y in the second. At 2.5, Restart is
        // 0.5 into the timeline, giving x 0.5 and y 0; Yoyo has run back to 1.5, giving x 1 and y
        // 1.
        Assert.Equal(x2_5, go.Transform.Position.X, 4);
        Assert.Equal(y2_5, go.Transform.Position.Y, 4);
        Run(world, 1.5f, Eighth);
        Assert.False(seq.IsActive);
        Assert.Equal(new Vector3(xEnd, yEnd, 0f), go.Transform.Position);
        // The callback sits at 1 second of the timeline, the middle, so either loop type passes it
        // at 1 and again at 3 seconds.
        Assert.Equal(2, calls); // once per loop
    }
}
