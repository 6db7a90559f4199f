/*
 * Builds the enemies that stand on the road, each as a trigger object carrying gameplay data with
 * a jointed model beneath it. RoadEnemy is the entry point: it makes the root, has RoadEnemyBody
 * assemble the model, then looks up coloured parts and bones in that finished hierarchy and hands
 * them to the EnemyOnRoad component. EnemyController supplies the side-step animation, which finds
 * joints by name path, so the names given in RoadEnemyBody and the paths in the clip have to
 * change together.
 */
using System.Numerics;
using Engine;

namespace SurgeRunner;

// Road enemies.
internal static partial class RoadObjects
{
    /// <summary>
    /// Built with the first enemy and shared by later ones; the clip addresses joints by path from
    /// the model, so it holds nothing tied to one enemy.
    /// </summary>
    private static AnimatorController? s_enemyController;

    /// <summary>A small character in its colour, pacing across the road and facing the fighter.</summary>
    public static EnemyOnRoad RoadEnemy(Transform parent, int colorIndex, float damage)
    {
        var root = new GameObject("RoadEnemy", parent) { Tag = Tags.EnemyOnRoad };
        CapsuleCollider trigger = root.AddComponent<CapsuleCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 0.9f, 0f);
        trigger.Radius = 0.45f;
        trigger.Height = 1.8f;
        EnemyOnRoad enemy = root.AddComponent<EnemyOnRoad>();
        enemy.damage = damage;
        enemy.enemyColorNo = colorIndex;

        GameObject model = RoadEnemyBody(root.Transform);
        // The face is modelled on the +z side, so the half turn points it down -z, towards the
        // oncoming fighter. The turn is on the model, not the root, so the root's axes stay
        // aligned with its parent.
        model.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);
        Animator animator = model.AddComponent<Animator>();
        animator.Controller = s_enemyController ??= EnemyController();
        enemy.anim = animator;
        // One material per palette entry, in palette order, so enemyColorNo is an index into this
        // list as well as into the palette.
        foreach (Color c in Palette.GameColors) enemy.enemyColors.Add(new Material(c));
        enemy.enemyRenderers.AddRange(RagdollTemplates.ColouredPartsOf(model.Transform));
        Transform[] skeleton = RagdollTemplates.SkeletonOf(model.Transform);
        enemy.bones.AddRange(skeleton);
        model.AddComponent<bones>()._bones.AddRange(skeleton);
        enemy.ragdoll = RagdollTemplates.RoadEnemy();

        // Depends on SkeletonOf putting the head third; another order would hang the hat on a
        // different bone. The hat is added after the part and bone lookups, so its pieces are in
        // neither list, and as a child of the head it follows the animation.
        Transform head = skeleton[2];
        GameObject hat = Shapes.Empty("Hat", head, new Vector3(0f, 0.72f, 0f));
        ColorCue(hat.Transform, colorIndex, 0.42f, Lighter(Palette.ColorOf(colorIndex), 0.25f), ShadingMode.Unlit);
        return enemy;
    }

    private static readonly Color MinionSkin = Color.Hex("#E8B98F");
    private static readonly Color MinionDark = Color.Hex("#22223B");

    /// <summary>
    /// A masked minion on the fighters' bones, smaller than the fighter. Its suit, sleeves and
    /// legs (Torso, Upper, Thigh, Calf) wear the enemy's colour; the rest keeps its own.
    /// </summary>
    public static GameObject RoadEnemyBody(Transform parent)
    {
        var root = new GameObject("Body", parent);
        root.Transform.LocalScale = new Vector3(0.85f);
        // A neutral grey for the parts that take the enemy's colour; no colour index reaches this
        // method, so RoadEnemy gathers those parts for recolouring.
        Color suit = Color.Hex("#8D99AE");
        GameObject hips = Shapes.Empty("Hips", root.Transform, new Vector3(0f, 1.0f, 0f));
        GameObject spine = Shapes.Empty("Spine", hips.Transform, new Vector3(0f, 0.1f, 0f));
        Shapes.Part("Torso", spine.Transform, PrimitiveMesh.Capsule, new Vector3(0f, 0.35f, 0f), new Vector3(0.6f, 0.36f, 0.42f), suit, shadow: true);
        Shapes.Part("Sash", spine.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(0.6f, 0.12f, 0.44f), MinionDark);
        GameObject head = Shapes.Empty("Head", spine.Transform, new Vector3(0f, 0.85f, 0f));
        Shapes.Part("Face", head.Transform, PrimitiveMesh.Sphere, new Vector3(0f, 0.12f, 0f), new Vector3(0.44f), MinionSkin);
        Shapes.Part("Hood", head.Transform, PrimitiveMesh.Sphere, new Vector3(0f, 0.17f, -0.03f), new Vector3(0.47f, 0.44f, 0.46f), MinionDark);
        Shapes.Part("Mask", head.Transform, PrimitiveMesh.Cube, new Vector3(0f, 0.12f, 0.17f), new Vector3(0.4f, 0.13f, 0.12f), MinionSkin);
        Shapes.Part("EyeL", head.Transform, PrimitiveMesh.Sphere, new Vector3(-0.08f, 0.13f, 0.22f), new Vector3(0.07f, 0.05f, 0.05f), MinionDark);
        Shapes.Part("EyeR", head.Transform, PrimitiveMesh.Sphere, new Vector3(0.08f, 0.13f, 0.22f), new Vector3(0.07f, 0.05f, 0.05f), MinionDark);
        // The sign of x mirrors each limb, and the side letter completes joint names such as ArmL
        // and ShinR. Forearms hang under arms and shins under legs, so turning an upper joint
        // carries the lower one. Leg offsets add up to the floor: 1.0 - 0.05 - 0.45 - 0.45 puts
        // the shoe's centre at 0.05, and half its 0.1 height brings the sole to 0.
        foreach ((string side, float x) in new[] { ("L", -1f), ("R", 1f) })
        {
            GameObject arm = Shapes.Empty("Arm" + side, spine.Transform, new Vector3(x * 0.37f, 0.62f, 0f));
            Shapes.Part("Upper", arm.Transform, PrimitiveMesh.Capsule, new Vector3(0f, -0.2f, 0f), new Vector3(0.17f, 0.2f, 0.17f), suit);
            GameObject fore = Shapes.Empty("Fore" + side, arm.Transform, new Vector3(0f, -0.42f, 0f));
            Shapes.Part("Lower", fore.Transform, PrimitiveMesh.Capsule, new Vector3(0f, -0.17f, 0f), new Vector3(0.15f, 0.17f, 0.15f), MinionDark);
            Shapes.Part("Fist", fore.Transform, PrimitiveMesh.Sphere, new Vector3(0f, -0.38f, 0f), new Vector3(0.18f), MinionDark);
            GameObject leg = Shapes.Empty("Leg" + side, hips.Transform, new Vector3(x * 0.16f, -0.05f, 0f));
            Shapes.Part("Thigh", leg.Transform, PrimitiveMesh.Capsule, new Vector3(0f, -0.22f, 0f), new Vector3(0.2f, 0.22f, 0.2f), suit);
            GameObject shin = Shapes.Empty("Shin" + side, leg.Transform, new Vector3(0f, -0.45f, 0f));
            Shapes.Part("Calf", shin.Transform, PrimitiveMesh.Capsule, new Vector3(0f, -0.2f, 0f), new Vector3(0.18f, 0.2f, 0.18f), suit);
            Shapes.Part("Shoe", shin.Transform, PrimitiveMesh.Cube, new Vector3(0f, -0.45f, 0.06f), new Vector3(0.2f, 0.1f, 0.3f), MinionDark);
        }
        return root;
    }

    private static AnimatorController EnemyController()
    {
        // A side-step: the legs open and close, the arms swing out, the body bobs.
        var clip = new AnimationClip("SideStep", 0.5f);
        // The keys at 0 and 0.5 s are equal, so the cycle repeats without a jump.
        foreach ((float t, float s) in new[] { (0f, 1f), (0.25f, -1f), (0.5f, 1f) })
        {
            // With s = 1 the left leg turns -18 degrees, outwards, and the arm is raised to -35;
            // with s = -1 the leg swings inwards to 18 and the arm drops to -15. The hips' 1 must
            // match their rest height in RoadEnemyBody, or the whole body would shift when the
            // clip plays.
            clip.Rotate("Hips/LegL", t, 0f, 0f, -18f * s)
                .Rotate("Hips/LegR", t, 0f, 0f, 18f * s)
                .Rotate("Hips/Spine/ArmL", t, 0f, 0f, -25f - 10f * s)
                .Rotate("Hips/Spine/ArmR", t, 0f, 0f, 25f + 10f * s)
                .Rotate("Hips/Spine/ArmL/ForeL", t, -40f, 0f, 0f)
                .Rotate("Hips/Spine/ArmR/ForeR", t, -40f, 0f, 0f)
                .Move("Hips", t, new Vector3(0f, s > 0f ? 1f : 0.94f, 0f));
        }
        var c = new AnimatorController("RoadEnemy");
        c.AddBool("Right").AddBool("Left");
        c.AddState("SideStep", clip);
        return c;
    }
}
