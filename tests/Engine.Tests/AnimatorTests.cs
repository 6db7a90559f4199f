/*
 * Checks the engine's Animator by running small hand-built controllers in a real World and reading
 * back state names, bone angles, fired events and logged warnings. Each test builds an
 * AnimatorController, wraps it in a Rig, sets parameters, advances a counted number of frames and
 * then asserts. Time comes only from the step passed to each frame, so frame counts translate
 * directly into clip seconds. The clips turn bones about X alone, which lets a single angle stand
 * for a pose. Some tests replay the way the game drives its fighter, such as resetting all
 * triggers but one.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class AnimatorTests
{
    /// <summary>
    /// At this step 30 frames make half a second and 6 frames a tenth; the frame counts in the
    /// tests are chosen from that.
    /// </summary>
    private const float Dt = 1f / 60f;

    // The fighter's eleven triggers, in the order the game resets them.
    private static readonly string[] FighterTriggers =
    [
        "Run", "StartTransform", "EndTransform", "Attack", "FightIdle", "AttackBoss", "Jump", "AttackBossFinal", "GetHit",
        "StartDevolve", "EndDevolve",
    ];

    /// <summary>A model root with an animator and a small skeleton: Hips/LegL and Hips/Spine/ArmL.</summary>
    private sealed class Rig
    {
        public readonly World World = new();
        public readonly GameObject Root;
        public readonly Transform Hips, Leg, Spine, Arm;
        public readonly Animator Animator;

        /// <summary>
        /// The controller's first added state is the one the animator starts in, so the order of
        /// AddState calls in each test matters.
        /// </summary>
        public Rig(AnimatorController controller)
        {
            Root = new GameObject("Model");
            Hips = new GameObject("Hips", Root.Transform).Transform;
            Leg = new GameObject("LegL", Hips).Transform;
            Spine = new GameObject("Spine", Hips).Transform;
            Arm = new GameObject("ArmL", Spine).Transform;
            Arm.LocalRotation = MathX.Euler(0, 0, 10); // a rest pose that is not the identity
            Animator = Root.AddComponent<Animator>();
            Animator.Controller = controller;
        }

        /// <summary>
        /// Runs whole world frames, so behaviours and the IK pass run as well as the animator; at
        /// Speed 1 the clips advance by n times dt seconds.
        /// </summary>
        public void Frames(int n, float dt = Dt)
        {
            for (int i = 0; i < n; i++) World.RunFrame(dt);
        }

        /// <summary>
        /// Counts log lines, not distinct messages, so an expected 1 also proves that the warning
        /// was not repeated.
        /// </summary>
        public int Warnings(string containing) => World.Log.Lines.Count(l => l.StartsWith("warning:") && l.Contains(containing));
    }

    /// <summary>
    /// Two keys, from 0 to the given angle at the clip's end, so the angle shows how far playback
    /// has got: a 90 degree swing stands at 45 halfway through.
    /// </summary>
    private static AnimationClip Swing(string name, float length, string path, float degrees) =>
        new AnimationClip(name, length).Rotate(path, 0f, 0, 0, 0).Rotate(path, length, degrees, 0, 0);

    /// <summary>
    /// A single key gives the same pose at every moment, so an angle read from it depends on the
    /// state and blend weights and not on the clip's time.
    /// </summary>
    private static AnimationClip Hold(string name, float length, string path, float degrees) =>
        new AnimationClip(name, length).Rotate(path, 0f, degrees, 0, 0);

    /// <summary>
    /// Wrapping the angle lets it be compared directly with the small degree values given to the
    /// clips.
    /// </summary>
    private static float AngleX(Transform t) => MathX.WrapAngle(MathX.ToEuler(t.LocalRotation).X);

    /// <summary>
    /// Logs the enter and exit callbacks in order. OnExit runs after "exit" is logged and may set
    /// triggers on the animator from inside the callback.
    /// </summary>
    private sealed class Recorder : StateMachineBehaviour
    {
        public readonly List<string> Calls = new();
        public Action<Animator>? OnExit;

        public override void OnStateEnter(Animator animator) => Calls.Add("enter");

        public override void OnStateExit(Animator animator)
        {
            Calls.Add("exit");
            OnExit?.Invoke(animator);
        }
    }

    [Fact]
    public void Trigger_IsConsumedByItsTransition_AndOneResetBeforeTheUpdateNeverFires()
    {
        var c = new AnimatorController();
        c.AddState("Idle", Hold("Idle", 1f, "Hips", 0f));
        c.AddState("Attack", Hold("Attack", 1f, "Hips", 0f));
        c.AddTransition("Idle", "Attack", trigger: "Attack");
        c.AddTransition("Attack", "Idle", trigger: "Idle");
        var rig = new Rig(c);
        rig.Frames(2);

        // Both calls fall between two updates, so the animator never evaluates its transitions
        // while the trigger is set.
        rig.Animator.SetTrigger("Attack");
        rig.Animator.ResetTrigger("Attack");
        rig.Frames(3);
        Assert.Equal("Idle", rig.Animator.CurrentStateName);

        rig.Animator.SetTrigger("Attack");
        Assert.True(rig.Animator.IsTriggerSet("Attack"));
        rig.Frames(1);
        Assert.Equal("Attack", rig.Animator.CurrentStateName);
        Assert.False(rig.Animator.IsTriggerSet("Attack"));
        // Leaving Attack needs the "Idle" trigger, which is never set, so the state must hold
        // through these frames.
        rig.Frames(5);
        Assert.Equal("Attack", rig.Animator.CurrentStateName); // consumed: nothing fires twice
    }

    [Fact]
    public void UnusedTriggerStaysPendingAndFiresLater_UnlessAllButOneAreReset()
    {
        var c = new AnimatorController();
        c.AddTriggers(FighterTriggers);
        c.AddState("Idle", Hold("Idle", 1f, "Hips", 0f));
        c.AddState("Run", Hold("Run", 1f, "Hips", 0f));
        c.AddState("Jump", Hold("Jump", 1f, "Hips", 0f));
        c.AddTransition("Idle", "Run", trigger: "Run");
        c.AddTransition("Run", "Jump", trigger: "Jump");

        // Without resetting: a Jump set while idle waits, then fires as soon as Run can take it.
        var stale = new Rig(c);
        stale.Frames(1);
        // Idle has no transition that takes Jump, so three frames pass without consuming it.
        stale.Animator.SetTrigger("Jump");
        stale.Frames(3);
        Assert.True(stale.Animator.IsTriggerSet("Jump"));
        // Two frames are enough for both moves: Idle to Run on the new trigger, then Run to Jump
        // on the one still waiting.
        stale.Animator.SetTrigger("Run");
        stale.Frames(2);
        Assert.Equal("Jump", stale.Animator.CurrentStateName);

        // The game's switch: reset every other trigger, then set the one wanted.
        var rig = new Rig(c);
        rig.Frames(1);
        rig.Animator.SetTrigger("Jump");
        rig.Animator.SetTrigger("GetHit");
        // Jump and GetHit are both pending here. Without this loop the stale Jump would pull the
        // fighter out of Run, as it did above.
        foreach (string t in FighterTriggers)
            if (t != "Run") rig.Animator.ResetTrigger(t);
        rig.Animator.SetTrigger("Run");
        Assert.Equal(["Run"], FighterTriggers.Where(rig.Animator.IsTriggerSet));
        // Five frames leave ample time for a leftover Jump to fire, so still being in Run shows
        // that it is gone.
        rig.Frames(5);
        Assert.Equal("Run", rig.Animator.CurrentStateName);
        Assert.DoesNotContain(FighterTriggers, rig.Animator.IsTriggerSet);
    }

    [Fact]
    public void ExitTimeTransition_CrossFades_ThenExitCallbackChainsTheNextTrigger()
    {
        var c = new AnimatorController();
        c.AddTriggers(FighterTriggers);
        c.AddState("Run", Hold("Run", 1f, "Hips/LegL", 0f));
        AnimatorState end = c.AddState("EndTransform", Hold("End", 0.5f, "Hips/LegL", 90f), loop: false);
        c.AddState("Settle", Hold("Settle", 1f, "Hips/LegL", 0f));
        c.AddTransition("Run", "EndTransform", trigger: "EndTransform");
        // The exit time is a fraction of the clip, so 1 means the end of the 0.5 s clip; the fade
        // then runs from 0.5 s to 0.7 s.
        c.AddTransition("EndTransform", "Settle", exitTime: 1f, duration: 0.2f);
        c.AddTransition("Settle", "Run", trigger: "Run");
        var recorder = new Recorder
        {
            // What the game's end-of-transformation behaviour does on leaving the state.
            OnExit = a =>
            {
                // Clearing EndTransform before asking for Run keeps a repeated request from
                // sending Run straight back into this state.
                a.ResetTrigger("EndTransform");
                a.SetTrigger("Run");
            },
        };
        end.AddBehaviour(recorder);
        var rig = new Rig(c);
        rig.Frames(1);

        rig.Animator.SetTrigger("EndTransform");
        rig.Frames(1);
        Assert.Equal("EndTransform", rig.Animator.CurrentStateName);
        Assert.Equal(["enter"], recorder.Calls);

        rig.Frames(27); // 0.45 s into a 0.5 s clip: still playing it
        Assert.Equal("EndTransform", rig.Animator.CurrentStateName);
        Assert.Equal(90f, AngleX(rig.Leg), 2);

        // About 0.6 s in, the leg is near the middle of its way from 90 to 0 degrees. The wide
        // range allows for a frame either way and for the shape of the fade. The current state's
        // name is already that of the target.
        rig.Frames(9); // past the exit time and halfway through the 0.2 s fade
        Assert.Equal("Settle", rig.Animator.CurrentStateName);
        Assert.True(rig.Animator.IsInTransition);
        Assert.Equal(["enter"], recorder.Calls); // the state still plays while it fades out
        Assert.InRange(AngleX(rig.Leg), 20f, 70f);

        // Ten more frames reach about 0.77 s, past the end of the fade at 0.7 s, and only then is
        // the old state's exit reported.
        rig.Frames(10);
        Assert.False(rig.Animator.IsInTransition);
        Assert.Equal(["enter", "exit"], recorder.Calls);
        // Settle moves on only by the "Run" trigger, which nothing but the exit callback sets, so
        // arriving in Run proves the chain worked.
        rig.Frames(1);
        Assert.Equal("Run", rig.Animator.CurrentStateName);
        Assert.False(rig.Animator.IsTriggerSet("Run"));
    }

    /// <summary>
    /// Without KeepStateOnDisable, hiding the object loses both the state and the parameters: the
    /// animator is back in Idle with RunBlend at 0. With it, Attack and the value 2 survive.
    /// </summary>
    [Theory]
    [InlineData(false, "Idle", 0f)]
    [InlineData(true, "Attack", 2f)]
    public void HidingTheModel_RestartsItInItsDefaultState_UnlessItKeepsItsState(bool keep, string stateAfter, float blendAfter)
    {
        var c = new AnimatorController().AddFloat("RunBlend");
        c.AddState("Idle", Hold("Idle", 1f, "Hips", 0f));
        c.AddState("Attack", Hold("Attack", 1f, "Hips", 0f));
        c.AddTransition("Idle", "Attack", trigger: "Attack");
        var rig = new Rig(c);
        rig.Animator.KeepStateOnDisable = keep;
        rig.Animator.SetFloat("RunBlend", 2f);
        rig.Animator.SetTrigger("Attack");
        rig.Frames(2);
        Assert.Equal("Attack", rig.Animator.CurrentStateName);

        rig.Root.SetActive(false);
        rig.Frames(2);
        rig.Root.SetActive(true);
        rig.Frames(1);

        Assert.Equal(stateAfter, rig.Animator.CurrentStateName);
        Assert.Equal(blendAfter, rig.Animator.GetFloat("RunBlend"));
    }

    [Fact]
    public void Pose_SlerpsKeys_RestoresRestOfBonesTheStateDoesNotKey_AndLeavesOthersAlone()
    {
        var c = new AnimatorController();
        c.AddState("Swing", new AnimationClip("Swing", 1f)
            .Rotate("Hips/LegL", 0f, 0, 0, 0).Rotate("Hips/LegL", 1f, 90, 0, 0)
            .Rotate("Hips/Spine/ArmL", 0f, 40, 0, 0), loop: false);
        c.AddState("LegOnly", Hold("LegOnly", 1f, "Hips/LegL", 30f));
        c.AddTransition("Swing", "LegOnly", trigger: "Next");
        var rig = new Rig(c);
        // Taken before the first frame, because the Swing state turns the arm to 40 degrees as
        // soon as it plays.
        Quaternion armRest = rig.Arm.LocalRotation;
        rig.Spine.LocalRotation = MathX.Euler(5, 0, 0);

        // Half of the one-second swing: the leg is midway between its keys at 45 degrees, while
        // the arm's only key holds it at 40.
        rig.Frames(30);
        Assert.Equal(45f, AngleX(rig.Leg), 1);
        Assert.Equal(40f, AngleX(rig.Arm), 2);

        rig.Animator.SetTrigger("Next");
        // LegOnly has no key for the arm. If its rest pose were not restored, the arm would stay
        // at the 40 degrees Swing left it in.
        rig.Frames(2);
        Assert.Equal(30f, AngleX(rig.Leg), 2);
        Assert.True(MathX.Angle(armRest, rig.Arm.LocalRotation) < 0.01f, "a bone the new state does not key returns to its rest pose");
        Assert.Equal(5f, AngleX(rig.Spine), 3); // never animated: untouched
    }

    [Fact]
    public void BlendState_MixesItsClipsByTheFloat()
    {
        var c = new AnimatorController();
        c.AddBlendState("RunBlend", "RunBlend", true,
            new BlendMotion(0f, Hold("Idle", 1f, "Hips/LegL", 0f)),
            new BlendMotion(1f, Hold("Run", 0.5f, "Hips/LegL", 60f)),
            new BlendMotion(2f, Hold("Sprint", 0.5f, "Hips/LegL", 80f)));
        var rig = new Rig(c);

        // Between two thresholds the neighbours mix in proportion: 0.5 gives 30, halfway from 0 to
        // 60, and 1.5 gives 70, halfway from 60 to 80. A value beyond the last threshold, such as
        // 5, gives the last clip alone.
        foreach ((float blend, float expected) in new[] { (0f, 0f), (0.5f, 30f), (1.5f, 70f), (5f, 80f) })
        {
            rig.Animator.SetFloat("RunBlend", blend);
            rig.Frames(1);
            Assert.Equal(expected, AngleX(rig.Leg), 1);
        }
    }

    /// <summary>
    /// Speed, step and frame count multiply to 1.9 s in each row: 114/60, 0.5 x 0.1 x 38 and 5.7/3.
    /// That is one full pass of the one-second clip and 0.9 of the next, well short of the second
    /// "End", so rounding cannot add or drop an event.
    /// </summary>
    public static TheoryData<float, float, int> PlaybackOf1Point9Seconds => new()
    {
        { 1f, Dt, 114 },
        { 0.5f, 0.1f, 38 },
        { 5.7f, 1f / 3f, 1 }, // one huge step jumps over every event of almost two passes
    };

    [Theory]
    [MemberData(nameof(PlaybackOf1Point9Seconds))]
    public void Events_FireOncePerPassInOrder_OnLoopsAndWithinOneBigFrame(float speed, float dt, int frames)
    {
        var c = new AnimatorController();
        // The events are added out of time order on purpose; they must fire by their time in the
        // clip.
        c.AddState("Run", new AnimationClip("Run", 1f).Rotate("Hips/LegL", 0f, 0, 0, 0)
            .Event(0.75f, "StepR").Event(0f, "Begin").Event(0.25f, "StepL").Event(1f, "End"));
        var rig = new Rig(c);
        var fired = new List<string>();
        int bound = 0;
        rig.Animator.EventFired += fired.Add;
        rig.Animator.BindEvent("StepL", () => bound++);
        rig.Animator.Speed = speed;

        rig.Frames(frames, dt);

        // The first pass gives all four events and the second gives the three up to 0.75 s.
        // EventFired reports them whether or not a handler is bound.
        Assert.Equal(["Begin", "StepL", "StepR", "End", "Begin", "StepL", "StepR"], fired);
        Assert.Equal(2, bound);
        // StepR fires twice with no handler but is warned about once; StepL has a handler and so
        // is not warned about.
        Assert.Equal(1, rig.Warnings("event 'StepR'"));
        Assert.Equal(0, rig.Warnings("event 'StepL'"));
    }

    [Fact]
    public void NonLoopingClip_FiresItsEndEventOnceAndHoldsItsLastPose()
    {
        var c = new AnimatorController();
        c.AddState("Hit", Swing("Hit", 0.5f, "Hips/LegL", 50f).Event(0.5f, "Done"), loop: false);
        var rig = new Rig(c);
        var fired = new List<string>();
        rig.Animator.EventFired += fired.Add;

        // Two seconds is four lengths of the clip, so a clip that looped would report "Done" more
        // than once and lose its last pose.
        rig.Frames(120);

        Assert.Equal(["Done"], fired);
        Assert.Equal(50f, AngleX(rig.Leg), 2);
        // Normalized time keeps counting past 1 after the clip has ended; here it comes to about
        // 4.
        Assert.True(rig.Animator.NormalizedTime > 3f);
    }

    [Fact]
    public void SpeedZero_FreezesPoseTimeAndEvents()
    {
        var c = new AnimatorController();
        c.AddState("Run", Swing("Run", 1f, "Hips/LegL", 90f).Event(0.6f, "Step"));
        var rig = new Rig(c);
        int steps = 0;
        rig.Animator.EventFired += _ => steps++;
        // Stops at 0.5 s, just before the event at 0.6 s; the 60 frozen frames below would cross
        // it if time still ran.
        rig.Frames(30);
        float time = rig.Animator.NormalizedTime, angle = AngleX(rig.Leg);

        rig.Animator.Speed = 0f;
        rig.Frames(60);

        Assert.Equal(time, rig.Animator.NormalizedTime);
        Assert.Equal(angle, AngleX(rig.Leg), 4);
        Assert.Equal(0, steps);
    }

    [Fact]
    public void DampedFloat_MovesTowardTheTargetWithoutJumpingAndReachesIt()
    {
        var c = new AnimatorController().AddFloat("HandWeight");
        c.AddState("Idle", Hold("Idle", 1f, "Hips", 0f));
        var rig = new Rig(c);
        var a = rig.Animator;

        float previous = 0f;
        for (int i = 0; i < 120; i++)
        {
            // No world frame runs here: a damped SetFloat moves the value by the time step passed
            // to it, so the loop itself is the clock.
            a.SetFloat("HandWeight", 1f, 0.1f, Dt);
            float v = a.GetFloat("HandWeight");
            // The value must neither fall back nor overshoot the target, and the first step must
            // cover only part of the way.
            Assert.True(v >= previous && v <= 1f, $"step {i}: {v} after {previous}");
            if (i == 0) Assert.InRange(v, 0.001f, 0.5f);
            previous = v;
        }
        Assert.Equal(1f, previous, 3);

        // The slower time step the hand-posing uses when blending in still gets there, only later.
        for (int i = 0; i < 60; i++) a.SetFloat("HandWeight", 0f, 0.1f, Dt * 0.2f);
        // Sixty steps at a fifth of the frame time add up to just 0.2 s, twice the damping time,
        // so the value is well on its way to 0 but not there yet.
        Assert.InRange(a.GetFloat("HandWeight"), 0.02f, 0.9f);

        // The form without a damping time sets the value at once.
        a.SetFloat("HandWeight", 0.25f);
        Assert.Equal(0.25f, a.GetFloat("HandWeight"));
    }

    [Fact]
    public void UnknownOrMistypedParameter_WarnsOncePerNameAndChangesNothing()
    {
        var c = new AnimatorController().AddFloat("RunBlend").AddTrigger("Run");
        c.AddState("Idle", Hold("Idle", 1f, "Hips", 0f));
        var rig = new Rig(c);

        // Three rounds of the same mistakes must leave one warning for each name, so a bad call
        // made every frame cannot flood the log.
        for (int i = 0; i < 3; i++)
        {
            rig.Animator.SetTrigger("Fly");
            rig.Animator.SetFloat("Wings", 2f, 0.1f, Dt);
            rig.Animator.SetFloat("Run", 1f); // a trigger, not a float
        }
        rig.Frames(2);

        Assert.Equal(1, rig.Warnings("'Fly'"));
        Assert.Equal(1, rig.Warnings("'Wings'"));
        Assert.Equal(1, rig.Warnings("'Run'"));
        Assert.False(rig.Animator.IsTriggerSet("Fly"));
        // Setting a float under a trigger's name must not set the trigger.
        Assert.False(rig.Animator.IsTriggerSet("Run"));
        Assert.Equal(0, rig.World.ErrorCount);
    }

    /// <summary>Poses the left hand on a target from the IK pass, like the game's hand-posing component.</summary>
    private sealed class HandOnTarget : Behaviour, IAnimatorIKHandler
    {
        public float Weight;
        public Vector3 Target;
        public int Calls;

        /// <summary>
        /// Sends the current weight and target on each pass, so the test can change the fields
        /// freely; Calls shows that the pass really ran.
        /// </summary>
        public void OnAnimatorIK(Animator animator, int layer)
        {
            Calls++;
            animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, Weight);
            animator.SetIKPosition(AvatarIKGoal.LeftHand, Target);
        }
    }

    /// <summary>
    /// The arm is two bones of length 1, so its reach is 2 from the shoulder at (0, 2, 0). The
    /// first three targets lie about 1.41, 1.41 and 1.07 away, within reach; the fourth is 5 away,
    /// so the hand stops at 2 along the same line. A null expectation means only a range is
    /// checked.
    /// </summary>
    public static TheoryData<float, Vector3, Vector3?> IKCases => new()
    {
        // weight, target, where the hand ends up (the arm hangs from (0, 2, 0) to (0, 0, 0))
        { 0f, new Vector3(1f, 1f, 0f), new Vector3(0f, 0f, 0f) },
        { 1f, new Vector3(1f, 1f, 0f), new Vector3(1f, 1f, 0f) },
        { 1f, new Vector3(0.5f, 1.5f, 0.8f), new Vector3(0.5f, 1.5f, 0.8f) },
        { 1f, new Vector3(0f, 2f, 5f), new Vector3(0f, 2f, 2f) }, // out of reach: stretched toward it
        { 0.5f, new Vector3(1f, 1f, 0f), null }, // part way; a solve that built on last frame's would creep on
    };

    [Theory]
    [MemberData(nameof(IKCases))]
    public void IK_PullsTheHandOntoTheTargetByItsWeight_WithoutBuildingUpOverFrames(float weight, Vector3 target, Vector3? expected)
    {
        var c = new AnimatorController();
        c.AddState("Idle", Hold("Idle", 1f, "Hips", 0f));
        var rig = new Rig(c);
        // Lifts the shoulder to y = 2, so the two bones hanging down from it put the unposed hand
        // at the origin.
        rig.Root.Transform.Position = new Vector3(0f, 2f, 0f);
        var upper = new GameObject("UpperArm", rig.Root.Transform).Transform;
        var lower = new GameObject("ForeArm", upper).Transform;
        var hand = new GameObject("Hand", lower).Transform;
        lower.LocalPosition = new Vector3(0f, -1f, 0f);
        hand.LocalPosition = new Vector3(0f, -1f, 0f);
        rig.Animator.SetIKChain(AvatarIKGoal.LeftHand, upper, lower, hand);
        var ik = rig.Root.AddComponent<HandOnTarget>();
        ik.Weight = weight;
        ik.Target = target;

        rig.Frames(3);
        // Remembered so the same pose can be compared three frames later; a solve that started
        // from its own last result would have moved on by then.
        Vector3 first = hand.Position;
        rig.Frames(3);

        // Six frames have run; one of them may pass without an IK call.
        Assert.True(ik.Calls >= 5);
        // At half weight the hand must have left the origin and must not have reached the target,
        // with a margin of 0.05 at both ends.
        if (expected is { } e) Assert.True(Vector3.Distance(e, hand.Position) < 2e-3f, $"hand at {hand.Position}, expected {e}");
        else Assert.InRange(Vector3.Distance(target, hand.Position), 0.05f, Vector3.Distance(target, Vector3.Zero) - 0.05f);
        Assert.True(Vector3.Distance(first, hand.Position) < 1e-4f, "the solve starts from the animated pose every frame");
        Assert.Equal(1f, Vector3.Distance(upper.Position, lower.Position), 4); // bones keep their lengths
        Assert.Equal(1f, Vector3.Distance(lower.Position, hand.Position), 4);
    }

    [Fact]
    public void Evaluation_DoesNotAllocateOnceWarm()
    {
        var c = new AnimatorController().AddFloat("RunBlend").AddTrigger("Hit").AddTrigger("Run");
        // The blend state, events, cross-fades and IK are all set up together, so the measured
        // steps go through each of these paths.
        c.AddBlendState("RunBlend", "RunBlend", true,
            new BlendMotion(0f, Swing("Idle", 1f, "Hips/LegL", 10f).Event(0.5f, "Breath")),
            new BlendMotion(1f, Swing("Run", 0.4f, "Hips/LegL", 60f).Event(0.2f, "Step").Event(0.1f, "Unbound")));
        c.AddState("Hit", Swing("Hit", 0.3f, "Hips/Spine/ArmL", 45f), loop: false);
        c.AddTransition("RunBlend", "Hit", trigger: "Hit", duration: 0.1f);
        c.AddTransition("Hit", "RunBlend", exitTime: 1f, duration: 0.1f);
        var rig = new Rig(c);
        rig.Animator.BindEvent("Step", () => { });
        rig.Animator.BindEvent("Breath", () => { });
        rig.Animator.SetFloat("RunBlend", 0.6f);
        var ik = rig.Root.AddComponent<HandOnTarget>();
        // The offsets give the IK chain two bones of length 1 to solve.
        rig.Spine.LocalPosition = new Vector3(0f, 1f, 0f);
        rig.Arm.LocalPosition = new Vector3(0f, 1f, 0f);
        rig.Animator.SetIKChain(AvatarIKGoal.LeftHand, rig.Hips, rig.Spine, rig.Arm);
        ik.Weight = 0.5f;
        ik.Target = new Vector3(0.3f, -0.2f, 0.1f);
        rig.Frames(2);

        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Fifty steps are about 0.83 s, long enough for Hit to fade in, play its 0.3 s and
                // fade back, so each trigger runs the full round trip.
                if (i % 50 == 0) rig.Animator.SetTrigger("Hit");
                rig.Animator.SetFloat("RunBlend", 1f, 0.2f, Dt);
                // An unknown name warns only the first time, so repeating it must cost no memory;
                // the unbound event above tests the same for events.
                rig.Animator.SetTrigger("Nope");
                // Steps the animator directly, which keeps the rest of the world's frame out of
                // the measurement.
                rig.Animator.Step(Dt);
            }
        }

        // Warms up first: the one-time warnings and any buffers that grow on first use are paid
        // for here, before the count is taken.
        Run(200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(1000);
        // The total over 1000 steps must be exactly 0, so even one allocation in a rare branch,
        // such as the start of a transition, fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
