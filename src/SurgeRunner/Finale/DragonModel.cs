using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// The dragon of the summon: a long serpent body of eleven segments on a bone chain, a horned head
/// with a jaw that opens, and its one animation. It bursts out of the ground ahead of the fighter,
/// rears, lunges down over it (the Swallow event), gulps and hovers until the scene reloads.
/// </summary>
public static class DragonModel
{
    private const int Segments = 11;
    private const float SegmentLength = 1f;

    private static readonly Color Scale = Color.Hex("#E63946");
    private static readonly Color ScaleDark = Color.Hex("#A4161A");
    private static readonly Color Belly = Color.Hex("#FFD166");
    private static readonly Color Spike = Color.Hex("#FFB703");
    private static readonly Color Horn = Color.Hex("#FFF3D6");
    private static readonly Color Eye = Color.Hex("#FFF275");
    private static readonly Color Mouth = Color.Hex("#5C0A14");

    // Bend of each segment (degrees about its x axis; negative leans toward the fighter) in the key poses.
    private static readonly float[] Buried = [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
    private static readonly float[] Reared = [12, 12, 0, 0, 0, -24, -24, -24, -24, -24, -24];
    private static readonly float[] Lunged = [16, 16, -26, -26, -26, -26, -26, -26, -18, -18, -18];
    private static readonly float[] Gulped = [16, 16, -10, -14, -18, -20, -22, -22, -18, -10, -4];

    private static AnimatorController? s_controller;

    // Where the chain's base is: deep under the hole before the summon, at the hole once risen.
    private static readonly Vector3 BuriedBase = new(0f, -13f, 3f);
    private static readonly Vector3 RisenBase = new(0f, 0f, 3f);

    /// <summary>The time of the clip at which the jaws close on the fighter.</summary>
    public const float SwallowTime = 1.75f;

    /// <summary>
    /// Builds the dragon hidden under <paramref name="parent"/> (where it waits until summoned) and
    /// gives it to the fighter.
    /// </summary>
    public static Dragon Build(PlayerController player, Transform parent)
    {
        Dragon dragon = Build(parent);
        player.dragon = dragon;
        return dragon;
    }

    public static Dragon Build(Transform parent)
    {
        var root = new GameObject("Dragon", parent);
        Dragon dragon = root.AddComponent<Dragon>();

        BuildHole(root.Transform);
        GameObject body = Shapes.Empty("Body", root.Transform, BuriedBase);
        Transform bone = body.Transform;
        for (int i = 0; i < Segments; i++)
        {
            GameObject seg = Shapes.Empty("S" + i, bone, i == 0 ? Vector3.Zero : new Vector3(0f, SegmentLength, 0f));
            Segment(seg.Transform, i);
            bone = seg.Transform;
        }
        Head(bone);

        var cam = new GameObject("SwallowCam", root.Transform);
        // Read as the camera's pose inside its rig (a local glide): back and to the right of the
        // fighter, low enough to look up the whole arch of the body and see the jaws come down.
        cam.Transform.LocalPosition = new Vector3(5.5f, -4.0f, 1.5f);
        cam.Transform.LocalEulerAngles = new Vector3(-2f, -28f, 0f);
        dragon.swallowCam = cam.Transform;

        Animator animator = root.AddComponent<Animator>();
        animator.Controller = s_controller ??= BuildController();
        animator.Prepare(); // built hidden, summoned mid-run
        animator.Enabled = false;
        animator.BindEvent("TransitionCam", dragon.TransitionCam);
        animator.BindEvent("Swallow", dragon.Swallow);
        dragon.animator = animator;

        root.SetActive(false);
        return dragon;
    }

    private static void BuildHole(Transform root)
    {
        var hole = new GameObject("Hole", root);
        hole.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
        Shapes.Part("Pit", hole.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(3.4f, 0.06f, 3.4f), Color.Hex("#2B1B17"));
        Shapes.Part("Rim", hole.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.01f, 0f), new Vector3(4.4f, 0.05f, 4.4f), Color.Hex("#6B4F3A"));
        var rng = new Random(7);
        for (int i = 0; i < 9; i++)
        {
            float a = i / 9f * MathF.PI * 2f + (float)rng.NextDouble() * 0.4f;
            float r = 2.1f + (float)rng.NextDouble() * 0.6f;
            float s = 0.35f + (float)rng.NextDouble() * 0.45f;
            GameObject rock = Shapes.Part("Rubble", hole.Transform, PrimitiveMesh.Sphere, new Vector3(MathF.Sin(a) * r, s * 0.3f, MathF.Cos(a) * r),
                new Vector3(s * 1.3f, s, s * 1.1f), Color.Hex("#8D7B68"));
            rock.Transform.LocalEulerAngles = new Vector3(0f, a * MathX.Rad2Deg, 15f);
        }
        ParticleSystem dust = hole.AddComponent<ParticleSystem>();
        dust.Looping = false;
        dust.Duration = 1.2f;
        dust.EmissionRate = 0f;
        dust.AddBurst(0f, 40).AddBurst(0.35f, 30);
        dust.MaxParticles = 90;
        dust.Shape = ParticleShape.Sphere;
        dust.Radius = 1.4f;
        dust.StartLifetime = new Vector2(0.8f, 1.6f);
        dust.StartSpeed = new Vector2(2.5f, 6f);
        dust.StartSize = new Vector2(0.35f, 0.8f);
        dust.EndSizeMultiplier = 1.8f;
        dust.GravityModifier = 0.6f;
        dust.Drag = 1.5f;
        dust.FadeOut = true;
        dust.Mesh = PrimitiveMesh.Sphere;
        dust.Shading = ShadingMode.Lit;
        dust.SetStartColors(Color.Hex("#B59A7A"), Color.Hex("#9C8468"), Color.Hex("#D8C3A5"));
    }

    /// <summary>One body segment: a scale ball, a golden belly plate toward the fighter, a spike on the back.</summary>
    private static void Segment(Transform seg, int i)
    {
        float t = i / (float)(Segments - 1);
        float r = MathX.Lerp(1.35f, 0.9f, t);
        Color c = i % 2 == 0 ? Scale : Color.Lerp(Scale, ScaleDark, 0.35f);
        Shapes.Part("Ball", seg, PrimitiveMesh.Sphere, new Vector3(0f, SegmentLength * 0.5f, 0f), new Vector3(r, r * 1.05f, r), c, shadow: i % 3 == 0);
        Shapes.Part("Belly", seg, PrimitiveMesh.Sphere, new Vector3(0f, SegmentLength * 0.5f, -r * 0.22f), new Vector3(r * 0.8f, r * 0.9f, r * 0.62f), Belly);
        GameObject spike = Shapes.Part("Spike", seg, PrimitiveMesh.Cone, new Vector3(0f, SegmentLength * 0.45f, r * 0.5f), new Vector3(0.32f, 0.55f, 0.32f) * (r + 0.2f), Spike);
        spike.Transform.LocalEulerAngles = new Vector3(70f, 0f, 0f);
        if (i is 2 or 6)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                GameObject claw = Shapes.Part("Claw", seg, PrimitiveMesh.Capsule, new Vector3(side * r * 0.55f, SegmentLength * 0.4f, -r * 0.2f),
                    new Vector3(0.28f, 0.32f, 0.28f), ScaleDark);
                claw.Transform.LocalEulerAngles = new Vector3(-40f, 0f, side * 50f);
            }
        }
        if (i is 4 or 8)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                GameObject fin = Shapes.Part("Fin", seg, PrimitiveMesh.Cone, new Vector3(side * r * 0.55f, SegmentLength * 0.5f, r * 0.15f),
                    new Vector3(0.2f, 0.9f, 0.5f), Spike);
                fin.Transform.LocalEulerAngles = new Vector3(20f, 0f, -side * 75f);
            }
        }
    }

    /// <summary>The head: skull and snout along the chain, horns swept back, a jaw hinged on the belly side.</summary>
    private static void Head(Transform neck)
    {
        GameObject head = Shapes.Empty("Head", neck, new Vector3(0f, SegmentLength, 0f));
        Transform h = head.Transform;
        Shapes.Part("Skull", h, PrimitiveMesh.Sphere, new Vector3(0f, 0.35f, 0.1f), new Vector3(1.25f, 1.1f, 1.05f), Scale, shadow: true);
        Shapes.Part("Snout", h, PrimitiveMesh.Capsule, new Vector3(0f, 1.0f, 0.1f), new Vector3(0.85f, 0.5f, 0.6f), Scale);
        Shapes.Part("Nose", h, PrimitiveMesh.Sphere, new Vector3(0f, 1.45f, 0.2f), new Vector3(0.7f, 0.35f, 0.45f), ScaleDark);
        foreach (float side in new[] { -1f, 1f })
        {
            Shapes.Part("Eye", h, PrimitiveMesh.Sphere, new Vector3(side * 0.4f, 0.55f, 0.45f), new Vector3(0.3f, 0.34f, 0.22f), Eye,
                shading: ShadingMode.Unlit);
            Shapes.Part("Pupil", h, PrimitiveMesh.Sphere, new Vector3(side * 0.44f, 0.6f, 0.53f), new Vector3(0.09f, 0.22f, 0.09f), UiKit.Ink,
                shading: ShadingMode.Unlit);
            GameObject horn = Shapes.Part("Horn", h, PrimitiveMesh.Cone, new Vector3(side * 0.38f, -0.05f, 0.5f), new Vector3(0.26f, 1.1f, 0.26f), Horn);
            horn.Transform.LocalEulerAngles = new Vector3(-150f, 0f, side * 25f);
            GameObject whisker = Shapes.Part("Whisker", h, PrimitiveMesh.Cylinder, new Vector3(side * 0.75f, 1.25f, -0.05f),
                new Vector3(0.06f, 1.3f, 0.06f), Belly);
            whisker.Transform.LocalEulerAngles = new Vector3(-20f, 0f, side * 60f);
            for (int k = 0; k < 3; k++)
            {
                GameObject tooth = Shapes.Part("Tooth", h, PrimitiveMesh.Cone, new Vector3(side * (0.18f + k * 0.1f), 1.25f - k * 0.22f, -0.22f),
                    new Vector3(0.1f, 0.22f, 0.1f), Color.White);
                tooth.Transform.LocalEulerAngles = new Vector3(180f, 0f, 0f);
            }
        }
        Shapes.Part("Gullet", h, PrimitiveMesh.Sphere, new Vector3(0f, 0.55f, -0.2f), new Vector3(0.8f, 0.9f, 0.6f), Mouth);

        GameObject jaw = Shapes.Empty("Jaw", h, new Vector3(0f, 0.15f, -0.35f));
        Shapes.Part("Lower", jaw.Transform, PrimitiveMesh.Capsule, new Vector3(0f, 0.75f, -0.05f), new Vector3(0.75f, 0.5f, 0.35f), Scale);
        Shapes.Part("Chin", jaw.Transform, PrimitiveMesh.Sphere, new Vector3(0f, 0.55f, -0.12f), new Vector3(0.6f, 0.7f, 0.3f), Belly);
        foreach (float side in new[] { -1f, 1f })
            Shapes.Part("Tooth", jaw.Transform, PrimitiveMesh.Cone, new Vector3(side * 0.22f, 1.1f, 0.1f), new Vector3(0.1f, 0.2f, 0.1f), Color.White);
    }

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Dragon");
        c.AddState("Summon", Summon(), loop: false);
        c.AddState("Hover", Hover());
        c.AddTransition("Summon", "Hover", exitTime: 1f, duration: 0.3f);
        return c;
    }

    private static string SegPath(int i)
    {
        var path = "Body";
        for (int k = 0; k <= i; k++) path += "/S" + k;
        return path;
    }

    private static string HeadPath => SegPath(Segments - 1) + "/Head";

    private static void Pose(AnimationClip clip, float t, float[] bends, float sway, float headPitch, float jaw)
    {
        for (int i = 0; i < Segments; i++)
        {
            // Alternate the sideways sway down the body so it reads as a serpent, not a rod.
            float side = sway * MathF.Sin(i * 0.9f);
            clip.Rotate(SegPath(i), t, bends[i], 0f, side);
        }
        clip.Rotate(HeadPath, t, headPitch, 0f, 0f);
        clip.Rotate(HeadPath + "/Jaw", t, -jaw, 0f, 0f);
    }

    private static AnimationClip Summon()
    {
        var clip = new AnimationClip("Summon", 2.6f);
        clip.Move("Body", 0f, BuriedBase)
            .Move("Body", 0.9f, RisenBase)
            .Move("Body", 2.6f, RisenBase);
        Pose(clip, 0f, Buried, 0f, 0f, 0f);
        Pose(clip, 0.9f, Reared, 6f, -10f, 10f);
        Pose(clip, 1.3f, Reared, -6f, -20f, 45f);
        Pose(clip, 1.55f, Reared, 0f, 10f, 50f);
        Pose(clip, SwallowTime - 0.05f, Lunged, 0f, 0f, 55f);
        Pose(clip, SwallowTime + 0.08f, Lunged, 0f, 0f, 0f);
        Pose(clip, 2.1f, Lunged, 3f, 0f, 0f);
        Pose(clip, 2.6f, Gulped, -4f, 25f, 0f);
        clip.Event(0.15f, "TransitionCam").Event(SwallowTime, "Swallow");
        return clip;
    }

    private static AnimationClip Hover()
    {
        var clip = new AnimationClip("Hover", 2.4f);
        // Keyed, or the body would sink back to its buried rest place.
        clip.Move("Body", 0f, RisenBase).Move("Body", 1.2f, RisenBase + new Vector3(0f, 0.35f, 0f)).Move("Body", 2.4f, RisenBase);
        Pose(clip, 0f, Gulped, -4f, 25f, 0f);
        Pose(clip, 1.2f, Gulped, 5f, 15f, 8f);
        Pose(clip, 2.4f, Gulped, -4f, 25f, 0f);
        return clip;
    }
}
