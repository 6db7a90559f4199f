/*
 * Builds the finish enemy from primitive shapes and code-made animation clips. Build is the way
 * in: it picks a look, assembles the jointed body, puts an Animator on it, then hands the
 * skeleton, a ragdoll template, the aura and the hit trigger to one EnemyAttack component. The
 * bone paths are the contract between body and clips: BuildBody names the joints and the clips key
 * them by path, so both looks can play from one controller, made on the first Build and kept in a
 * static field. Aura and hit trigger hang beside the body rather than inside it, so neither its
 * scale nor its poses move them.
 */
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// The two looks of the finish enemy, a horned brute and an armoured knight, on the same bone
/// hierarchy as the fighter so that the ragdoll takes over the very pose of the flight. Each look
/// faces the fighter (its model is turned half round under the enemy), carries its boss aura and
/// the collider of its boss swing.
/// </summary>
internal static class FinishEnemyModels
{
    /// <summary>
    /// Must equal the number of entries in Looks, since Build indexes that array directly: 0 and 1
    /// are valid, and anything else throws.
    /// </summary>
    public const int VariantCount = 2;
    /// <summary>
    /// Uniform scale of the body root alone. Joint offsets and hip keys are written unscaled, so
    /// hips at height 1 stand at 1.35 under the enemy; the aura and the swing box are sized in
    /// unscaled units and must be adjusted by hand if this changes.
    /// </summary>
    public const float BodySize = 1.35f;

    /// <summary>Total mass of the enemy's ragdoll: the push is per bone, so this sets how far it flies.</summary>
    public const float RagdollMass = 100f;

    /// <summary>
    /// Paths start below the body root, where the Animator sits, and must match the names and
    /// nesting in BuildBody letter for letter. Renaming or re-parenting a joint there means
    /// changing these too, or the clips no longer address it.
    /// </summary>
    private const string Hips = "Hips", Spine = "Hips/Spine", Head = "Hips/Spine/Head";
    private const string ArmL = "Hips/Spine/ArmL", ArmR = "Hips/Spine/ArmR", ForeL = "Hips/Spine/ArmL/ForeL", ForeR = "Hips/Spine/ArmR/ForeR";
    private const string LegL = "Hips/LegL", LegR = "Hips/LegR", ShinL = "Hips/LegL/ShinL", ShinR = "Hips/LegR/ShinR";
    /// <summary>
    /// Serves both as the place where BuildBody puts the hips and as the base the clips add their
    /// hip offsets to, so model and animation stay at the same height when it changes.
    /// </summary>
    private static readonly Vector3 HipsRest = new(0f, 1f, 0f);

    /// <summary>
    /// Created by the first Build and reused by later ones. Sharing works because the clips touch
    /// joints only, which both looks have under the same paths, and never a look's own parts.
    /// </summary>
    private static AnimatorController? s_controller;

    /// <summary>
    /// Knight selects different geometry as well as colours; Name ends up in the names of the enemy
    /// object and its ragdoll.
    /// </summary>
    private readonly record struct Look(string Name, Color Skin, Color Suit, Color Trim, Color Eyes, bool Knight);

    /// <summary>
    /// The position in this array is the variant number: 0 is the brute, 1 the knight.
    /// </summary>
    private static readonly Look[] Looks =
    [
        new("Brute", Color.Hex("#8E6CC8"), Color.Hex("#4A3553"), Color.Hex("#F4E9D8"), Color.Hex("#FFD23F"), false),
        new("Knight", Color.Hex("#A9B4C2"), Color.Hex("#5C6B7A"), Color.Hex("#D62839"), Color.Hex("#FF4D5E"), true),
    ];

    /// <summary>Builds look <paramref name="variant"/> under the enemy root, inactive until the enemy shows it.</summary>
    public static EnemyAttack Build(int variant, Transform enemyRoot)
    {
        Look look = Looks[variant];
        var go = new GameObject("Enemy" + look.Name, enemyRoot);
        // After this half turn the look's own +Z points along the enemy root's -Z. Whatever is
        // placed in front of the look, such as the swing box at Z 3.2, therefore lies on the
        // root's -Z side.
        go.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);

        GameObject body = BuildBody(look, go.Transform);
        Animator animator = body.AddComponent<Animator>();
        animator.Controller = s_controller ??= BuildController();
        animator.Prepare(); // built hidden, shown at the finish
        Transform[] skeleton = RagdollTemplates.SkeletonOf(body.Transform);

        // Filled before it is attached: its set-up binds the swing's events on the animator.
        var attack = new EnemyAttack
        {
            animator = animator,
            bones = skeleton,
            ragdoll = EnemyRagdoll(body, look.Name),
            aura = BuildAura(go.Transform, look),
            attackCollider = BuildSwing(go.Transform),
        };
        go.AddComponent(attack);
        go.SetActive(false);
        return attack;
    }

    // The template is the copy the ragdoll builder rigs from this body; it is no fighter, so it takes the heavier push.
    private static Template EnemyRagdoll(GameObject body, string name)
    {
        // Rigged once per look, outside the factory below. The factory clones this rig and changes
        // only the clone, so the shared rig keeps its own masses and player flag.
        Template rigged = RagdollTemplates.Fighter(body);
        return new Template("Ragdoll Enemy" + name, () =>
        {
            GameObject clone = World.Current!.Instantiate(rigged);
            clone.Name = "Ragdoll Enemy" + name;
            Ragdoll ragdoll = clone.GetComponent<Ragdoll>()!;
            ragdoll.isPlayerRagdoll = false;
            float total = 0f;
            // A first pass adds up the masses and a second scales them, so the bones keep their
            // proportions while the sum becomes RagdollMass. If they add up to 50, the factor is 2
            // and a bone of 5 becomes 10. Passing true counts inactive children in both passes, so
            // the sum covers the same bodies that get scaled.
            foreach (Rigidbody rb in clone.GetComponentsInChildren<Rigidbody>(true)) total += rb.Mass;
            // Without bodies, or with a zero sum, the division has no meaning and the masses stay
            // as they are.
            if (total > 0f)
                foreach (Rigidbody rb in clone.GetComponentsInChildren<Rigidbody>(true)) rb.Mass *= RagdollMass / total;
            return clone;
        });
    }

    /// <summary>
    /// Empty objects are the joints and shapes hang from them, so a shape's position is measured
    /// from its joint and it swings around that joint when a clip turns it. The looks differ in
    /// torso and head shapes and in details of the limbs, but the joints are placed identically,
    /// which the shared clips rely on.
    /// </summary>
    private static GameObject BuildBody(Look look, Transform parent)
    {
        var root = new GameObject("Body", parent);
        root.Transform.LocalScale = new Vector3(BodySize);
        GameObject hips = Shapes.Empty("Hips", root.Transform, HipsRest);
        GameObject spine = Shapes.Empty("Spine", hips.Transform, new Vector3(0f, 0.1f, 0f));
        GameObject head = Shapes.Empty("Head", spine.Transform, new Vector3(0f, 0.85f, 0f));
        Color dark = UiKit.Ink;

        if (look.Knight)
        {
            Shapes.Part("Torso", spine.Transform, PrimitiveMesh.Capsule, new Vector3(0f, 0.35f, 0f), new Vector3(0.7f, 0.38f, 0.46f), look.Skin, shadow: true);
            Shapes.Part("ChestPlate", spine.Transform, PrimitiveMesh.Cube, new Vector3(0f, 0.42f, 0.2f), new Vector3(0.5f, 0.46f, 0.1f), Color.Hex("#D7DEE7"));
            Shapes.Part("Crest", spine.Transform, PrimitiveMesh.Sphere, new Vector3(0f, 0.45f, 0.26f), new Vector3(0.16f, 0.16f, 0.05f), look.Trim);
            Shapes.Part("Belt", spine.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.02f, 0f), new Vector3(0.66f, 0.1f, 0.48f), Color.Hex("#C9A227"));
            GameObject cape = Shapes.Part("Cape", spine.Transform, PrimitiveMesh.Cube, new Vector3(0f, 0.2f, -0.27f), new Vector3(0.66f, 0.95f, 0.04f), look.Trim,
                shadow: true);
            // A positive pitch carries the lower edge backward, so the cape hangs away from the
            // legs.
            cape.Transform.LocalEulerAngles = new Vector3(10f, 0f, 0f);
            Shapes.Part("Helmet", head.Transform, PrimitiveMesh.Sphere, new Vector3(0f, 0.13f, 0f), new Vector3(0.48f, 0.5f, 0.48f), look.Skin);
            Shapes.Part("Visor", head.Transform, PrimitiveMesh.Cube, new Vector3(0f, 0.14f, 0.2f), new Vector3(0.36f, 0.1f, 0.12f), dark);
            Shapes.Part("EyeGlow", head.Transform, PrimitiveMesh.Cube, new Vector3(0f, 0.14f, 0.255f), new Vector3(0.26f, 0.035f, 0.02f), look.Eyes,
                shading: ShadingMode.Unlit);
            GameObject plume = Shapes.Part("Plume", head.Transform, PrimitiveMesh.Cone, new Vector3(0f, 0.44f, -0.06f), new Vector3(0.14f, 0.36f, 0.3f),
                look.Trim);
            plume.Transform.LocalEulerAngles = new Vector3(-30f, 0f, 0f);
        }
        else
        {
            Shapes.Part("Torso", spine.Transform, PrimitiveMesh.Capsule, new Vector3(0f, 0.36f, 0f), new Vector3(0.78f, 0.4f, 0.52f), look.Skin, shadow: true);
            Shapes.Part("Belly", spine.Transform, PrimitiveMesh.Sphere, new Vector3(0f, 0.22f, 0.14f), new Vector3(0.6f, 0.5f, 0.42f), Color.Hex("#B79AE0"));
            Shapes.Part("Belt", spine.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.0f, 0f), new Vector3(0.74f, 0.12f, 0.56f), Color.Hex("#6B4A3A"));
            Shapes.Part("Buckle", spine.Transform, PrimitiveMesh.Cube, new Vector3(0f, 0.0f, 0.28f), new Vector3(0.14f, 0.1f, 0.04f), Color.Hex("#FFD23F"));
            Shapes.Part("Face", head.Transform, PrimitiveMesh.Sphere, new Vector3(0f, 0.12f, 0f), new Vector3(0.46f), look.Skin);
            foreach (float side in new[] { -1f, 1f })
            {
                GameObject horn = Shapes.Part("Horn", head.Transform, PrimitiveMesh.Cone, new Vector3(side * 0.16f, 0.36f, 0f), new Vector3(0.1f, 0.26f, 0.1f),
                    look.Trim);
                // Negating side mirrors the tilt: both horns lean outward, while the tusks below
                // use the opposite sign and lean inward.
                horn.Transform.LocalEulerAngles = new Vector3(0f, 0f, -side * 28f);
                Shapes.Part("Eye", head.Transform, PrimitiveMesh.Sphere, new Vector3(side * 0.09f, 0.16f, 0.2f), new Vector3(0.07f), look.Eyes,
                    shading: ShadingMode.Unlit);
                GameObject tusk = Shapes.Part("Tusk", head.Transform, PrimitiveMesh.Cone, new Vector3(side * 0.08f, 0.0f, 0.19f), new Vector3(0.05f, 0.1f, 0.05f),
                    look.Trim);
                tusk.Transform.LocalEulerAngles = new Vector3(0f, 0f, side * 12f);
            }
            GameObject brow = Shapes.Part("Brow", head.Transform, PrimitiveMesh.Cube, new Vector3(0f, 0.24f, 0.19f), new Vector3(0.32f, 0.05f, 0.06f), dark);
            brow.Transform.LocalEulerAngles = new Vector3(-10f, 0f, 0f);
        }

        // Left is -X. The clips depend on this: a negative roll spreads a left limb outward and a
        // positive roll a right one, hence the opposite signs on their arm and leg keys.
        foreach ((string side, float x) in new[] { ("L", -1f), ("R", 1f) })
        {
            GameObject arm = Shapes.Empty("Arm" + side, spine.Transform, new Vector3(x * 0.42f, 0.62f, 0f));
            Shapes.Part("Upper", arm.Transform, PrimitiveMesh.Capsule, new Vector3(0f, -0.2f, 0f), new Vector3(0.21f, 0.21f, 0.21f), look.Skin);
            Shapes.Part("Pad", arm.Transform, PrimitiveMesh.Sphere, new Vector3(x * 0.04f, 0.02f, 0f), new Vector3(0.3f, 0.22f, 0.3f),
                look.Knight ? Color.Hex("#D7DEE7") : look.Suit);
            if (!look.Knight)
            {
                GameObject spike = Shapes.Part("PadSpike", arm.Transform, PrimitiveMesh.Cone, new Vector3(x * 0.12f, 0.15f, 0f), new Vector3(0.08f, 0.17f, 0.08f),
                    look.Trim);
                spike.Transform.LocalEulerAngles = new Vector3(0f, 0f, -x * 35f);
            }
            GameObject fore = Shapes.Empty("Fore" + side, arm.Transform, new Vector3(0f, -0.42f, 0f));
            Shapes.Part("Lower", fore.Transform, PrimitiveMesh.Capsule, new Vector3(0f, -0.17f, 0f), new Vector3(0.19f, 0.18f, 0.19f), look.Skin);
            Shapes.Part("Bracer", fore.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, -0.22f, 0f), new Vector3(0.22f, 0.12f, 0.22f), look.Suit);
            Shapes.Part("Fist", fore.Transform, look.Knight ? PrimitiveMesh.Cube : PrimitiveMesh.Sphere, new Vector3(0f, -0.4f, 0f),
                new Vector3(0.21f), look.Knight ? Color.Hex("#5C6B7A") : look.Skin);

            GameObject leg = Shapes.Empty("Leg" + side, hips.Transform, new Vector3(x * 0.18f, -0.05f, 0f));
            Shapes.Part("Thigh", leg.Transform, PrimitiveMesh.Capsule, new Vector3(0f, -0.22f, 0f), new Vector3(0.23f, 0.22f, 0.23f),
                look.Knight ? look.Skin : look.Suit);
            GameObject shin = Shapes.Empty("Shin" + side, leg.Transform, new Vector3(0f, -0.45f, 0f));
            Shapes.Part("Calf", shin.Transform, PrimitiveMesh.Capsule, new Vector3(0f, -0.2f, 0f), new Vector3(0.2f, 0.2f, 0.2f), look.Knight ? look.Skin : look.Suit);
            // At rest the boot's middle is at 1 - 0.05 - 0.45 - 0.43 = 0.07, about half its height
            // of 0.16, so the sole meets the ground. Changing the hip height or a leg length lifts
            // or sinks the feet unless this offset follows.
            Shapes.Part("Boot", shin.Transform, PrimitiveMesh.Cube, new Vector3(0f, -0.43f, 0.06f), new Vector3(0.24f, 0.16f, 0.34f), dark);
        }
        return root;
    }

    /// <summary>A glowing shell and a ring on the ground, beating; the look wears it as a boss.</summary>
    private static GameObject BuildAura(Transform variant, Look look)
    {
        // A child of the look, not of the body, so the ring stays on the ground while the hips
        // rise and fall, and the ragdoll rigged from the body carries no aura.
        var aura = new GameObject("Aura", variant);
        Color glow = look.Knight ? Color.Hex("#FF4D5E") : Color.Hex("#B06CFF");
        GameObject shell = Shapes.Part("Shell", aura.Transform, PrimitiveMesh.Sphere, new Vector3(0f, 1.7f, 0f), new Vector3(1.9f, 3.4f, 1.9f),
            glow.WithAlpha(0.16f), shading: ShadingMode.Unlit);
        shell.AddComponent<Pulse>().amount = 1.08f;
        GameObject ring = Shapes.Part("Ring", aura.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(2.8f, 0.02f, 2.8f),
            glow.WithAlpha(0.45f), shading: ShadingMode.Unlit);
        Pulse beat = ring.AddComponent<Pulse>();
        beat.amount = 1.2f;
        beat.period = 0.35f;
        // Has its own active flag, so showing the look does not yet show the aura.
        aura.SetActive(false);
        return aura;
    }

    /// <summary>The reach of the boss's smash in front of it; armed only while the swing can hit.</summary>
    private static GameObject BuildSwing(Transform variant)
    {
        var swing = new GameObject("AttackCollider", variant) { Tag = Tags.BossAttack };
        // With the size below, the box covers Z 1.1 to 5.3 ahead of the enemy, Y 0 to 2 and X 1.3
        // to either side. It is fixed to the look and does not follow the fists, so the timing of
        // the hit comes from the clip events alone.
        swing.Transform.LocalPosition = new Vector3(0f, 1f, 3.2f);
        BoxCollider box = swing.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2.6f, 2f, 4.2f);
        swing.SetActive(false);
        return swing;
    }

    // ---- animation ----

    private static AnimatorController BuildController()
    {
        // GetHit has no way back to Idle, so its last pose holds through the flight. Attack and
        // GetHitBossFight play to their end and then blend into Idle.
        var c = new AnimatorController("FinishEnemy");
        c.AddState("Idle", Idle());
        c.AddState("GetHit", GetHit(), loop: false);
        c.AddState("Attack", Smash(), loop: false);
        c.AddState("GetHitBossFight", Flinch(), loop: false);
        c.AddAnyStateTransition("GetHit", "GetHit", 0.05f);
        c.AddAnyStateTransition("Attack", "Attack", 0.1f);
        // Lets a new hit restart the flinch while one is still playing, so quick successive hits
        // each show.
        c.AddAnyStateTransition("GetHitBossFight", "GetHitBossFight", 0.04f).CanTransitionToSelf = true;
        c.AddTransition("Attack", "Idle", exitTime: 1f, duration: 0.15f);
        c.AddTransition("GetHitBossFight", "Idle", exitTime: 1f, duration: 0.1f);
        return c;
    }

    /// <summary>Ready to fight: fists up, weight rocking.</summary>
    private static AnimationClip Idle()
    {
        var clip = new AnimationClip("Idle", 1.2f);
        // k is the strength of the sway, 0 to 1 and back. The first and last keys are equal, so
        // the loop closes without a jump; halfway the hips are down to 0.95 and the arms have
        // moved in opposite directions, to -66 and -46 degrees.
        foreach ((float t, float k) in new[] { (0f, 0f), (0.6f, 1f), (1.2f, 0f) })
        {
            clip.Move(Hips, t, HipsRest + new Vector3(0f, -0.05f * k, 0f))
                .Rotate(Spine, t, 8f + 3f * k, 6f * k, 0f)
                .Rotate(Head, t, -4f, 0f, 0f)
                .Rotate(ArmL, t, -60f - 6f * k, 0f, -22f)
                .Rotate(ForeL, t, -100f, 0f, 0f)
                .Rotate(ArmR, t, -52f + 6f * k, 0f, 22f)
                .Rotate(ForeR, t, -110f, 0f, 0f)
                .Rotate(LegL, t, -18f, 0f, -8f)
                .Rotate(LegR, t, 12f, 0f, 8f)
                .Rotate(ShinL, t, 22f + 6f * k, 0f, 0f)
                .Rotate(ShinR, t, 14f + 6f * k, 0f, 0f);
        }
        return clip;
    }

    /// <summary>Blown off its feet: arched back, limbs thrown forward; held for the flight.</summary>
    private static AnimationClip GetHit()
    {
        var clip = new AnimationClip("GetHit", 0.3f);
        // Starts at a fifth of the full pose, so the blow reads from the first frame: the spine is
        // already at -7.6 degrees and reaches -38 at 0.3 seconds.
        foreach ((float t, float k) in new[] { (0f, 0.2f), (0.3f, 1f) })
        {
            clip.Move(Hips, t, HipsRest + new Vector3(0f, 0.35f * k, 0f))
                .Rotate(Spine, t, -38f * k, 0f, 0f)
                .Rotate(Head, t, -28f * k, 0f, 0f)
                .Rotate(ArmL, t, -150f * k, 0f, -45f * k)
                .Rotate(ArmR, t, -150f * k, 0f, 45f * k)
                .Rotate(ForeL, t, -20f * k, 0f, 0f)
                .Rotate(ForeR, t, -20f * k, 0f, 0f)
                .Rotate(LegL, t, -55f * k, 0f, -10f * k)
                .Rotate(LegR, t, -35f * k, 0f, 10f * k)
                .Rotate(ShinL, t, 60f * k, 0f, 0f)
                .Rotate(ShinR, t, 40f * k, 0f, 0f);
        }
        return clip;
    }

    /// <summary>The boss's two-handed smash: a long wind-up overhead, the slam, a beat, back to guard.</summary>
    private static AnimationClip Smash()
    {
        var clip = new AnimationClip("Attack", 1.1f);
        clip.Move(Hips, 0f, HipsRest).Rotate(Spine, 0f, 8f, 0f, 0f)
            .Rotate(ArmL, 0f, -60f, 0f, -22f).Rotate(ArmR, 0f, -52f, 0f, 22f).Rotate(ForeL, 0f, -100f, 0f, 0f).Rotate(ForeR, 0f, -110f, 0f, 0f);
        // Two equal keys hold the wind-up for 0.06 seconds, which sets it apart from the slam that
        // follows.
        foreach (float t in new[] { 0.42f, 0.48f })
            clip.Move(Hips, t, HipsRest + new Vector3(0f, 0.08f, 0f)).Rotate(Spine, t, -18f, 0f, 0f).Rotate(Head, t, -12f, 0f, 0f)
                .Rotate(ArmL, t, -175f, 0f, -12f).Rotate(ArmR, t, -175f, 0f, 12f).Rotate(ForeL, t, -35f, 0f, 0f).Rotate(ForeR, t, -35f, 0f, 0f);
        // The slam takes only the 0.1 seconds from 0.48 to 0.58; the second, equal key keeps the
        // enemy bent over until 0.85.
        foreach (float t in new[] { 0.58f, 0.85f })
            clip.Move(Hips, t, HipsRest + new Vector3(0f, -0.22f, 0.05f)).Rotate(Spine, t, 38f, 0f, 0f).Rotate(Head, t, -18f, 0f, 0f)
                .Rotate(ArmL, t, -70f, 0f, -8f).Rotate(ArmR, t, -70f, 0f, 8f).Rotate(ForeL, t, -8f, 0f, 0f).Rotate(ForeR, t, -8f, 0f, 0f)
                .Rotate(LegL, t, -40f, 0f, -10f).Rotate(LegR, t, 20f, 0f, 10f).Rotate(ShinL, t, 55f, 0f, 0f).Rotate(ShinR, t, 30f, 0f, 0f);
        // These are the values of Idle's first key, so the blend back to Idle has no pose to
        // correct.
        clip.Move(Hips, 1.1f, HipsRest).Rotate(Spine, 1.1f, 8f, 0f, 0f).Rotate(Head, 1.1f, -4f, 0f, 0f)
            .Rotate(ArmL, 1.1f, -60f, 0f, -22f).Rotate(ArmR, 1.1f, -52f, 0f, 22f).Rotate(ForeL, 1.1f, -100f, 0f, 0f).Rotate(ForeR, 1.1f, -110f, 0f, 0f)
            .Rotate(LegL, 1.1f, -18f, 0f, -8f).Rotate(LegR, 1.1f, 12f, 0f, 8f).Rotate(ShinL, 1.1f, 22f, 0f, 0f).Rotate(ShinR, 1.1f, 14f, 0f, 0f);
        // Arming falls 0.06 seconds into the 0.1 second slam and disarming just after the low pose
        // ends, so the swing can hit for 0.32 seconds. Move both times along with the keys if the
        // smash is retimed.
        clip.Event(0.54f, EnemyAttack.ArmEvent).Event(0.86f, EnemyAttack.DisarmEvent);
        return clip;
    }

    /// <summary>
    /// A short recoil that, unlike GetHit, returns to guard. It peaks at 0.07 seconds, with the
    /// spine at 8 - 24 = -16 degrees, and eases out over the remaining 0.23. Where k is 0 the keyed
    /// joints match Idle's first key; forearms and legs have no keys here.
    /// </summary>
    private static AnimationClip Flinch()
    {
        var clip = new AnimationClip("GetHitBossFight", 0.3f);
        foreach ((float t, float k) in new[] { (0f, 0f), (0.07f, 1f), (0.3f, 0f) })
            clip.Move(Hips, t, HipsRest + new Vector3(0f, 0f, -0.12f * k)).Rotate(Spine, t, 8f - 24f * k, 0f, 0f).Rotate(Head, t, -4f - 20f * k, 0f, 0f)
                .Rotate(ArmL, t, -60f, 0f, -22f - 20f * k).Rotate(ArmR, t, -52f, 0f, 22f + 20f * k);
        return clip;
    }
}
