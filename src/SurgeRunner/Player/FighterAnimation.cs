/*
 * Builds every fighter pose in code and wires the clips into one state machine. FighterAssembly
 * calls Attach once for each stage model; the first call builds the controller with its clips, and
 * later ones reuse it. Clips address bones by path from the stage root, so the same clip drives
 * any model that FighterModels.Build makes. Triggers carry the names of the AnimationState values,
 * and the float "RunBlend" chooses the run by stage. Clips that follow one another repeat each
 * other's poses at the seam, so a change to the last key of one usually needs the same change in
 * the first key of the next.
 */
using System.Numerics;
using Engine;
using static SurgeRunner.PlayerController;

namespace SurgeRunner;

/// <summary>
/// The fighter's clips and its animator controller, shared by every stage model.
/// <para>
/// A model change runs through four states: "StartTransform" (or "StartDevolve") powers up on the
/// old model and, when left, has the fighter swap its model; "EndTransform" (or "EndDevolve")
/// plays on the new one and, when left, sets "Run", which leads on from "Recover". Where no model change
/// follows (the first level), the old model plays a release after its start and runs on.
/// </para>
/// </summary>
internal static class FighterAnimation
{
    /// <summary>
    /// Filled by the first read of Controller and kept from then on. The stages' animators all
    /// point at this one object, so a change to a state or clip reaches every model.
    /// </summary>
    private static AnimatorController? s_controller;

    /// <summary>
    /// Bone paths relative to the object that holds the Animator, which is the stage root. They
    /// must spell the names FighterModels.Build gives its empties and match
    /// FighterModels.BonePaths; a bone renamed in one place only is no longer the one these clips
    /// address.
    /// </summary>
    private const string Hips = "Hips", Spine = "Hips/Spine", Head = "Hips/Spine/Head";
    private const string ArmL = "Hips/Spine/ArmL", ArmR = "Hips/Spine/ArmR";
    private const string ForeL = "Hips/Spine/ArmL/ForeL", ForeR = "Hips/Spine/ArmR/ForeR";
    private const string LegL = "Hips/LegL", LegR = "Hips/LegR", ShinL = "Hips/LegL/ShinL", ShinR = "Hips/LegR/ShinR";
    /// <summary>
    /// Move keys hold whole positions, not offsets, so each one adds its shift to this. It has to
    /// equal the local position at which FighterModels.Build places "Hips", or the body would jump
    /// when a clip with Move keys starts.
    /// </summary>
    private static readonly Vector3 HipsRest = new(0f, 1f, 0f);

    /// <summary>
    /// Expects a finished model, bones included, because the clips are bound to it here. The
    /// controller is assigned before Prepare so that there is something to bind.
    /// </summary>
    public static Animator Attach(GameObject model)
    {
        Animator animator = model.AddComponent<Animator>();
        animator.Controller = Controller;
        // Stages are built hidden and shown mid-run; binding now keeps that moment free of allocation.
        animator.Prepare();
        return animator;
    }

    public static AnimatorController Controller => s_controller ??= BuildController();

    /// <summary>
    /// Runs in a fixed order: parameters, then states, then transitions. The loop that adds the
    /// "Run" transitions walks the states present at that moment, so a new state has to be added
    /// above it or it gets no way back to running.
    /// </summary>
    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Fighter");
        // One trigger for each enum name. The transitions below name theirs with nameof, so
        // renaming an enum value keeps both sides in step, while the state names are plain strings
        // and have to be changed by hand.
        c.AddTriggers(Enum.GetNames<AnimationState>());
        c.AddFloat("RunBlend");
        c.AddState("Idle", Idle());
        BlendMotion[] runs = RunMotions();
        // "Run" and "Recover" get the same motions and the same blend parameter, so passing from
        // one to the other does not change the way the fighter runs.
        c.AddBlendState("Run", "RunBlend", true, runs);

        // Model changes.
        c.AddState("StartTransform", PowerUp(), loop: false).AddBehaviour(new StartTransformBehaviour { isDevolve = false });
        // The same motion as "EndTransform" but without a behaviour: it plays on the model that
        // stays, so there is no finished change to report. "DevolveRecover" stands in the same
        // relation to "EndDevolve".
        c.AddState("PowerRelease", Release("PowerRelease"), loop: false);
        c.AddState("EndTransform", Release("EndTransform"), loop: false).AddBehaviour(new EndTransformBehaviour());
        c.AddState("StartDevolve", Slump(), loop: false).AddBehaviour(new StartTransformBehaviour { isDevolve = true });
        c.AddState("DevolveRecover", ShakeOff("DevolveRecover"), loop: false);
        c.AddState("EndDevolve", ShakeOff("EndDevolve"), loop: false).AddBehaviour(new EndTransformBehaviour());
        // Where the end states hand over: "Run" from here leads back to running and is used up on the way.
        c.AddBlendState("Recover", "RunBlend", true, runs);

        // The finales.
        c.AddState("FightIdle", FightIdle());
        // "Attack" and "AttackBossFinal" have no exit-time transition below, so their last pose
        // stands until a trigger moves the fighter on. "AttackBoss", "Jump" and "GetHit" return to
        // "FightIdle" when their clip ends.
        c.AddState("Attack", Attack(), loop: false);
        c.AddState("AttackBoss", Jab(), loop: false);
        c.AddState("AttackBossFinal", Uppercut(), loop: false);
        c.AddState("Jump", Jump(), loop: false);
        c.AddState("GetHit", GetHit(), loop: false);

        // "Run" leads back to running from every state but the start states: the end state a new
        // rise cuts short sets it on its way out, and the power-up must not be cut short in turn.
        foreach (AnimatorState state in c.States)
            if (state.Name is not ("Run" or "StartTransform" or "StartDevolve"))
                c.AddTransition(state.Name, "Run", nameof(AnimationState.Run), duration: 0.15f);
        // These can interrupt whatever is playing, including another model change. They depend on
        // their trigger alone, so the code that sets a trigger decides whether the moment is
        // right.
        c.AddAnyStateTransition("StartTransform", nameof(AnimationState.StartTransform), 0.1f);
        c.AddAnyStateTransition("EndTransform", nameof(AnimationState.EndTransform));
        c.AddAnyStateTransition("StartDevolve", nameof(AnimationState.StartDevolve), 0.1f);
        c.AddAnyStateTransition("EndDevolve", nameof(AnimationState.EndDevolve));
        c.AddAnyStateTransition("Attack", nameof(AnimationState.Attack), 0.08f);
        c.AddAnyStateTransition("FightIdle", nameof(AnimationState.FightIdle), 0.15f);
        // Without the self transition a second trigger during a jab could not start the clip over,
        // and quick repeated punches would show as one. "GetHit" has it for the same reason.
        c.AddAnyStateTransition("AttackBoss", nameof(AnimationState.AttackBoss), 0.05f).CanTransitionToSelf = true;
        c.AddAnyStateTransition("Jump", nameof(AnimationState.Jump), 0.05f);
        c.AddAnyStateTransition("AttackBossFinal", nameof(AnimationState.AttackBossFinal), 0.08f);
        c.AddAnyStateTransition("GetHit", nameof(AnimationState.GetHit), 0.05f).CanTransitionToSelf = true;

        // The start states cut, so the new model takes over from the very pose the old one ended in.
        c.AddTransition("StartTransform", "PowerRelease", exitTime: 1f);
        // Goes directly to "Run", since nothing on this path has set the "Run" trigger and so none
        // is left to use up.
        c.AddTransition("PowerRelease", "Run", exitTime: 1f, duration: 0.15f);
        // Takes the detour through "Recover" because leaving the end state sets the "Run" trigger.
        // The "Run" state has no transition that consumes it, so going there directly would leave
        // the trigger pending, and it would cut short the next state that does accept it.
        c.AddTransition("EndTransform", "Recover", exitTime: 1f, duration: 0.12f);
        c.AddTransition("StartDevolve", "DevolveRecover", exitTime: 1f);
        c.AddTransition("DevolveRecover", "Run", exitTime: 1f, duration: 0.15f);
        c.AddTransition("EndDevolve", "Recover", exitTime: 1f, duration: 0.12f);
        // The jab and "FightIdle" share their end pose, and the short blends cover what differs
        // after a jump or a hit.
        c.AddTransition("AttackBoss", "FightIdle", exitTime: 1f, duration: 0.1f);
        c.AddTransition("Jump", "FightIdle", exitTime: 1f, duration: 0.1f);
        c.AddTransition("GetHit", "FightIdle", exitTime: 1f, duration: 0.1f);
        c.DefaultState = c.GetState("Idle");
        return c;
    }

    /// <summary>
    /// One slow breath: the spine tips 4 degrees at 0.8 s and the arms open from 8 to 12 degrees.
    /// The first and last keys are equal, so the loop has no seam.
    /// </summary>
    private static AnimationClip Idle()
    {
        var clip = new AnimationClip("Idle", 1.6f);
        foreach (float t in new[] { 0f, 0.8f, 1.6f })
        {
            float breathe = t == 0.8f ? 4f : 0f;
            clip.Rotate(Spine, t, breathe, 0f, 0f)
                .Rotate(ArmL, t, 0f, 0f, -8f - breathe)
                .Rotate(ArmR, t, 0f, 0f, 8f + breathe);
        }
        return clip;
    }

    /// <summary>By stage (the "RunBlend" value): a light jog, a sprint, and a low power run with the arms swept back.</summary>
    private static BlendMotion[] RunMotions() =>
    [
        new BlendMotion(0f, Run("Run", 0.62f, 1f)),
        new BlendMotion(2f, Run("Sprint", 0.54f, 1.25f)),
        new BlendMotion(4f, PowerRun()),
    ];

    /// <summary>A run cycle: legs and arms swing in opposition, the body leans into the run.</summary>
    private static AnimationClip Run(string name, float length, float amount)
    {
        var clip = new AnimationClip(name, length);
        float h = length * 0.5f;
        // The amount scales the swing but not the elbows, which stay bent at 70 degrees. At 1.25
        // the legs swing 56.25 degrees, the arms 62.5, and the trailing knee bends 75.
        float leg = 45f * amount, arm = 50f * amount, knee = 60f * amount;
        // The sign s flips at half time and returns at the end, which closes the loop. A negative
        // X angle swings a limb forward: with s = 1 the left leg is ahead with its knee nearly
        // straight at 10 degrees, while the right leg trails with a bent knee and the left arm is
        // back.
        foreach ((float t, float s) in new[] { (0f, 1f), (h, -1f), (length, 1f) })
        {
            clip.Rotate(Spine, t, 12f * amount, 0f, 0f)
                .Rotate(LegL, t, -leg * s, 0f, 0f)
                .Rotate(LegR, t, leg * s, 0f, 0f)
                .Rotate(ShinL, t, s > 0 ? 10f : knee, 0f, 0f)
                .Rotate(ShinR, t, s > 0 ? knee : 10f, 0f, 0f)
                .Rotate(ArmL, t, arm * s, 0f, -10f)
                .Rotate(ArmR, t, -arm * s, 0f, 10f)
                .Rotate(ForeL, t, -70f, 0f, 0f)
                .Rotate(ForeR, t, -70f, 0f, 0f);
        }
        return clip;
    }

    /// <summary>
    /// Differs from Run in more than amount, so it has its own keys. The spine leans 28 degrees and
    /// the head turns back 18, leaving the face about 10 degrees below level. The arms do not swing
    /// through: they stay behind the body, moving between 59 and 71 degrees.
    /// </summary>
    private static AnimationClip PowerRun()
    {
        const float length = 0.48f, h = length * 0.5f;
        var clip = new AnimationClip("PowerRun", length);
        foreach ((float t, float s) in new[] { (0f, 1f), (h, -1f), (length, 1f) })
        {
            clip.Rotate(Spine, t, 28f, 0f, 0f)
                .Rotate(Head, t, -18f, 0f, 0f)
                .Rotate(LegL, t, -62f * s, 0f, 0f)
                .Rotate(LegR, t, 62f * s, 0f, 0f)
                .Rotate(ShinL, t, s > 0 ? 15f : 85f, 0f, 0f)
                .Rotate(ShinR, t, s > 0 ? 85f : 15f, 0f, 0f)
                .Rotate(ArmL, t, 65f + 6f * s, 0f, -18f)
                .Rotate(ArmR, t, 65f - 6f * s, 0f, 18f)
                .Rotate(ForeL, t, -10f, 0f, 0f)
                .Rotate(ForeR, t, -10f, 0f, 0f);
        }
        return clip;
    }

    /// <summary>The crouch of a power-up: fists pulled in, the body shaking with the charge.</summary>
    private static AnimationClip PowerUp()
    {
        const float length = 0.7f;
        var clip = new AnimationClip("StartTransform", length);
        Neutral(clip, 0f);
        for (int i = 1; i <= 6; i++)
        {
            // Spreads six keys evenly from 0.12 s to the very end, 0.116 s apart: 0.12, 0.236,
            // 0.352, 0.468, 0.584 and 0.7. The time before the first is the drop from standing
            // into the crouch. The spine's yaw changes sign at each key, and that alone makes the
            // shaking.
            float t = 0.12f + (i - 1) * ((length - 0.12f) / 5f);
            float shake = i % 2 == 0 ? 4f : -4f;
            clip.Move(Hips, t, HipsRest + new Vector3(0f, -0.16f, 0f))
                .Rotate(Spine, t, 22f, shake, 0f)
                .Rotate(Head, t, 12f, 0f, 0f)
                .Rotate(LegL, t, -45f, 0f, -12f)
                .Rotate(LegR, t, -45f, 0f, 12f)
                .Rotate(ShinL, t, 75f, 0f, 0f)
                .Rotate(ShinR, t, 75f, 0f, 0f)
                .Rotate(ArmL, t, -25f, 0f, -38f)
                .Rotate(ArmR, t, -25f, 0f, 38f)
                .Rotate(ForeL, t, -105f, 0f, 0f)
                .Rotate(ForeR, t, -105f, 0f, 0f);
        }
        return clip;
    }

    /// <summary>The release after a power-up: out of the crouch, arms thrown wide and up, then ready to run.</summary>
    private static AnimationClip Release(string name)
    {
        const float length = 0.6f;
        var clip = new AnimationClip(name, length);
        // Repeats the crouch of PowerUp without its shake. This clip follows a cut, often onto
        // another model, so the two sets of angles have to be changed together.
        clip.Move(Hips, 0f, HipsRest + new Vector3(0f, -0.16f, 0f))
            .Rotate(Spine, 0f, 22f, 0f, 0f)
            .Rotate(Head, 0f, 12f, 0f, 0f)
            .Rotate(LegL, 0f, -45f, 0f, -12f)
            .Rotate(LegR, 0f, -45f, 0f, 12f)
            .Rotate(ShinL, 0f, 75f, 0f, 0f)
            .Rotate(ShinR, 0f, 75f, 0f, 0f)
            .Rotate(ArmL, 0f, -25f, 0f, -38f)
            .Rotate(ArmR, 0f, -25f, 0f, 38f)
            .Rotate(ForeL, 0f, -105f, 0f, 0f)
            .Rotate(ForeR, 0f, -105f, 0f, 0f);
        // Two equal keys hold the open pose from 0.16 to 0.34 s; with a single key the arms would
        // start to fall as soon as they were up.
        foreach (float t in new[] { 0.16f, 0.34f })
        {
            clip.Move(Hips, t, HipsRest + new Vector3(0f, 0.08f, 0f))
                .Rotate(Spine, t, -12f, 0f, 0f)
                .Rotate(Head, t, -18f, 0f, 0f)
                .Rotate(LegL, t, 0f, 0f, -14f)
                .Rotate(LegR, t, 0f, 0f, 14f)
                .Rotate(ShinL, t, 0f, 0f, 0f)
                .Rotate(ShinR, t, 0f, 0f, 0f)
                .Rotate(ArmL, t, 0f, 0f, -140f)
                .Rotate(ArmR, t, 0f, 0f, 140f)
                .Rotate(ForeL, t, 0f, 0f, -10f)
                .Rotate(ForeR, t, 0f, 0f, 10f);
        }
        Neutral(clip, length);
        return clip;
    }

    /// <summary>Power drained: the body slumps forward, the arms hang.</summary>
    private static AnimationClip Slump()
    {
        const float length = 0.6f;
        var clip = new AnimationClip("StartDevolve", length);
        Neutral(clip, 0f);
        // The slump is reached at 0.2 s and held to the end by an equal second key, which leaves
        // the body in the pose ShakeOff starts from.
        foreach (float t in new[] { 0.2f, length })
        {
            clip.Move(Hips, t, HipsRest + new Vector3(0f, -0.1f, 0f))
                .Rotate(Spine, t, 38f, 0f, 0f)
                .Rotate(Head, t, 28f, 0f, 0f)
                .Rotate(LegL, t, -20f, 0f, 0f)
                .Rotate(LegR, t, -20f, 0f, 0f)
                .Rotate(ShinL, t, 30f, 0f, 0f)
                .Rotate(ShinR, t, 30f, 0f, 0f)
                .Rotate(ArmL, t, -20f, 0f, -4f)
                .Rotate(ArmR, t, -20f, 0f, 4f)
                .Rotate(ForeL, t, -5f, 0f, 0f)
                .Rotate(ForeR, t, -5f, 0f, 0f);
        }
        return clip;
    }

    /// <summary>Out of the slump with a shake of the head.</summary>
    private static AnimationClip ShakeOff(string name)
    {
        const float length = 0.5f;
        var clip = new AnimationClip(name, length);
        // Takes over the slump's hips, spine, head, arms and legs, so the cut from "StartDevolve"
        // does not show there. Keep these angles equal to those in Slump.
        clip.Move(Hips, 0f, HipsRest + new Vector3(0f, -0.1f, 0f))
            .Rotate(Spine, 0f, 38f, 0f, 0f)
            .Rotate(Head, 0f, 28f, 0f, 0f)
            .Rotate(ArmL, 0f, -20f, 0f, -4f)
            .Rotate(ArmR, 0f, -20f, 0f, 4f)
            .Rotate(LegL, 0f, -20f, 0f, 0f)
            .Rotate(LegR, 0f, -20f, 0f, 0f)
            .Rotate(ShinL, 0f, 30f, 0f, 0f)
            .Rotate(ShinR, 0f, 30f, 0f, 0f);
        // The head turns to 22, -22 and 22 degrees at these times, while the spine has already
        // risen from 38 to 10. The last 0.15 s brings everything to rest.
        float[] times = { 0.15f, 0.25f, 0.35f };
        for (int i = 0; i < times.Length; i++)
            clip.Rotate(Head, times[i], 5f, i % 2 == 0 ? 22f : -22f, 0f).Rotate(Spine, times[i], 10f, 0f, 0f);
        Neutral(clip, length);
        return clip;
    }

    /// <summary>
    /// The guard that the fight clips return to, with a dip of 0.05 at half time as its only
    /// movement. Jab starts and ends on these angles, so a change to the stance belongs there too.
    /// </summary>
    private static AnimationClip FightIdle()
    {
        const float length = 0.9f;
        var clip = new AnimationClip("FightIdle", length);
        foreach (float t in new[] { 0f, length * 0.5f, length })
        {
            float bob = t == length * 0.5f ? -0.05f : 0f;
            clip.Move(Hips, t, HipsRest + new Vector3(0f, bob, 0f))
                .Rotate(Spine, t, 10f, -15f, 0f)
                .Rotate(LegL, t, -25f, 0f, -10f)
                .Rotate(LegR, t, 15f, 0f, 10f)
                .Rotate(ShinL, t, 30f, 0f, 0f)
                .Rotate(ShinR, t, 25f, 0f, 0f)
                .Rotate(ArmL, t, -55f, 0f, -18f)
                .Rotate(ArmR, t, -45f, 0f, 18f)
                .Rotate(ForeL, t, -110f, 0f, 0f)
                .Rotate(ForeR, t, -115f, 0f, 0f);
        }
        return clip;
    }

    /// <summary>The finish attack: wind up, then a straight punch that holds.</summary>
    private static AnimationClip Attack()
    {
        var clip = new AnimationClip("Attack", 0.6f);
        // The right arm starts in the guard, draws back to 50 degrees at 0.25 s and shoots forward
        // to -95 by 0.38 s as the elbow opens from -120 to 0. The keys at 0.6 s repeat those at
        // 0.38 s, which holds the punch.
        clip.Rotate(Spine, 0f, 10f, -15f, 0f).Rotate(ArmR, 0f, -45f, 0f, 18f).Rotate(ForeR, 0f, -110f, 0f, 0f)
            .Rotate(Spine, 0.25f, 5f, -40f, 0f).Rotate(ArmR, 0.25f, 50f, 0f, 30f).Rotate(ForeR, 0.25f, -120f, 0f, 0f)
            .Rotate(Spine, 0.38f, 15f, 30f, 0f).Rotate(ArmR, 0.38f, -95f, 0f, 5f).Rotate(ForeR, 0.38f, 0f, 0f, 0f)
            .Rotate(Spine, 0.6f, 15f, 30f, 0f).Rotate(ArmR, 0.6f, -95f, 0f, 5f).Rotate(ForeR, 0.6f, 0f, 0f, 0f);
        foreach (float t in new[] { 0f, 0.6f })
            clip.Rotate(ArmL, t, -55f, 0f, -18f).Rotate(ForeL, t, -110f, 0f, 0f).Rotate(LegL, t, -30f, 0f, 0f).Rotate(LegR, t, 25f, 0f, 0f)
                .Rotate(ShinL, t, 30f, 0f, 0f).Rotate(ShinR, t, 20f, 0f, 0f);
        return clip;
    }

    /// <summary>
    /// A quick left punch, fully out at 0.12 s and back by 0.35 s. The bones it keys begin and end
    /// at FightIdle's angles, so it can restart or hand back without a visible jump. The hips and
    /// shins have no keys here.
    /// </summary>
    private static AnimationClip Jab()
    {
        var clip = new AnimationClip("AttackBoss", 0.35f);
        clip.Rotate(ArmL, 0f, -55f, 0f, -18f).Rotate(ForeL, 0f, -110f, 0f, 0f)
            .Rotate(ArmL, 0.12f, -95f, 0f, -5f).Rotate(ForeL, 0.12f, -5f, 0f, 0f)
            .Rotate(ArmL, 0.35f, -55f, 0f, -18f).Rotate(ForeL, 0.35f, -110f, 0f, 0f)
            .Rotate(Spine, 0f, 10f, -15f, 0f).Rotate(Spine, 0.12f, 12f, 20f, 0f).Rotate(Spine, 0.35f, 10f, -15f, 0f);
        foreach (float t in new[] { 0f, 0.35f })
            clip.Rotate(ArmR, t, -45f, 0f, 18f).Rotate(ForeR, t, -115f, 0f, 0f).Rotate(LegL, t, -25f, 0f, -10f).Rotate(LegR, t, 15f, 0f, 10f);
        return clip;
    }

    /// <summary>
    /// Crouches to 0.2 below rest at 0.25 s, then drives up to 0.25 above it at 0.45 s with the
    /// right arm at -170 degrees, almost straight overhead. Hips and arm get a further equal key at
    /// 0.8 s, so the fighter ends in the raised pose.
    /// </summary>
    private static AnimationClip Uppercut()
    {
        var clip = new AnimationClip("AttackBossFinal", 0.8f);
        clip.Move(Hips, 0f, HipsRest).Move(Hips, 0.25f, HipsRest + new Vector3(0f, -0.2f, 0f)).Move(Hips, 0.45f, HipsRest + new Vector3(0f, 0.25f, 0f))
            .Move(Hips, 0.8f, HipsRest + new Vector3(0f, 0.25f, 0f))
            .Rotate(ArmR, 0f, -45f, 0f, 18f).Rotate(ArmR, 0.25f, 20f, 0f, 25f).Rotate(ArmR, 0.45f, -170f, 0f, 10f).Rotate(ArmR, 0.8f, -170f, 0f, 10f)
            .Rotate(ForeR, 0f, -115f, 0f, 0f).Rotate(ForeR, 0.25f, -120f, 0f, 0f).Rotate(ForeR, 0.45f, -20f, 0f, 0f)
            .Rotate(Spine, 0f, 10f, 0f, 0f).Rotate(Spine, 0.25f, 30f, -20f, 0f).Rotate(Spine, 0.45f, -15f, 15f, 0f)
            .Rotate(LegL, 0.25f, -50f, 0f, 0f).Rotate(ShinL, 0.25f, 80f, 0f, 0f).Rotate(LegL, 0.45f, 0f, 0f, 0f).Rotate(ShinL, 0.45f, 0f, 0f, 0f)
            .Rotate(LegR, 0.25f, -50f, 0f, 0f).Rotate(ShinR, 0.25f, 80f, 0f, 0f).Rotate(LegR, 0.45f, 10f, 0f, 0f).Rotate(ShinR, 0.45f, 40f, 0f, 0f);
        return clip;
    }

    /// <summary>
    /// The factor k is 0 on the ground and 1 at the peak, so the tuck of the limbs follows the
    /// height. Hips are moved in the model's own units: the 0.9 rise becomes 1.44 on the top stage,
    /// whose root is scaled by 1.6.
    /// </summary>
    private static AnimationClip Jump()
    {
        var clip = new AnimationClip("Jump", 0.6f);
        clip.Move(Hips, 0f, HipsRest).Move(Hips, 0.3f, HipsRest + new Vector3(0f, 0.9f, 0f)).Move(Hips, 0.6f, HipsRest);
        foreach ((float t, float k) in new[] { (0f, 0f), (0.3f, 1f), (0.6f, 0f) })
            clip.Rotate(LegL, t, -60f * k, 0f, 0f).Rotate(LegR, t, -40f * k, 0f, 0f).Rotate(ShinL, t, 100f * k, 0f, 0f)
                .Rotate(ShinR, t, 90f * k, 0f, 0f).Rotate(ArmL, t, -40f * k, 0f, -40f * k).Rotate(ArmR, t, -40f * k, 0f, 40f * k);
        return clip;
    }

    /// <summary>
    /// Snaps back within 0.1 s and eases out over the remaining 0.35 s. The pose is scaled by k,
    /// with the hips pushed 0.15 backward at its peak, and both ends are neutral.
    /// </summary>
    private static AnimationClip GetHit()
    {
        var clip = new AnimationClip("GetHit", 0.45f);
        foreach ((float t, float k) in new[] { (0f, 0f), (0.1f, 1f), (0.45f, 0f) })
            clip.Rotate(Spine, t, -25f * k, 0f, 0f).Rotate(Head, t, -20f * k, 0f, 0f).Rotate(ArmL, t, -30f * k, 0f, -50f * k)
                .Rotate(ArmR, t, -30f * k, 0f, 50f * k).Move(Hips, t, HipsRest + new Vector3(0f, 0f, -0.15f * k));
        return clip;
    }

    /// <summary>Standing straight: every bone the model-change clips move, at rest.</summary>
    private static void Neutral(AnimationClip clip, float t)
    {
        clip.Move(Hips, t, HipsRest);
        foreach (string bone in new[] { Spine, Head, LegL, LegR, ShinL, ShinR, ForeL, ForeR })
            clip.Rotate(bone, t, 0f, 0f, 0f);
        // The arms rest 8 degrees away from the body, as they do at the start of Idle. A bone
        // added to a model-change clip needs a key in this method as well, or it will not be
        // brought back to rest.
        clip.Rotate(ArmL, t, 0f, 0f, -8f).Rotate(ArmR, t, 0f, 0f, 8f);
    }
}
