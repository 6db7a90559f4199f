/*
 * Pins down when tweens start, advance, end and call back, and what their handles report
 * afterwards. The tests create a World before they start tweens through the static Tweens class or
 * extension methods, then advance it with fixed frame lengths. Values are often plain local
 * variables read and written through a getter and setter pair, so a test can see when a write
 * happens. Later tests cover changes made during an update, reuse of ended tweens, destroyed
 * targets, pausing and allocation.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed partial class TweenTests
{
    // An eighth of a second is exact in binary, so frame sums land on the boundaries they aim at.
    private const float Eighth = 0.125f;

    /// <summary>
    /// Rounds instead of truncating, because a quotient such as 0.5 / (1/60) may land just below 30
    /// and lose a frame. A time that is no multiple of dt runs the nearest whole number of frames.
    /// </summary>
    private static void Run(World world, float seconds, float dt = 1f / 60f)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) world.RunFrame(dt);
    }

    private static float Angle(Quaternion a, Quaternion b) => MathX.Angle(a, b);

    [Fact]
    public void ZeroSecondTweenCompletesAtTheNextUpdateNotInsideTheCall()
    {
        var world = new World();
        float v = 0f;
        int done = 0;

        TweenHandle h = Tweens.Float(() => v, x => v = x, 5f, 0f).OnComplete(() => done++);
        // The call itself must neither write the value nor run the callback; both wait for the
        // next frame.
        Assert.Equal(0f, v);
        Assert.Equal(0, done);
        Assert.True(h.IsActive);

        world.RunFrame(1f / 60f);
        Assert.Equal(5f, v);
        Assert.Equal(1, done);
        Assert.False(h.IsActive);
        Assert.True(h.IsComplete);

        // A further frame shows that the callback does not fire a second time.
        world.RunFrame(1f / 60f);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Starts one quarter-second tween from inside a chosen frame, in Update or LateUpdate, and
    /// records the frame on which it completes.
    /// </summary>
    private sealed class Starter : Behaviour
    {
        public bool InLateUpdate;
        public int OnFrame = -1;
        /// <summary>
        /// Stays at -1 if the tween never completes, which fails the test's comparison with 5.
        /// </summary>
        public int CompletedOnFrame = -1;

        protected internal override void Update()
        {
            if (!InLateUpdate) Maybe();
        }

        protected internal override void LateUpdate()
        {
            if (InLateUpdate) Maybe();
        }

        private void Maybe()
        {
            // An exact match, so only one tween is started however many frames run.
            if (Time.FrameCount != OnFrame) return;
            float v = 0f;
            Tweens.Float(() => v, x => v = x, 1f, 0.25f).OnComplete(() => CompletedOnFrame = Time.FrameCount);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TimeIsMeasuredFromTheCallWhereverInTheFrameItIsMade(bool inLateUpdate)
    {
        var world = new World();
        Starter s = new GameObject("starter").AddComponent<Starter>();
        s.InLateUpdate = inLateUpdate;
        s.OnFrame = 3;
        for (int i = 0; i < 8; i++) world.RunFrame(Eighth);
        // Made at the game time of frame 3, a quarter second is two eighth-second frames later.
        Assert.Equal(5, s.CompletedOnFrame);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void KillWithoutCompletingKeepsTheValueAndSkipsTheCallbackWithCompletingEnds(bool complete, bool stillInDelay)
    {
        var world = new World();
        var go = new GameObject("mover");
        int done = 0;
        TweenHandle h = go.Transform.TweenLocalPositionX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        // Five seconds outlasts the half second run below, so the kill finds the tween still
        // waiting and x untouched at 0.
        if (stillInDelay) h.SetDelay(5f);
        Run(world, 0.5f, Eighth);
        float before = go.Transform.LocalPosition.X;
        Assert.Equal(stillInDelay ? 0f : 5f, before, 4);

        h.Kill(complete);
        Assert.False(h.IsActive);
        Assert.Equal(complete, h.IsComplete);
        // No frame has run since the kill, so the jump to 10 and the callback must happen inside
        // Kill, even for a tween still in its delay.
        Assert.Equal(complete ? 10f : before, go.Transform.LocalPosition.X);
        Assert.Equal(complete ? 1 : 0, done);

        // A further second would be enough to finish the undelayed tween, so any leftover motion
        // or second callback would show.
        Run(world, 1f, Eighth);
        Assert.Equal(complete ? 10f : before, go.Transform.LocalPosition.X);
        Assert.Equal(complete ? 1 : 0, done);
    }

    [Fact]
    public void KillByTargetStopsOnlyThatTargetAndTheNextMoveStartsWhereTheLastStopped()
    {
        var world = new World();
        var camGo = new GameObject("camera");
        Camera cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        var other = new GameObject("other");

        TweenHandle move = camGo.Transform.TweenPosition(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear);
        TweenHandle zoom = cam.TweenFieldOfView(30f, 1f).SetEase(Ease.Linear);
        TweenHandle otherMove = other.Transform.TweenPositionX(10f, 1f).SetEase(Ease.Linear);
        Run(world, 0.5f, Eighth);

        // Targets are matched exactly: the zoom sits on the same game object, but its target is
        // the camera component, so only the move is counted and killed.
        Assert.Equal(1, Tweens.Kill(camGo.Transform));
        Assert.False(move.IsActive);
        Assert.True(zoom.IsActive);
        Assert.True(otherMove.IsActive);

        camGo.Transform.TweenPosition(new Vector3(5f, 10f, 0f), 1f).SetEase(Ease.Linear);
        Run(world, 0.5f, Eighth);
        // The first move stopped at x 5, so the second starts at (5, 0) and is halfway to (5, 10).
        // Starting from the origin would give x 2.5.
        Assert.Equal(new Vector3(5f, 5f, 0f), camGo.Transform.Position);
        Assert.Equal(30f, cam.FieldOfView);
        Assert.Equal(10f, other.Transform.Position.X);

        // The zoom and the other object's move have had their full second by now, so only the
        // second move is left to complete.
        Assert.Equal(1, Tweens.KillAll(complete: true));
        Assert.Equal(new Vector3(5f, 10f, 0f), camGo.Transform.Position);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(0f, 2f)] // distance 10 at speed 5
    [InlineData(4f, 1.2f)] // moved to 4 during the delay: distance 6
    public void SpeedBasedDurationIsDistanceOverSpeedFixedWhenTheTweenStarts(float valueWhenDelayEnds, float expected)
    {
        var world = new World();
        float v = 0f;
        // Once SetSpeedBased is applied, the last argument of 5 is units per second and not
        // seconds.
        TweenHandle h = Tweens.Float(() => v, x => v = x, 10f, 5f).SetSpeedBased().SetEase(Ease.Linear).SetDelay(0.5f);
        // No duration can be known before the start value is read, so it reports 0 until then.
        Assert.Equal(0f, h.Duration);

        Run(world, 0.25f, Eighth);
        // Changed halfway through the delay. The start value is read when the delay ends, so 4 to
        // 10 is a distance of 6, and 6 / 5 gives 1.2 seconds.
        v = valueWhenDelayEnds;
        Run(world, 0.25f, Eighth);
        Assert.Equal(expected, h.Duration, 4);

        float played = 0f;
        // The limit on played keeps a tween that never ends from hanging the test.
        while (h.IsActive && played < 10f)
        {
            world.RunFrame(Eighth);
            played += Eighth;
            Assert.True(!h.IsActive || MathF.Abs(h.Duration - expected) < 1e-4f, "the duration must not change once started");
        }
        // Ending happens on a frame boundary: 1.2 seconds is reached in the frame that ends at
        // 1.25, up to one frame late.
        Assert.InRange(played, expected, expected + Eighth);
        Assert.Equal(10f, v);
    }

    /// <summary>
    /// A quarter into the second loop, Restart is at 0.25, Yoyo is on its way back at 1 - 0.25, and
    /// Incremental goes on from 1 to 1.25.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 0.25f, 1f)]
    [InlineData(LoopType.Yoyo, 0.75f, 0f)]
    [InlineData(LoopType.Incremental, 1.25f, 2f)]
    public void TwoLoopsOfOneSecond(LoopType type, float at1_25, float atEnd)
    {
        var world = new World();
        float v = 0f;
        int done = 0;
        TweenHandle h = Tweens.Float(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, type).OnComplete(() => done++);

        Run(world, 0.5f, Eighth);
        Assert.Equal(0.5f, v, 4);
        Run(world, 0.75f, Eighth);
        Assert.Equal(at1_25, v, 4);
        // The first loop has ended by now, but completion belongs to the whole tween and not to
        // each loop.
        Assert.Equal(0, done);

        Run(world, 0.75f, Eighth);
        Assert.False(h.IsActive);
        Assert.Equal(atEnd, v);
        Assert.Equal(1, done);
    }

    [Fact]
    public void DelayHoldsTheValueAndTheStartValueIsTakenWhenTheDelayEnds()
    {
        var world = new World();
        var go = new GameObject("mover");
        go.Transform.TweenPositionX(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);

        Run(world, 0.25f, Eighth);
        Assert.Equal(0f, go.Transform.Position.X);
        // Moved during the delay, so a start value taken when the tween was made would be stale.
        go.Transform.Position = new Vector3(4f, 0f, 0f);

        Run(world, 0.25f + 0.5f, Eighth);
        // After the delay it runs from 4 to 10, and half a second in it is at 4 + 6 * 0.5 = 7. A
        // start at 0 would give 5.
        Assert.Equal(7f, go.Transform.Position.X, 4);
    }

    /// <summary>
    /// At half time OutQuad gives 1 - 0.5 * 0.5 = 0.75 and InQuad 0.5 * 0.5 = 0.25, so the three
    /// rows tell the curves apart.
    /// </summary>
    [Theory]
    [InlineData(null, 0.75f)]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    public void UnnamedEaseIsTheDefaultOutQuad(Ease? ease, float atHalf)
    {
        Assert.Equal(Ease.OutQuad, TweenManager.DefaultEase);
        var world = new World();
        float v = 0f;
        TweenHandle h = Tweens.Float(() => v, x => v = x, 1f, 1f);
        // A null row never calls SetEase, which leaves the default in effect.
        if (ease is { } e) h.SetEase(e);
        Run(world, 0.5f, 0.25f);
        Assert.Equal(atHalf, v, 5);
    }

    /// <summary>
    /// Built from the enum, so a newly added ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseRunsFromZeroToOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Only the InOut curves are held to pass through the middle; the others may be anywhere at
        // half time.
        if (ease.ToString().StartsWith("InOut", StringComparison.Ordinal)) Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 5);
    }

    [Fact]
    public void CallbacksMayStartAndKillTweensDuringTheUpdate()
    {
        var world = new World();
        float a = 0f, b = 0f, c = 0f, d = 0f;
        int cDone = 0;
        // Assigned before the lambda is written, because the lambda captures both handles and the
        // compiler demands definite assignment.
        TweenHandle hb = default, ha = default;
        ha = Tweens.Float(() => a, x => a = x, 1f, 0f).OnComplete(() =>
        {
            // Kills a tween that comes later in the same update, which must then not be advanced:
            // b stays at 0.
            hb.Kill();
            // Kills the very tween whose completion is being handled, which the update has to
            // tolerate.
            ha.Kill();
            Tweens.Float(() => c, x => c = x, 1f, 0f).OnComplete(() => cDone++);
        });
        hb = Tweens.Float(() => b, x => b = x, 1f, 1f);
        Tweens.Float(() => 0f, _ => { }, 1f, 0f).OnComplete(() => throw new InvalidOperationException("boom"));
        // Made after the throwing tween, so its completion shows that the update went on past the
        // exception.
        TweenHandle hd = Tweens.Float(() => d, x => d = x, 1f, 0f);

        world.RunFrame(1f / 60f);
        Assert.Equal(1f, a);
        Assert.False(hb.IsActive);
        Assert.Equal(0f, b);
        Assert.Equal(0, cDone); // made inside this update: it waits for the next one
        // The exception is caught and logged once as an error; it does not escape RunFrame.
        Assert.Equal(1, world.ErrorCount);
        Assert.Contains(world.Log.Errors, e => e.Contains("boom"));
        Assert.True(hd.IsComplete); // the throwing callback did not stop the update

        world.RunFrame(1f / 60f);
        Assert.Equal(1, cDone);
        Assert.Equal(1f, c);

        float e1 = 0f, e2 = 0f;
        // Empties the whole set of tweens while the update is working through it; the second one
        // must end without its value being written.
        Tweens.Float(() => e1, x => e1 = x, 1f, 0f).OnComplete(() => Tweens.KillAll());
        TweenHandle second = Tweens.Float(() => e2, x => e2 = x, 1f, 1f);
        world.RunFrame(1f / 60f);
        Assert.False(second.IsActive);
        Assert.Equal(0f, e2);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void AStaleHandleDoesNothingToTheTweenThatReusedItsSlot()
    {
        var world = new World();
        float a = 0f, b = 0f;
        TweenHandle old = Tweens.Float(() => a, x => a = x, 1f, 0f);
        world.RunFrame(1f / 60f);
        Assert.True(old.IsComplete);

        // The pool holds exactly the one ended tween, so this one reuses it.
        bool hijacked = false;
        int done = 0;
        TweenHandle fresh = Tweens.Float(() => b, x => b = x, 1f, 0.5f).OnComplete(() => done++);
        // Kill, even with completion, must see that the slot now belongs to another tween and
        // leave that one running.
        old.Kill(complete: true);
        old.Kill();
        // Setters on a stale handle must still chain, but neither the ease nor the callback may
        // reach the new tween.
        old.SetEase(Ease.OutBounce).OnComplete(() => hijacked = true);
        Assert.False(old.IsActive);
        Assert.True(fresh.IsActive);

        Run(world, 0.5f, Eighth);
        Assert.Equal(1, done);
        Assert.Equal(1f, b);
        Assert.False(hijacked);

        // A default handle belongs to no tween, so killing it does nothing and it reports
        // inactive.
        default(TweenHandle).Kill();
        Assert.False(default(TweenHandle).IsActive);
    }

    [Fact]
    public void DestroyedTargetsAreKilledSilently()
    {
        var world = new World();
        var go = new GameObject("fader");
        Image image = go.AddComponent<Image>();
        TweenHandle fade = image.TweenAlpha(0f, 1f);
        TweenHandle move = go.Transform.TweenPositionX(5f, 1f);
        // Lets both tweens run once, so they are under way when their targets go.
        world.RunFrame(1f / 60f);

        GameObject.Destroy(go);
        world.RunFrame(1f / 60f);
        // The second frame allows for destruction that only takes effect during or after the first
        // one.
        world.RunFrame(1f / 60f);
        Assert.False(fade.IsActive);
        Assert.False(move.IsActive);
        // Writing to a destroyed image or transform must not be attempted and logged; the tweens
        // just end.
        Assert.Equal(0, world.ErrorCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APausedTweenHoldsItsValueAndClockAndGoesOnWhereItWas(bool pausedBeforeItsFirstUpdate)
    {
        var world = new World();
        var go = new GameObject("slider");
        // Moves the world's clock off its start before the tween is made.
        world.RunFrame(Eighth);
        TweenHandle move = go.Transform.TweenPositionX(8f, 1f).SetEase(Ease.Linear);
        if (!pausedBeforeItsFirstUpdate) world.RunFrame(Eighth);
        move.Pause();
        float held = go.Transform.Position.X;
        // Paused for as long as the whole tween lasts, so a clock that ran on would show as a
        // finished move.
        Run(world, 1f, Eighth);
        Assert.Equal(held, go.Transform.Position.X);
        Assert.True(move.IsActive);
        Assert.True(move.IsPaused);

        move.Resume();
        world.RunFrame(Eighth);
        // Only the frames it was not paused in count: one or two eighths of its second.
        float played = pausedBeforeItsFirstUpdate ? Eighth : 2 * Eighth;
        // One eighth of a second played gives x 1, two give x 2. Time spent paused would push it
        // further.
        Assert.Equal(8f * played, go.Transform.Position.X, 4);
        // Stops one frame short of the end, so the next frame alone must complete the move: after
        // one eighth played, this runs six frames and leaves the last.
        Run(world, 1f - played - Eighth, Eighth);
        Assert.True(move.IsActive);
        world.RunFrame(Eighth);
        Assert.True(move.IsComplete);
        Assert.Equal(8f, go.Transform.Position.X);
    }

    [Fact]
    public void APausedTweenOfADestroyedObjectGoes()
    {
        var world = new World();
        var go = new GameObject("slider");
        TweenHandle move = go.Transform.TweenPositionX(8f, 1f);
        world.RunFrame(Eighth);
        move.Pause();
        GameObject.Destroy(go);
        world.RunFrame(Eighth);
        world.RunFrame(Eighth);
        Assert.False(move.IsActive);
        // A paused tween does not advance, yet the update must still notice that its target is
        // gone, or it would stay counted for good.
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    [Fact]
    public void UnscaledTweensIgnoreTheTimeScale()
    {
        var world = new World();
        float scaled = 0f, unscaled = 0f;
        // With a scale of 0 game time stands still, so only the tween set to unscaled time
        // receives the half second.
        world.Clock.TimeScale = 0f;
        Tweens.Float(() => scaled, x => scaled = x, 1f, 0.5f);
        Tweens.Float(() => unscaled, x => unscaled = x, 1f, 0.5f).SetUpdate(unscaled: true);
        Run(world, 0.5f, Eighth);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void StartingTweensEveryFrameDoesNotAllocateOnceWarm()
    {
        var world = new World();
        Slider slider = new GameObject("bar").AddComponent<Slider>();
        Transform spinner = new GameObject("spinner").Transform;

        // The warm-up lets pools grow to their working size, so that one-time allocations stay out
        // of the measurement.
        for (int i = 0; i < 100; i++) Frame(i);
        // Counts this thread only, so tests running in parallel do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Spread over 200 frames this is about 5 bytes each, less than the smallest object, so
        // even one allocation per frame would fail.
        Assert.True(allocated < 1024, $"{allocated} bytes allocated over 200 frames");
        // Guards against passing merely because no tweens were running.
        Assert.True(Tweens.ActiveCount > 0);
        return;

        void Frame(int i)
        {
            // The target flips between 1 and 0, so each frame asks for a new move, and 0.1 seconds
            // outlasts a frame, so earlier tweens are still unfinished when the next starts.
            slider.TweenValue((i & 1) == 0 ? 1f : 0f, 0.1f);
            spinner.TweenLocalRotation(new Vector3(0f, i * 7f, 0f), 0.1f).SetEase(Ease.Linear);
            world.RunFrame(1f / 60f);
        }
    }
}
