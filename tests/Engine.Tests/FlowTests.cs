/*
 * Checks how coroutines and delayed calls advance as a World is stepped one frame at a time. A
 * test builds a world, puts a Host component on a new object, starts sequences or calls on it and
 * then moves time on through RunFrame alone. Time is counted in frames of 0.125 s, so eight frames
 * make one unscaled second. Callbacks write into lists or counters captured from the test, and the
 * assertions compare these with fixed frame numbers.
 */
using System.Collections;
using Engine;
using Engine.Tests.CoreTests;

namespace Engine.Tests.FlowTests;

/// <summary>
/// An empty component, so the work it does in a frame is only what a test has started on it.
/// </summary>
internal sealed class Host : Behaviour;

public sealed class CoroutineTests
{
    // A binary fraction keeps the clock exact, so frame counts below are exact too.
    private const float Dt = 0.125f;

    private static Host NewHost(out World world)
    {
        // The world must exist before the object: GameObject takes no world argument, yet RunFrame
        // on this world has to drive the host.
        world = new World();
        return new GameObject("host").AddComponent<Host>();
    }

    /// <summary>
    /// Never ends by itself. It adds a number before each yield, so the list holds one entry for
    /// the start plus one for each resume.
    /// </summary>
    private static IEnumerator CountFrames(List<int> steps)
    {
        for (int i = 1; ; i++)
        {
            steps.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void RunsToFirstYieldAtOnceThenOneStepPerFrame()
    {
        Host host = NewHost(out World world);
        var steps = new List<int>();

        host.StartCoroutine(CountFrames(steps));
        Assert.Equal([1], steps);

        world.RunFrame(Dt);
        Assert.Equal([1, 2], steps);
        world.RunFrame(Dt);
        Assert.Equal([1, 2, 3], steps);
    }

    /// <summary>
    /// Takes the wait as a plain object, so one iterator can yield a timed wait or a condition
    /// alike.
    /// </summary>
    private static IEnumerator WaitThen(object wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>
    /// Expected frames are 1 s / (0.125 s * time scale) for the scaled wait: 16 at half speed, 4 at
    /// double. The realtime wait ignores the scale and stays at 8.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 8)]
    [InlineData(false, 0.5f, 16)]
    [InlineData(false, 2f, 4)]
    [InlineData(true, 0.5f, 8)]
    [InlineData(true, 2f, 8)]
    public void WaitsOneSecondInScaledOrRealTime(bool realtime, float timeScale, int expectedFrames)
    {
        Host host = NewHost(out World world);
        world.Clock.TimeScale = timeScale;
        int doneAt = 0, frame = 0;
        object wait = realtime ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f);

        host.StartCoroutine(WaitThen(wait, () => doneAt = frame));
        // Zero means "not done yet", which works because frame is raised before RunFrame and so is
        // at least 1 when the callback reads it. The limit of 100 turns a wait that never ends
        // into a failed assertion instead of a hang.
        while (doneAt == 0 && frame < 100)
        {
            frame++;
            world.RunFrame(Dt);
        }

        Assert.Equal(expectedFrames, doneAt);
    }

    [Fact]
    public void WaitUntilResumesInTheFrameTheConditionHolds()
    {
        Host host = NewHost(out World world);
        bool open = false, done = false;
        host.StartCoroutine(WaitThen(new WaitUntil(() => open), () => done = true));

        for (int i = 0; i < 5; i++) world.RunFrame(Dt);
        Assert.False(done);

        open = true;
        world.RunFrame(Dt);
        Assert.True(done);
    }

    /// <summary>
    /// Needs three frames: the start runs to the first yield, frames one and two reach the second
    /// and third, and frame three leaves the loop and logs.
    /// </summary>
    private static IEnumerator Child(List<string> log)
    {
        for (int i = 0; i < 3; i++) yield return null;
        log.Add("child done");
    }

    private static IEnumerator Parent(Host host, List<string> log, bool nestIterator)
    {
        log.Add("parent waits");
        if (nestIterator) yield return Child(log);
        else yield return host.StartCoroutine(Child(log));
        log.Add("parent resumed");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void YieldingAnotherSequenceWaitsForItsEnd(bool nestIterator)
    {
        Host host = NewHost(out World world);
        var log = new List<string>();
        host.StartCoroutine(Parent(host, log, nestIterator));

        int frames = 0;
        while (!log.Contains("child done") && frames < 10)
        {
            Assert.DoesNotContain("parent resumed", log);
            world.RunFrame(Dt);
            frames++;
        }
        Assert.Equal(3, frames);

        // One more frame is allowed because the parent may resume either in the frame that ends
        // the child or in the next; only the order of the log is fixed.
        world.RunFrame(Dt);
        Assert.Equal(["parent waits", "child done", "parent resumed"], log);
    }

    [Fact]
    public void StopCoroutineStopsOnlyThatHandle()
    {
        Host host = NewHost(out World world);
        var stopped = new List<int>();
        var running = new List<int>();
        Coroutine handle = host.StartCoroutine(CountFrames(stopped));
        host.StartCoroutine(CountFrames(running));
        world.RunFrame(Dt);

        host.StopCoroutine(handle);
        // Stopping null must neither throw nor touch the other sequence, which reaches 5: one step
        // at the start, one before the stop and three after.
        host.StopCoroutine(null);
        for (int i = 0; i < 3; i++) world.RunFrame(Dt);

        Assert.True(handle.IsDone);
        Assert.Equal([1, 2], stopped);
        Assert.Equal([1, 2, 3, 4, 5], running);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SequenceStopsWithItsObjectAndStaysStopped(bool destroy)
    {
        Host host = NewHost(out World world);
        var steps = new List<int>();
        Coroutine handle = host.StartCoroutine(CountFrames(steps));
        world.RunFrame(Dt);

        if (destroy) GameObject.Destroy(host.GameObject);
        else host.GameObject.SetActive(false);
        // A destroyed object lives to the end of this frame; a deactivated one stops at once.
        world.RunFrame(Dt);
        int frozen = steps.Count;
        Assert.Equal(destroy ? 3 : 2, frozen);

        // Activating the object again must not revive the sequence, so the count taken above has
        // to hold through three more frames.
        if (!destroy) host.GameObject.SetActive(true);
        for (int i = 0; i < 3; i++) world.RunFrame(Dt);

        Assert.Equal(frozen, steps.Count);
        Assert.True(handle.IsDone);
        Assert.Equal(0, world.Coroutines.Count);
    }
}

public sealed class DelayedCallTests
{
    private const float Dt = 0.125f;

    [Fact]
    public void InvokeFiresOnceAfterTheDelayInScaledTime()
    {
        var world = new World();
        world.Clock.TimeScale = 0.5f;
        var host = new GameObject().AddComponent<Host>();
        var firedAt = new List<int>();
        int frame = 0;

        host.Invoke("late", () => firedAt.Add(frame), 1f);
        Assert.True(host.IsInvoking("late"));
        // The callback captures the loop variable itself, so it records the number of the frame
        // being run.
        for (frame = 1; frame <= 30; frame++) world.RunFrame(Dt);

        Assert.Equal([16], firedAt);
        Assert.False(host.IsInvoking("late"));
    }

    [Fact]
    public void InvokeRepeatingFiresAtOnceThenEveryRateUntilCancelledByName()
    {
        var world = new World();
        var host = new GameObject().AddComponent<Host>();
        var a = new List<int>();
        var b = new List<int>();
        int frame = 0;

        // "a" is due at 0 s and runs in frame 1, then is due at 0.5 s, which is frame 4 and not 5:
        // the rate counts from the due time, not from the frame that ran it.
        host.InvokeRepeating("a", () => a.Add(frame), 0f, 0.5f);
        host.InvokeRepeating("b", () => b.Add(frame), 0.25f, 0.25f);
        for (frame = 1; frame <= 6; frame++) world.RunFrame(Dt);
        host.CancelInvoke("a");
        // Carries on from frame 7, where the first loop left the counter. Without the cancel, "a"
        // would be due again at 1 s, in frame 8.
        for (; frame <= 10; frame++) world.RunFrame(Dt);

        Assert.Equal([1, 4], a);
        Assert.Equal([2, 4, 6, 8, 10], b);
        Assert.False(host.IsInvoking("a"));
        Assert.True(host.IsInvoking("b"));
    }

    [Fact]
    public void DestroyingTheObjectCancelsItsCalls()
    {
        var world = new World();
        var host = new GameObject().AddComponent<Host>();
        int once = 0, repeats = 0;
        host.Invoke("once", () => once++, 0.5f);
        host.InvokeRepeating("tick", () => repeats++, 0f, Dt);
        world.RunFrame(Dt);

        GameObject.Destroy(host.GameObject);
        world.RunFrame(Dt);
        int afterDestroy = repeats;
        // Eight frames are a full second, well past the 0.5 s at which "once" would have fired.
        for (int i = 0; i < 8; i++) world.RunFrame(Dt);

        Assert.Equal(0, once);
        Assert.Equal(2, afterDestroy);
        Assert.Equal(afterDestroy, repeats);
        Assert.Equal(0, world.DelayedCalls.Count);
    }
}
