/*
 * Pins the order and timing of behaviour callbacks in a World: set-up, updates, late updates,
 * enabling, destruction, scene reloads, errors and rests. Most tests attach Recorder behaviours
 * that write their callbacks to a shared list, run frames by hand and compare the list with the
 * exact expected order. Small behaviours declared here cover what a log cannot show, such as the
 * state seen in Awake or a thrown exception. A World must be made before its GameObjects, which
 * are created without naming it.
 */
namespace Engine.Tests.CoreTests;

public sealed class LifecycleTests
{
    private const float Dt = 0.02f;

    // Physics steps only where a test asks for them, so the logs show just what each test is about.
    private static World NewWorld()
    {
        var world = new World();
        // At 0.02 seconds a frame it takes 500 frames to fill one step of 10 seconds, far more
        // than the logged tests run.
        world.Clock.FixedDeltaTime = 10f;
        return world;
    }

    [Fact]
    public void FrameRunsSetUpsUpdatesDelayedCallsSequencesThenLateUpdatesInOrder()
    {
        var world = NewWorld();
        world.Clock.FixedDeltaTime = Dt; // exactly one physics step a frame
        var log = new List<string>();
        var a = new GameObject("A").AddComponent(new Recorder(log, "A"));
        a.OnStarted = r =>
        {
            r.Invoke("call", () => log.Add("A.invoke"), 0f);
            r.StartCoroutine(Steps(log));
        };
        new GameObject("B").AddComponent(new Recorder(log, "B"));

        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the first
        // frame.
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable"], log);
        log.Clear();

        world.RunFrame(Dt);
        // No physics step for behaviours that have not had their set-up yet.
        Assert.Equal(["A.Start", "A.co1", "B.Start", "A.Update", "B.Update", "A.invoke", "A.Late", "B.Late"], log);
        log.Clear();

        world.RunFrame(Dt);
        Assert.Equal(["A.Fixed", "B.Fixed", "A.Update", "B.Update", "A.co2", "A.Late", "B.Late"], log);
    }

    /// <summary>
    /// Yielding null gives up the rest of this frame; the second line is reached in the next one,
    /// after the updates.
    /// </summary>
    private static System.Collections.IEnumerator Steps(List<string> log)
    {
        log.Add("A.co1");
        yield return null;
        log.Add("A.co2");
    }

    [Fact]
    public void BehaviourAddedDuringUpdateStartsNextFrameBeforeItsUpdate()
    {
        var world = NewWorld();
        var log = new List<string>();
        var spawner = new GameObject("S").AddComponent(new Recorder(log, "S"));
        spawner.OnUpdated = r =>
        {
            // Clears itself first, so only one C is spawned however many frames follow.
            r.OnUpdated = null;
            new GameObject("C").AddComponent(new Recorder(log, "C"));
        };

        world.RunFrame(Dt);
        // C wakes at once, in the middle of the update pass, but gets neither Update nor
        // LateUpdate in the frame it was born.
        Assert.Equal(["S.Awake", "S.OnEnable", "S.Start", "S.Update", "C.Awake", "C.OnEnable", "S.Late"], log);
        log.Clear();

        world.RunFrame(Dt);
        Assert.Equal(["C.Start", "S.Update", "C.Update", "S.Late", "C.Late"], log);
    }

    /// <summary>
    /// Notes what was already in place when Awake ran. The -1 tells an Awake that never came from
    /// one that saw the default 0.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public int Value;
        public int SeenInAwake = -1;
        public bool SawChildInAwake;

        protected internal override void Awake()
        {
            SeenInAwake = Value;
            SawChildInAwake = GetComponentInChildren<Recorder>() is not null;
        }
    }

    [Fact]
    public void BuildHoldsAwakeBackUntilTheTreeIsComplete()
    {
        var world = NewWorld();
        var log = new List<string>();

        // Value is set and the child added after AddComponent, so an Awake run on the spot would
        // see 0 and no child. Build delays it until the callback returns.
        Probe probe = world.Build(() =>
        {
            var root = new GameObject("root");
            var p = root.AddComponent<Probe>();
            p.Value = 5;
            new GameObject("child", root.Transform).AddComponent(new Recorder(log, "child"));
            Assert.Empty(log);
            return p;
        });

        Assert.Equal(5, probe.SeenInAwake);
        Assert.True(probe.SawChildInAwake);
        Assert.Equal(["child.Awake", "child.OnEnable"], log);
    }

    [Fact]
    public void InactiveOrDisabledBehavioursGetNoCallbacksUntilActivated()
    {
        var world = NewWorld();
        var log = new List<string>();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child", parent.Transform);
        child.AddComponent(new Recorder(log, "I"));
        // The object is active and only the behaviour is off, so it gets Awake but no OnEnable; a
        // behaviour under an inactive parent gets neither.
        var disabled = new GameObject("d").AddComponent(new Recorder(log, "D") { Enabled = false });

        world.RunFrame(Dt);
        world.RunFrame(Dt);
        Assert.Equal(["D.Awake"], log);
        log.Clear();

        parent.SetActive(true);
        disabled.Enabled = true;
        Assert.Equal(["I.Awake", "I.OnEnable", "D.OnEnable"], log);
        log.Clear();

        world.RunFrame(Dt);
        Assert.Equal(["I.Start", "D.Start", "I.Update", "D.Update", "I.Late", "D.Late"], log);
        log.Clear();

        parent.SetActive(false);
        world.RunFrame(Dt);
        parent.SetActive(true);
        // Coming back brings OnEnable alone: Awake and Start happen once in a behaviour's life.
        Assert.Equal(["I.OnDisable", "D.Update", "D.Late", "I.OnEnable"], log);
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameAndTakesTheChildren()
    {
        var world = NewWorld();
        var log = new List<string>();
        var killer = new GameObject("K").AddComponent(new Recorder(log, "K"));
        var victim = new GameObject("V");
        victim.AddComponent(new Recorder(log, "V"));
        var child = new GameObject("VC", victim.Transform);
        child.AddComponent(new Recorder(log, "VC"));
        world.RunFrame(Dt);
        log.Clear();

        bool presentDuringFrame = false;
        killer.OnUpdated = r =>
        {
            r.OnUpdated = null;
            // K runs before V, so V and its child still have their updates ahead of them when they
            // are marked.
            GameObject.Destroy(victim);
            presentDuringFrame = !victim.IsDestroyed && world.Objects.Contains(victim);
        };
        world.RunFrame(Dt);

        Assert.True(presentDuringFrame);
        Assert.Equal(["K.Update", "V.Update", "VC.Update", "K.Late", "V.Late", "VC.Late"], log.Take(6));
        // Sorted, because the order between parent and child is left open. The next line checks
        // the unsorted log for the order that matters, OnDisable before OnDestroy.
        Assert.Equal(["V.OnDestroy", "V.OnDisable", "VC.OnDestroy", "VC.OnDisable"], log.Skip(6).Order());
        Assert.True(log.IndexOf("V.OnDisable") < log.IndexOf("V.OnDestroy"));
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(victim, world.Objects);
        Assert.DoesNotContain(child, world.Objects);
    }

    /// <summary>
    /// Value shows whether an instance survived with its state, Awakes whether it was set up again.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Value, Awakes;
        protected internal override void Awake() => Awakes++;
    }

    [Fact]
    public void SceneReloadRebuildsAndKeepsOnlyMarkedObjects()
    {
        var world = NewWorld();
        var log = new List<string>();
        int builds = 0;
        Counter? ads = null;
        world.SceneBuilder = w =>
        {
            builds++;
            var level = new GameObject("Level");
            var rec = level.AddComponent(new Recorder(log, "level" + builds));
            // Teardown that spawns something must not break the reload.
            rec.OnDestroyed = () => _ = new GameObject("Debris");
            new GameObject("Prop", level.Transform).AddComponent(new Recorder(log, "prop" + builds));
            // The captured variable outlives the scene, so the second build finds it set and makes
            // no second copy. Only the root is marked; Banner is kept as its child.
            if (ads is null)
            {
                var go = new GameObject("Ads");
                ads = go.AddComponent<Counter>();
                new GameObject("Banner", go.Transform);
                GameObject.DontDestroyOnLoad(go);
            }
        };
        world.LoadSceneNow();
        world.RunFrame(Dt);
        GameObject oldLevel = world.Objects.First(o => o.Name == "Level");
        ads!.Value = 7;

        // This only asks; the old scene is torn down and the new one built during the next
        // RunFrame.
        world.RequestSceneReload();
        world.RunFrame(Dt);

        // One load from LoadSceneNow and one from the reload.
        Assert.Equal(2, world.SceneLoads);
        Assert.Contains("level1.OnDestroy", log);
        Assert.Contains("prop1.OnDestroy", log);
        Assert.Contains("level2.Awake", log);
        Assert.True(oldLevel.IsDestroyed);
        Assert.Single(world.Objects, o => o.Name == "Level");
        Assert.False(ads.IsDestroyed);
        Assert.Equal(7, ads.Value);
        Assert.Equal(1, ads.Awakes);
        Assert.NotNull(ads.Transform.Find("Banner"));
        Assert.Contains(ads.GameObject, world.Objects);
    }

    [Fact]
    public void AReloadLeavesNothingOfTheOldSceneAlive()
    {
        var world = NewWorld();
        world.SceneBuilder = w => new GameObject("Level").AddComponent<Counter>();
        world.LoadSceneNow();
        world.RunFrame(Dt);
        // Only a weak reference may be held here, as a local of type GameObject could itself keep
        // the old level alive.
        WeakReference old = WeakOldLevel(world);

        world.RequestSceneReload();
        world.RunFrame(Dt);

        // Collected with the reload, not at some later moment in the middle of a level.
        Assert.False(old.IsAlive);
    }

    /// <summary>
    /// The strong reference exists only in this method's own stack frame and goes when it returns.
    /// Inlined, it could linger in the test and keep the object from being collected.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference WeakOldLevel(World world) => new(world.Objects.First(o => o.Name == "Level"));

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ExceptionInUpdateIsLoggedAndOthersStillUpdate()
    {
        var world = NewWorld();
        var log = new List<string>();
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent(new Recorder(log, "G"));

        world.RunFrame(Dt);
        world.RunFrame(Dt);

        // The thrower was created first, so the good one updates only if the exception is caught
        // per behaviour. Two errors in two frames show that the thrower stays in the pass after
        // failing.
        Assert.Equal(2, log.Count(l => l == "G.Update"));
        Assert.Equal(2, world.Log.Errors.Count);
        Assert.Contains("Thrower", world.Log.Errors[0]);
        Assert.Contains("boom", world.Log.Errors[0]);
    }

    [Fact]
    public void SwitchedOffBehavioursComeBackInCreationOrder()
    {
        var world = NewWorld();
        var log = new List<string>();
        var a = new GameObject("A").AddComponent(new Recorder(log, "A"));
        var b = new GameObject("B").AddComponent(new Recorder(log, "B"));
        new GameObject("C").AddComponent(new Recorder(log, "C"));
        world.RunFrame(Dt);
        log.Clear();

        // Switched off by an earlier behaviour in the pass: skipped at once.
        a.OnUpdated = _ => b.Enabled = false;
        world.RunFrame(Dt);
        Assert.Equal(["A.Update", "B.OnDisable", "C.Update", "A.Late", "C.Late"], log);
        log.Clear();

        a.OnUpdated = null;
        // OnEnable is logged here, before the frame begins, and B then takes its old place between
        // A and C instead of going to the end.
        b.Enabled = true;
        world.RunFrame(Dt);
        Assert.Equal(["B.OnEnable", "A.Update", "B.Update", "C.Update", "A.Late", "B.Late", "C.Late"], log);
        log.Clear();

        // Off and on again before its turn: it still runs in this pass, once.
        a.OnUpdated = _ =>
        {
            b.GameObject.SetActive(false);
            b.GameObject.SetActive(true);
        };
        world.RunFrame(Dt);
        world.RunFrame(Dt);
        // The callback stays set for both frames, so two updates mean exactly one a frame; a
        // behaviour listed twice after the switch would give more.
        Assert.Equal(2, log.Count(l => l == "B.Update"));
        Assert.Equal(["A.Update", "B.Update", "C.Update"], log.Where(l => l.EndsWith(".Update")).Take(3));
        Assert.Equal(["A.Late", "B.Late", "C.Late"], log.Where(l => l.EndsWith(".Late")).Take(3));
    }

    /// <summary>
    /// Logs the number of each frame it runs in, "U4" for Update and "L4" for LateUpdate. Skip is a
    /// field so that a test can change the length of the next rest; 0 asks for none.
    /// </summary>
    private sealed class Rester(List<string> ran, int skip) : Behaviour
    {
        public int Skip = skip;

        protected internal override void Update()
        {
            ran.Add("U" + Time.FrameCount);
            if (Skip > 0) SkipFrames(Skip);
        }

        protected internal override void LateUpdate() => ran.Add("L" + Time.FrameCount);
    }

    /// <summary>
    /// Asks for the longest rest whenever it runs, so it works one frame in every MostFramesSkipped
    /// + 1.
    /// </summary>
    private sealed class LongRester : Behaviour
    {
        protected internal override void Update() => SkipFrames(MostFramesSkipped);
    }

    [Fact]
    public void ACrowdRestingOverAndOverAllocatesNothingOnceWarm()
    {
        var world = NewWorld();
        for (int i = 0; i < 300; i++) new GameObject("R" + i).AddComponent<LongRester>();
        // Two full rounds of one working frame and one rest, so that lists have grown and code has
        // been compiled before counting begins.
        for (int i = 0; i < 2 * (Behaviour.MostFramesSkipped + 1); i++) world.RunFrame(Dt);
        // Counts this thread only, so tests running in parallel do not disturb the number.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Long enough for the crowd's wake-ups to come round to every frame number a rest can end on.
        for (int i = 0; i < 70 * (Behaviour.MostFramesSkipped + 1); i++) world.RunFrame(Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void SkipFramesLeavesTheBehaviourOutOfThatManyFrames()
    {
        var world = NewWorld();
        var ran = new List<string>();
        // Running in frame 0 and skipping three leaves out 1, 2 and 3, so the next turns are 4 and
        // 8.
        var rester = new GameObject("R").AddComponent(new Rester(ran, 3));
        for (int i = 0; i < 9; i++) world.RunFrame(Dt);
        // The frame that asks for the rest runs to its end.
        Assert.Equal(["U0", "L0", "U4", "L4", "U8", "L8"], ran);

        // Switched off and on while resting, it still waits for the end of its rest.
        ran.Clear();
        world.RunFrame(Dt); // 9: resting
        rester.Enabled = false;
        rester.Enabled = true;
        world.RunFrame(Dt); // 10: resting
        world.RunFrame(Dt); // 11: resting
        // Set before frame 12, when the rest from frame 8 ends, so it runs then and again in 13
        // without a pause.
        rester.Skip = 0;
        world.RunFrame(Dt);
        world.RunFrame(Dt);
        Assert.Equal(["U12", "L12", "U13", "L13"], ran);

        // Longer rests are cut to the longest the world keeps.
        ran.Clear();
        rester.Skip = 1000;
        // Covers frame 14, the whole rest, the waking frame and one more, so a rest cut to any
        // other length would change the list.
        for (int i = 0; i < BehaviourSchedule.LongestRest + 3; i++) world.RunFrame(Dt);
        Assert.Equal(["U14", "U" + (14 + BehaviourSchedule.LongestRest + 1)], ran.Where(f => f[0] == 'U'));

        // Destroyed while resting: nothing more, and no error.
        GameObject.Destroy(rester.GameObject);
        ran.Clear();
        // Longer than any rest, so a wake-up still pending for the destroyed behaviour would come
        // due within the loop.
        for (int i = 0; i < BehaviourSchedule.LongestRest + 3; i++) world.RunFrame(Dt);
        Assert.Empty(ran);
        Assert.Empty(world.Log.Errors);
    }
}
