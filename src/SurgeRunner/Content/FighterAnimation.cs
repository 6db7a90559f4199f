/*
 * Builds the fighter's idle and run clips key by key and puts them in one animator controller.
 * Attach gives a model an Animator and that controller, which the first call builds and later
 * calls reuse. Clips find bones by path, so the paths must match the hierarchy FighterModels
 * builds.
 */
using Engine;

namespace SurgeRunner;

/// <summary>The fighter's clips and its animator controller, shared by every stage model.</summary>
internal static class FighterAnimation
{
    private static AnimatorController? s_controller;

    public static Animator Attach(GameObject model)
    {
        Animator animator = model.AddComponent<Animator>();
        animator.Controller = s_controller ??= BuildController();
        return animator;
    }

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Fighter");
        c.AddTriggers(Enum.GetNames<PlayerController.AnimationState>());
        c.AddState("Idle", Idle());
        // The motion at 1 has a shorter cycle and wider swings: leg keys of 45 * 1.35 = 60.75
        // against 45.
        c.AddBlendState("Run", "RunBlend", true, new BlendMotion(0f, Run(0.62f, 1f)), new BlendMotion(1f, Run(0.5f, 1.35f)));
        c.AddAnyStateTransition("Run", nameof(PlayerController.AnimationState.Run), 0.15f);
        return c;
    }

    private static AnimationClip Idle()
    {
        var clip = new AnimationClip("Idle", 1.6f);
        foreach (float t in new[] { 0f, 0.8f, 1.6f })
        {
            // The exact comparison holds because t comes from the same literal; the outer keys
            // match, so the end meets the start.
            float breathe = t == 0.8f ? 4f : 0f;
            clip.Rotate("Hips/Spine", t, breathe, 0f, 0f)
                .Rotate("Hips/Spine/ArmL", t, 0f, 0f, -8f - breathe)
                .Rotate("Hips/Spine/ArmR", t, 0f, 0f, 8f + breathe);
        }
        return clip;
    }

    /// <summary>A run cycle: legs and arms swing in opposition, the body leans into the run.</summary>
    private static AnimationClip Run(float length, float amount)
    {
        var clip = new AnimationClip("Run", length);
        float h = length * 0.5f;
        float leg = 45f * amount, arm = 50f * amount, knee = 60f * amount;
        // The last key repeats the first so the cycle closes. At amount 1 the first key sets LegL
        // to -45 with its shin at 10, and LegR to 45 with its shin at 60.
        foreach ((float t, float s) in new[] { (0f, 1f), (h, -1f), (length, 1f) })
        {
            clip.Rotate("Hips/Spine", t, 12f * amount, 0f, 0f)
                .Rotate("Hips/LegL", t, -leg * s, 0f, 0f)
                .Rotate("Hips/LegR", t, leg * s, 0f, 0f)
                .Rotate("Hips/LegL/ShinL", t, s > 0 ? 10f : knee, 0f, 0f)
                .Rotate("Hips/LegR/ShinR", t, s > 0 ? knee : 10f, 0f, 0f)
                .Rotate("Hips/Spine/ArmL", t, arm * s, 0f, -10f)
                .Rotate("Hips/Spine/ArmR", t, -arm * s, 0f, 10f)
                .Rotate("Hips/Spine/ArmL/ForeL", t, -70f, 0f, 0f)
                .Rotate("Hips/Spine/ArmR/ForeR", t, -70f, 0f, 0f);
        }
        return clip;
    }
}
