using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// The boss: a horned brute more than twice the fighter's height, in iron armour, swinging a
/// spiked club. It stands on the fighters' skeleton (the same bones, so its ragdoll is rigged like
/// theirs) and faces local −z, toward the fighter arriving at station 0. Its animator plays idle,
/// the overhead slam that arms and disarms the attack collider, and two flinches.
/// </summary>
public static class BossModels
{
    public const float Size = 2.2f;

    /// <summary>The animation events of the slam, in clip seconds: the club comes down onto the station it faces.</summary>
    public const float ArmTime = 0.95f, DisarmTime = 1.25f;

    private readonly record struct Palette(Color Skin, Color Armour, Color Trim, Color Cloth, Color Eyes, Color Aura);

    private static readonly Palette[] Looks =
    [
        new(Color.Hex("#C8553D"), Color.Hex("#3A3D4F"), Color.Hex("#FFB62E"), Color.Hex("#6A1B2B"), Color.Hex("#FFF275"), Color.Hex("#FF3D6E")),
        new(Color.Hex("#4C9F70"), Color.Hex("#4A3B5C"), Color.Hex("#7CE0FF"), Color.Hex("#23304A"), Color.Hex("#B8FFF2"), Color.Hex("#8B5CF6")),
    ];

    private static AnimatorController? s_controller;

    private const string Hips = "Hips", Spine = "Hips/Spine", Head = "Hips/Spine/Head";
    private const string ArmL = "Hips/Spine/ArmL", ArmR = "Hips/Spine/ArmR", ForeL = "Hips/Spine/ArmL/ForeL", ForeR = "Hips/Spine/ArmR/ForeR";
    private const string LegL = "Hips/LegL", LegR = "Hips/LegR", ShinL = "Hips/LegL/ShinL", ShinR = "Hips/LegR/ShinR";
    private const string ClubBone = "Hips/Spine/Club";

    // The club's poses on the spine (its grips' midpoint and its turn): held up at the ready, over
    // the head at the top of the wind-up, and brought down in front in the slam.
    private const float GripSpacing = 0.26f;
    private static readonly Vector3 ClubReady = new(0f, 0.2f, 0.42f), ClubReadyAngles = new(-25f, 0f, 135f);
    private static readonly Vector3 ClubRaised = new(0f, 1.05f, -0.05f), ClubRaisedAngles = new(78f, 0f, 0f);
    private static readonly Vector3 ClubOverhead = new(0f, 0.95f, 0.3f), ClubOverheadAngles = new(-168f, 0f, 0f);
    private static readonly Vector3 ClubDown = new(0f, 0.3f, 0.45f), ClubDownAngles = new(-53f, 0f, 0f);

    /// <summary>
    /// One look of the boss under <paramref name="enemyRoot"/>: the model with its animator, the
    /// aura and the attack collider in front of it at <paramref name="reach"/> (where a fighter
    /// at the faced station stands), inactive until the slam arms it.
    /// </summary>
    public static EnemyAttack Build(Transform enemyRoot, int variant, float reach)
    {
        Palette p = Looks[Math.Clamp(variant, 0, Looks.Length - 1)];
        var look = new GameObject("BossLook" + variant, enemyRoot);

        GameObject model = Body("Model", look.Transform, p);
        model.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        Animator animator = model.AddComponent<Animator>();
        animator.Controller = s_controller ??= BuildController();
        HoldClub(model, animator);
        animator.Prepare(); // built hidden, shown in the duel

        var hit = new GameObject("AttackCollider", look.Transform) { Tag = Tags.BossAttack };
        hit.Transform.LocalPosition = new Vector3(0f, 1.1f, -reach);
        BoxCollider box = hit.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2.2f, 2.2f, 2.4f);
        hit.SetActive(false);

        // Filled before it is attached: its set-up binds the slam's events on the animator.
        var attack = new EnemyAttack
        {
            animator = animator,
            bones = RagdollTemplates.SkeletonOf(model.Transform),
            ragdoll = RagdollOf(model),
            aura = Aura(look.Transform, p.Aura),
            attackCollider = hit,
        };
        return look.AddComponent(attack);
    }

    /// <summary>
    /// A copy of this very model as a ragdoll, so the boss falls with its horns and club. The copy
    /// is rigged as a fighter's, then told it is not one: a beaten boss is thrown away from the fighter.
    /// A ragdoll poses no hands, so its club goes into the right fist, sticking out of it.
    /// </summary>
    private static Template RagdollOf(GameObject model)
    {
        Template mirror = RagdollTemplates.Fighter(model);
        return new Template("Ragdoll " + model.Name, () =>
        {
            GameObject go = World.Current!.Instantiate(mirror);
            go.GetComponent<Ragdoll>()!.isPlayerRagdoll = false;
            Transform body = go.Transform.GetChild(0);
            if (body.Find(ClubBone) is { } club && body.Find(ForeR) is { } fore)
            {
                club.SetParent(fore, false);
                club.LocalRotation = MathX.Euler(-90f, 0f, 0f);
                club.LocalPosition = new Vector3(0f, -0.4f, 0f) - Vector3.Transform(new Vector3(0f, -GripSpacing * 0.5f, 0f), club.LocalRotation);
            }
            return go;
        });
    }

    /// <summary>The body on the fighters' bone layout, scaled up, with a brute's parts on the bones.</summary>
    private static GameObject Body(string name, Transform parent, Palette p)
    {
        var root = new GameObject(name, parent);
        root.Transform.LocalScale = new Vector3(Size);
        GameObject hips = Shapes.Empty("Hips", root.Transform, new Vector3(0f, 1.0f, 0f));
        GameObject spine = Shapes.Empty("Spine", hips.Transform, new Vector3(0f, 0.1f, 0f));
        Transform s = spine.Transform;
        Shapes.Part("Torso", s, PrimitiveMesh.Capsule, new Vector3(0f, 0.36f, 0f), new Vector3(0.78f, 0.38f, 0.5f), p.Skin, shadow: true);
        Shapes.Part("Belly", s, PrimitiveMesh.Sphere, new Vector3(0f, 0.2f, 0.08f), new Vector3(0.66f, 0.5f, 0.5f), p.Skin);
        Shapes.Part("Breastplate", s, PrimitiveMesh.Sphere, new Vector3(0f, 0.5f, 0.1f), new Vector3(0.74f, 0.46f, 0.42f), p.Armour);
        Shapes.Part("Belt", s, PrimitiveMesh.Cylinder, new Vector3(0f, 0.0f, 0.02f), new Vector3(0.72f, 0.13f, 0.56f), p.Cloth);
        Shapes.Part("Buckle", s, PrimitiveMesh.Sphere, new Vector3(0f, 0.0f, 0.28f), new Vector3(0.17f, 0.15f, 0.06f), p.Trim);
        Shapes.Part("Gem", s, PrimitiveMesh.Sphere, new Vector3(0f, 0.52f, 0.31f), new Vector3(0.12f, 0.12f, 0.05f), p.Eyes, shading: ShadingMode.Unlit);

        GameObject head = Shapes.Empty("Head", s, new Vector3(0f, 0.85f, 0f));
        Transform h = head.Transform;
        Shapes.Part("Face", h, PrimitiveMesh.Sphere, new Vector3(0f, 0.1f, 0.02f), new Vector3(0.44f, 0.42f, 0.42f), p.Skin);
        Shapes.Part("Jaw", h, PrimitiveMesh.Sphere, new Vector3(0f, -0.03f, 0.08f), new Vector3(0.4f, 0.2f, 0.32f), p.Skin);
        Shapes.Part("Helm", h, PrimitiveMesh.Sphere, new Vector3(0f, 0.2f, -0.02f), new Vector3(0.48f, 0.32f, 0.48f), p.Armour);
        Shapes.Part("Brow", h, PrimitiveMesh.Cube, new Vector3(0f, 0.17f, 0.19f), new Vector3(0.36f, 0.06f, 0.08f), p.Armour);
        foreach (float side in new[] { -1f, 1f })
        {
            Shapes.Part("Eye", h, PrimitiveMesh.Sphere, new Vector3(side * 0.09f, 0.11f, 0.2f), new Vector3(0.08f, 0.05f, 0.04f), p.Eyes,
                shading: ShadingMode.Unlit);
            GameObject horn = Shapes.Part("Horn", h, PrimitiveMesh.Cone, new Vector3(side * 0.24f, 0.32f, 0f), new Vector3(0.1f, 0.34f, 0.1f),
                Color.Hex("#FFF3D6"));
            horn.Transform.LocalEulerAngles = new Vector3(-10f, 0f, -side * 40f);
            GameObject tusk = Shapes.Part("Tusk", h, PrimitiveMesh.Cone, new Vector3(side * 0.1f, 0.0f, 0.22f), new Vector3(0.04f, 0.1f, 0.04f), Color.White);
            tusk.Transform.LocalEulerAngles = new Vector3(-15f, 0f, 0f);
        }

        foreach ((string side, float x) in new[] { ("L", -1f), ("R", 1f) })
        {
            GameObject arm = Shapes.Empty("Arm" + side, s, new Vector3(x * 0.38f, 0.62f, 0f));
            Transform a = arm.Transform;
            Shapes.Part("Upper", a, PrimitiveMesh.Capsule, new Vector3(0f, -0.2f, 0f), new Vector3(0.24f, 0.22f, 0.24f), p.Skin);
            Shapes.Part("Pauldron", a, PrimitiveMesh.Sphere, new Vector3(x * 0.06f, 0.02f, 0f), new Vector3(0.36f, 0.26f, 0.36f), p.Armour, shadow: true);
            GameObject spike = Shapes.Part("PauldronSpike", a, PrimitiveMesh.Cone, new Vector3(x * 0.16f, 0.14f, 0f), new Vector3(0.09f, 0.2f, 0.09f), p.Trim);
            spike.Transform.LocalEulerAngles = new Vector3(0f, 0f, -x * 40f);
            GameObject fore = Shapes.Empty("Fore" + side, a, new Vector3(0f, -0.42f, 0f));
            Transform f = fore.Transform;
            Shapes.Part("Lower", f, PrimitiveMesh.Capsule, new Vector3(0f, -0.17f, 0f), new Vector3(0.21f, 0.18f, 0.21f), p.Skin);
            Shapes.Part("Gauntlet", f, PrimitiveMesh.Cylinder, new Vector3(0f, -0.22f, 0f), new Vector3(0.25f, 0.16f, 0.25f), p.Armour);
            Shapes.Part("Fist", f, PrimitiveMesh.Sphere, new Vector3(0f, -0.4f, 0f), new Vector3(0.25f), p.Skin);
            Shapes.Empty("Hand" + side, f, new Vector3(0f, -0.4f, 0f));

            GameObject leg = Shapes.Empty("Leg" + side, hips.Transform, new Vector3(x * 0.16f, -0.05f, 0f));
            Shapes.Part("Thigh", leg.Transform, PrimitiveMesh.Capsule, new Vector3(0f, -0.22f, 0f), new Vector3(0.26f, 0.23f, 0.26f), p.Cloth);
            GameObject shin = Shapes.Empty("Shin" + side, leg.Transform, new Vector3(0f, -0.45f, 0f));
            Shapes.Part("Calf", shin.Transform, PrimitiveMesh.Capsule, new Vector3(0f, -0.2f, 0f), new Vector3(0.22f, 0.2f, 0.22f), p.Skin);
            Shapes.Part("Boot", shin.Transform, PrimitiveMesh.Cube, new Vector3(0f, -0.42f, 0.06f), new Vector3(0.27f, 0.18f, 0.36f), p.Armour);
        }
        Club(s, p);
        return root;
    }

    /// <summary>
    /// The spiked club, head along its local −y. The clips carry it in front of the chest and swing
    /// it; the hands hold it at its two grips, the right one nearer the head.
    /// </summary>
    private static void Club(Transform spine, Palette p)
    {
        GameObject club = Shapes.Empty("Club", spine, ClubReady);
        Transform c = club.Transform;
        c.LocalEulerAngles = ClubReadyAngles;
        Shapes.Empty("HoldPos_Left", c, new Vector3(0f, GripSpacing * 0.5f, 0f));
        Shapes.Empty("HoldPos_Right", c, new Vector3(0f, -GripSpacing * 0.5f, 0f));
        Shapes.Part("Handle", c, PrimitiveMesh.Cylinder, new Vector3(0f, -0.1f, 0f), new Vector3(0.09f, 0.8f, 0.09f), Color.Hex("#7A4A2A"));
        Shapes.Part("Head", c, PrimitiveMesh.Capsule, new Vector3(0f, -0.81f, 0f), new Vector3(0.26f, 0.24f, 0.26f), Color.Hex("#8A5A3C"), shadow: true);
        for (int i = 0; i < 6; i++)
        {
            float a = i / 6f * MathF.PI * 2f;
            GameObject spike = Shapes.Part("Spike", c, PrimitiveMesh.Cone, new Vector3(MathF.Sin(a) * 0.14f, -0.73f - (i % 2) * 0.16f, MathF.Cos(a) * 0.14f),
                new Vector3(0.07f, 0.13f, 0.07f), p.Trim);
            spike.Transform.LocalEulerAngles = new Vector3(MathF.Cos(a) * 90f, 0f, -MathF.Sin(a) * 90f);
        }
    }

    /// <summary>Both hands on the club's grips: two-bone chains down the arms, posed after the clips.</summary>
    private static void HoldClub(GameObject model, Animator animator)
    {
        Transform t = model.Transform;
        animator.SetIKChain(AvatarIKGoal.LeftHand, t.Find(ArmL)!, t.Find(ForeL)!, t.Find(ForeL + "/HandL")!);
        animator.SetIKChain(AvatarIKGoal.RightHand, t.Find(ArmR)!, t.Find(ForeR)!, t.Find(ForeR + "/HandR")!);
        CharacterIK ik = model.AddComponent<CharacterIK>();
        ik.holdPos_Left = t.Find(ClubBone + "/HoldPos_Left")!;
        ik.holdPos_Right = t.Find(ClubBone + "/HoldPos_Right")!;
        ik.ikActive = true;
    }

    /// <summary>A glowing ring on the ground and embers rising around the boss; shown only in a boss level.</summary>
    private static GameObject Aura(Transform look, Color color)
    {
        var aura = new GameObject("Aura", look);
        Shapes.Part("Glow", aura.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.04f, 0f), new Vector3(3.4f, 0.04f, 3.4f), color.WithAlpha(0.45f),
            shading: ShadingMode.Unlit);
        Shapes.Part("Core", aura.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.05f, 0f), new Vector3(2.2f, 0.04f, 2.2f), color.WithAlpha(0.6f),
            shading: ShadingMode.Unlit);
        var embersObj = new GameObject("Embers", aura.Transform);
        embersObj.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        ParticleSystem embers = embersObj.AddComponent<ParticleSystem>();
        embers.Shape = ParticleShape.Cone;
        embers.Radius = 1.5f;
        embers.ConeAngle = 12f;
        embers.EmissionRate = 28f;
        embers.MaxParticles = 80;
        embers.StartLifetime = new Vector2(0.9f, 1.8f);
        embers.StartSpeed = new Vector2(1.5f, 3.5f);
        embers.StartSize = new Vector2(0.12f, 0.28f);
        embers.EndSizeMultiplier = 0.2f;
        embers.FadeOut = true;
        embers.Mesh = PrimitiveMesh.Sphere;
        embers.SetStartColors(color, Color.Lerp(color, Color.White, 0.5f), Color.Hex("#FFB62E"));
        aura.SetActive(false);
        return aura;
    }

    // ---- animation ----

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Boss");
        c.AddTrigger("Attack").AddTrigger("GetHit").AddTrigger("GetHitBossFight").AddFloat("HandWeight");
        c.AddState("Idle", Idle());
        c.AddState("Attack", Slam(), loop: false);
        c.AddState("GetHitBossFight", Flinch("GetHitBossFight", 0.35f, 18f), loop: false);
        c.AddState("GetHit", Flinch("GetHit", 0.6f, 35f), loop: false);
        c.AddAnyStateTransition("Attack", "Attack", 0.1f);
        c.AddAnyStateTransition("GetHitBossFight", "GetHitBossFight", 0.04f).CanTransitionToSelf = true;
        c.AddAnyStateTransition("GetHit", "GetHit", 0.05f);
        c.AddTransition("Attack", "Idle", exitTime: 1f, duration: 0.2f);
        c.AddTransition("GetHitBossFight", "Idle", exitTime: 1f, duration: 0.12f);
        c.AddTransition("GetHit", "Idle", exitTime: 1f, duration: 0.2f);
        return c;
    }

    /// <summary>Feet apart, knees bent, the club held up in both hands; the chest heaves.</summary>
    private static void Stance(AnimationClip clip, float t, float breathe)
    {
        clip.Move(Hips, t, new Vector3(0f, 0.96f - breathe * 0.01f, 0f))
            .Rotate(Spine, t, 8f + breathe, 0f, 0f)
            .Rotate(Head, t, -6f - breathe, 0f, 0f)
            .Rotate(ArmL, t, -10f, 0f, -22f - breathe)
            .Rotate(ForeL, t, -35f, 0f, 0f)
            .Rotate(ArmR, t, -20f, 0f, 18f + breathe)
            .Rotate(ForeR, t, -45f, 0f, 0f)
            .Rotate(LegL, t, -12f, 0f, -10f)
            .Rotate(LegR, t, -12f, 0f, 10f)
            .Rotate(ShinL, t, 18f, 0f, 0f)
            .Rotate(ShinR, t, 18f, 0f, 0f)
            .Move(ClubBone, t, ClubReady + new Vector3(0f, breathe * 0.006f, 0f))
            .Rotate(ClubBone, t, ClubReadyAngles);
    }

    private static AnimationClip Idle()
    {
        var clip = new AnimationClip("Idle", 1.8f);
        Stance(clip, 0f, 0f);
        Stance(clip, 0.9f, 4f);
        Stance(clip, 1.8f, 0f);
        return clip;
    }

    /// <summary>The club rises behind the head, hangs, and comes down two-handed in front; the collider is live only on the way down.</summary>
    private static AnimationClip Slam()
    {
        var clip = new AnimationClip("Attack", 1.6f);
        Stance(clip, 0f, 0f);
        // Wind-up: lean back, both arms over the head.
        clip.Move(Hips, 0.75f, new Vector3(0f, 1.0f, -0.04f))
            .Rotate(Spine, 0.75f, -18f, 0f, 0f)
            .Rotate(Head, 0.75f, 10f, 0f, 0f)
            .Rotate(ArmL, 0.75f, -165f, 0f, 15f)
            .Rotate(ForeL, 0.75f, -40f, 0f, 0f)
            .Rotate(ArmR, 0.75f, -170f, 0f, -15f)
            .Rotate(ForeR, 0.75f, -30f, 0f, 0f)
            .Rotate(LegL, 0.75f, -5f, 0f, -10f)
            .Rotate(LegR, 0.75f, -5f, 0f, 10f)
            .Rotate(ShinL, 0.75f, 8f, 0f, 0f)
            .Rotate(ShinR, 0.75f, 8f, 0f, 0f)
            .Move(ClubBone, 0.75f, ClubRaised)
            .Rotate(ClubBone, 0.75f, ClubRaisedAngles);
        // Hold at the top, a tell for the dodge.
        clip.Rotate(Spine, 0.9f, -20f, 0f, 0f)
            .Rotate(ArmL, 0.9f, -170f, 0f, 15f)
            .Rotate(ArmR, 0.9f, -175f, 0f, -15f)
            .Move(ClubBone, 0.9f, ClubRaised + new Vector3(0f, 0.03f, -0.03f))
            .Rotate(ClubBone, 0.9f, ClubRaisedAngles + new Vector3(6f, 0f, 0f));
        // Over the top: the club comes forward over the head rather than through the body.
        clip.Move(ClubBone, 0.98f, ClubOverhead).Rotate(ClubBone, 0.98f, ClubOverheadAngles);
        // The slam: fold forward, club down onto the station.
        clip.Move(Hips, 1.05f, new Vector3(0f, 0.82f, 0.08f))
            .Rotate(Spine, 1.05f, 38f, 0f, 0f)
            .Rotate(Head, 1.05f, -20f, 0f, 0f)
            .Rotate(ArmL, 1.05f, -80f, 0f, 14f)
            .Rotate(ForeL, 1.05f, -10f, 0f, 0f)
            .Rotate(ArmR, 1.05f, -85f, 0f, -14f)
            .Rotate(ForeR, 1.05f, -5f, 0f, 0f)
            .Rotate(LegL, 1.05f, -35f, 0f, -12f)
            .Rotate(LegR, 1.05f, -35f, 0f, 12f)
            .Rotate(ShinL, 1.05f, 50f, 0f, 0f)
            .Rotate(ShinR, 1.05f, 50f, 0f, 0f)
            .Move(ClubBone, 1.05f, ClubDown)
            .Rotate(ClubBone, 1.05f, ClubDownAngles);
        clip.Move(Hips, 1.25f, new Vector3(0f, 0.84f, 0.08f))
            .Rotate(Spine, 1.25f, 34f, 0f, 0f)
            .Rotate(ArmR, 1.25f, -82f, 0f, -14f)
            .Move(ClubBone, 1.25f, ClubDown)
            .Rotate(ClubBone, 1.25f, ClubDownAngles);
        Stance(clip, 1.6f, 0f);
        clip.Event(ArmTime, EnemyAttack.ArmEvent).Event(DisarmTime, EnemyAttack.DisarmEvent);
        return clip;
    }

    private static AnimationClip Flinch(string name, float length, float amount)
    {
        var clip = new AnimationClip(name, length);
        Stance(clip, 0f, 0f);
        float t = length * 0.3f;
        clip.Move(Hips, t, new Vector3(0f, 0.94f, -0.06f))
            .Rotate(Spine, t, -amount, 0f, 6f)
            .Rotate(Head, t, -amount * 0.8f, 8f, 0f)
            .Rotate(ArmL, t, -35f, 0f, -50f)
            .Rotate(ArmR, t, -40f, 0f, 50f)
            .Rotate(ForeL, t, -60f, 0f, 0f)
            .Rotate(ForeR, t, -60f, 0f, 0f);
        Stance(clip, length, 0f);
        return clip;
    }
}
