/*
 * Builds the fighter's bodies out of primitives hung on empty bone objects, so that turning a bone
 * carries its parts along. FighterAssembly calls FighterModels.Build once for each stage and
 * passes the renderers and bones on to the PlayerController. Within Build, a Builder makes the
 * parts and collects their renderers, while helper methods add what a later stage wears. Painted
 * parts keep the fighter's plain colour in a material property and a FighterPaint beside it; to
 * recolour one, set that property first and then call FighterPaint.Apply, which works out the
 * drawn colour.
 */
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// Which of the fighter's three colours tints a part, and how. A stage model's materials carry
/// "_Color1" to "_Color3"; the drawn colour follows the one the part wears.
/// </summary>
public sealed class FighterPaint : Component
{
    /// <summary>"_Color1", "_Color2" or "_Color3".</summary>
    public string property = "_Color1";

    /// <summary>Below 1 darkens the colour, above 1 mixes it toward white (glowing parts).</summary>
    public float shade = 1f;

    /// <summary>Sets the drawn colour of <paramref name="renderer"/> from the colour property its part wears.</summary>
    public static void Apply(MeshRenderer renderer)
    {
        // Parts in a fixed colour, such as skin, trousers and gold, have no FighterPaint and are
        // passed over, so a caller can run through a stage's whole renderer list without sorting
        // it first.
        if (renderer.GetComponent<FighterPaint>() is not { } paint || !renderer.Material.HasColor(paint.property)) return;
        renderer.Material.Color = Shade(renderer.Material.GetColor(paint.property), paint.shade);
    }

    /// <summary>
    /// For a channel of 0.5, a shade of 0.8 gives 0.4, and a shade of 1.6 goes 60 percent of the
    /// way to white and gives 0.8. A shade of 1 changes nothing, and from 2 upward the result is
    /// white.
    /// </summary>
    public static Color Shade(Color c, float shade)
    {
        if (shade <= 1f) return new Color(c.R * shade, c.G * shade, c.B * shade, c.A);
        float t = MathX.Clamp01(shade - 1f);
        // The mix with white would also pull the alpha toward white's, so the colour's own alpha
        // is put back.
        return Color.Lerp(c, Color.White, t) with { A = c.A };
    }
}

/// <summary>
/// The fighter's five stage models, built from primitives on one bone hierarchy so clips and
/// ragdolls share them. Each stage is bigger and carries more: spikier hair, a headband, shoulder
/// pads, a cape, and at the top a crown and glowing hair and fists.
/// </summary>
internal static class FighterModels
{
    /// <summary>
    /// These go through Builder.Part and are not tied to the fighter's colours, so they stay the
    /// same when the fighter is recoloured.
    /// </summary>
    public static readonly Color Skin = Color.Hex("#F5C9A0");
    public static readonly Color Pants = Color.Hex("#2B2D42");
    public static readonly Color Hair = Color.Hex("#23243A");
    public static readonly Color Gold = Color.Hex("#FFD23F");

    /// <summary>What the painted parts wear until the fighter's first frame paints its own colour.</summary>
    private static readonly Color StartColor = Palette.Blue;

    /// <summary>
    /// Sizes and Captions here, and StageTops, BarColors, Secondary and Tertiary in
    /// FighterAssembly, are indexed by stage and need at least this many entries. The top stage is
    /// also tested as the literal 4 in several places, so another stage means going through those
    /// tests too.
    /// </summary>
    public const int StageCount = 5;
    /// <summary>
    /// Uniform scale of the stage root. FighterAssembly.ReadoutHeight uses it too, so the read-out
    /// rises with the body: 310 pixels up for the first stage and 488 for the last.
    /// </summary>
    public static readonly float[] Sizes = { 1f, 1.15f, 1.3f, 1.45f, 1.6f };
    public static readonly string[] Captions = { "ROOKIE", "FIGHTER", "WARRIOR", "CHAMPION", "LEGEND" };

    /// <summary>The bones in the order the ragdolls list theirs.</summary>
    public static readonly string[] BonePaths =
    {
        "Hips", "Hips/Spine", "Hips/Spine/Head", "Hips/Spine/ArmL", "Hips/Spine/ArmL/ForeL", "Hips/Spine/ArmR",
        "Hips/Spine/ArmR/ForeR", "Hips/LegL", "Hips/LegL/ShinL", "Hips/LegR", "Hips/LegR/ShinR",
    };

    /// <summary>A built stage model: its root, every renderer, and its bones.</summary>
    public sealed record Stage(GameObject Root, List<MeshRenderer> Renderers, List<Transform> Bones);

    /// <summary>
    /// Writes into the list that Build returns in its Stage. A part made without this class would
    /// be missing there, and code that walks the list would not reach it.
    /// </summary>
    private sealed class Builder(List<MeshRenderer> renderers)
    {
        /// <summary>A part in a fixed colour.</summary>
        public GameObject Part(string name, Transform parent, PrimitiveMesh mesh, Vector3 pos, Vector3 scale, Color color,
            bool shadow = false, ShadingMode shading = ShadingMode.Lit)
        {
            GameObject go = Shapes.Part(name, parent, mesh, pos, scale, color, shadow, shading);
            renderers.Add(go.GetComponent<MeshRenderer>()!);
            return go;
        }

        /// <summary>A part that wears one of the fighter's colours (1 primary, 2 secondary, 3 tertiary).</summary>
        public GameObject Painted(string name, Transform parent, PrimitiveMesh mesh, Vector3 pos, Vector3 scale, int channel,
            float shade = 1f, bool shadow = false, ShadingMode shading = ShadingMode.Lit)
        {
            // Channel 2 becomes "_Color2". Only 1 to 3 name properties that FighterPaint knows.
            string property = "_Color" + channel;
            GameObject go = Part(name, parent, mesh, pos, scale, FighterPaint.Shade(StartColor, shade), shadow, shading);
            // The property keeps the colour unshaded, while the part is drawn with the shaded one.
            // Apply starts from this plain value each time, so painting again does not darken or
            // lighten the part further.
            go.GetComponent<MeshRenderer>()!.Material.SetColor(property, StartColor);
            go.AddComponent(new FighterPaint { property = property, shade = shade });
            return go;
        }
    }

    /// <summary>
    /// Takes a stage from 0 to 4 and returns the model visible; FighterAssembly hides the ones
    /// after the first. Bones are made from the hips outward because each needs its parent's
    /// transform.
    /// </summary>
    public static Stage Build(int stage, Transform parent)
    {
        var renderers = new List<MeshRenderer>();
        var b = new Builder(renderers);
        var root = new GameObject("Stage" + (stage + 1), parent);
        root.Transform.LocalScale = new Vector3(Sizes[stage]);

        // The same height as FighterAnimation.HipsRest, which the clips write back to this bone.
        GameObject hips = Shapes.Empty("Hips", root.Transform, new Vector3(0f, 1.0f, 0f));
        GameObject spine = Shapes.Empty("Spine", hips.Transform, new Vector3(0f, 0.1f, 0f));
        // Later stages are broader in the chest.
        float chest = 1f + stage * 0.06f;
        b.Painted("Torso", spine.Transform, PrimitiveMesh.Capsule, new Vector3(0f, 0.35f, 0f), new Vector3(0.62f * chest, 0.36f, 0.42f), 1,
            shadow: true);
        b.Part("Belt", spine.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.02f, 0f), new Vector3(0.6f * chest, 0.1f, 0.44f), Pants);
        GameObject head = Shapes.Empty("Head", spine.Transform, new Vector3(0f, 0.85f, 0f));
        b.Part("Face", head.Transform, PrimitiveMesh.Sphere, new Vector3(0f, 0.12f, 0f), new Vector3(0.42f), Skin);
        // The top stage's eyes wear the third colour and are unlit, so they keep their brightness
        // whatever the light; earlier stages have plain dark eyes.
        if (stage == 4)
        {
            b.Painted("EyeL", head.Transform, PrimitiveMesh.Sphere, new Vector3(-0.08f, 0.15f, 0.19f), new Vector3(0.07f), 3, 1.6f,
                shading: ShadingMode.Unlit);
            b.Painted("EyeR", head.Transform, PrimitiveMesh.Sphere, new Vector3(0.08f, 0.15f, 0.19f), new Vector3(0.07f), 3, 1.6f,
                shading: ShadingMode.Unlit);
        }
        else
        {
            b.Part("EyeL", head.Transform, PrimitiveMesh.Sphere, new Vector3(-0.08f, 0.15f, 0.19f), new Vector3(0.06f), UiKit.Ink);
            b.Part("EyeR", head.Transform, PrimitiveMesh.Sphere, new Vector3(0.08f, 0.15f, 0.19f), new Vector3(0.06f), UiKit.Ink);
        }
        BuildHair(b, stage, head.Transform);

        // Builds both sides from one description. The sign x mirrors the offsets across the body,
        // and the letter completes bone names such as "ArmL" and "ShinR" that the clips look for.
        foreach ((string side, float x) in new[] { ("L", -1f), ("R", 1f) })
        {
            // The shoulders move out with the chest, from 0.38 on the first stage to about 0.47 on
            // the last. The clips only rotate the arms and never position them, so this may differ
            // by stage.
            GameObject arm = Shapes.Empty("Arm" + side, spine.Transform, new Vector3(x * 0.38f * chest, 0.62f, 0f));
            b.Painted("Upper", arm.Transform, PrimitiveMesh.Capsule, new Vector3(0f, -0.2f, 0f), new Vector3(0.17f, 0.2f, 0.17f), 1);
            // Each joint sits at the lower end of the limb above it, and the parts hang below
            // their joint. That makes a rotation bend the limb at the elbow or knee and not around
            // its middle.
            GameObject fore = Shapes.Empty("Fore" + side, arm.Transform, new Vector3(0f, -0.42f, 0f));
            b.Part("Lower", fore.Transform, PrimitiveMesh.Capsule, new Vector3(0f, -0.17f, 0f), new Vector3(0.15f, 0.17f, 0.15f), Skin);
            if (stage == 4)
                b.Painted("Fist", fore.Transform, PrimitiveMesh.Sphere, new Vector3(0f, -0.38f, 0f), new Vector3(0.2f), 3, 1.45f,
                    shading: ShadingMode.Unlit);
            else
                b.Part("Fist", fore.Transform, PrimitiveMesh.Sphere, new Vector3(0f, -0.38f, 0f), new Vector3(0.17f), Skin);
            if (stage >= 1)
                b.Painted("Wristband", fore.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, -0.27f, 0f), new Vector3(0.18f, 0.08f, 0.18f), 2,
                    0.75f);
            if (stage >= 2) BuildShoulderPad(b, stage, arm.Transform, x);

            GameObject leg = Shapes.Empty("Leg" + side, hips.Transform, new Vector3(x * 0.16f, -0.05f, 0f));
            b.Part("Thigh", leg.Transform, PrimitiveMesh.Capsule, new Vector3(0f, -0.22f, 0f), new Vector3(0.2f, 0.22f, 0.2f), Pants);
            GameObject shin = Shapes.Empty("Shin" + side, leg.Transform, new Vector3(0f, -0.45f, 0f));
            b.Part("Calf", shin.Transform, PrimitiveMesh.Capsule, new Vector3(0f, -0.2f, 0f), new Vector3(0.18f, 0.2f, 0.18f), Pants);
            if (stage >= 2)
                b.Painted("Boot", shin.Transform, PrimitiveMesh.Cube, new Vector3(0f, -0.4f, 0.06f), new Vector3(0.23f, 0.22f, 0.32f), 2, 0.8f);
            else
                b.Part("Shoe", shin.Transform, PrimitiveMesh.Cube, new Vector3(0f, -0.45f, 0.06f), new Vector3(0.2f, 0.1f, 0.3f), Color.White);
        }

        if (stage >= 1) BuildHeadband(b, stage, head.Transform);
        // A thin cube turned 45 degrees about Z, which shows as a diamond on the chest.
        if (stage >= 2)
            b.Painted("Emblem", spine.Transform, PrimitiveMesh.Cube, new Vector3(0f, 0.45f, 0.2f), new Vector3(0.14f, 0.14f, 0.04f), 3, 1.5f,
                shading: ShadingMode.Unlit).Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        if (stage >= 3) BuildCape(b, stage, spine.Transform);
        if (stage == 4) BuildCrown(b, head.Transform);

        // Collected last, when every bone exists, and in the order of BonePaths, because a bone is
        // identified by its index in this list.
        var bones = new List<Transform>(BonePaths.Length);
        foreach (string path in BonePaths) bones.Add(root.Transform.Find(path)!);
        return new Stage(root, renderers, bones);
    }

    /// <summary>A cone at the back of the head at first, then ever more, taller spikes; gold, then glowing.</summary>
    private static void BuildHair(Builder b, int stage, Transform head)
    {
        if (stage == 0)
        {
            b.Part("Hair", head, PrimitiveMesh.Cone, new Vector3(0f, 0.36f, -0.04f), new Vector3(0.46f, 0.42f, 0.46f), Hair);
            return;
        }
        b.Part("HairCap", head, PrimitiveMesh.Sphere, new Vector3(0f, 0.2f, -0.03f), new Vector3(0.45f, 0.36f, 0.45f),
            stage == 3 ? Gold : Hair);
        // Stages 1 to 4 get 3, 5, 7 and 9 spikes, with a middle height of 0.39, 0.46, 0.53 and
        // 0.6. The position u runs from -1 at the left to 1 at the right; an odd count puts one
        // spike exactly at 0.
        int spikes = 1 + stage * 2;
        float height = 0.32f + stage * 0.07f;
        for (int i = 0; i < spikes; i++)
        {
            // Fanned across the crown and swept back, the middle one the tallest.
            float u = spikes == 1 ? 0f : i / (float)(spikes - 1) * 2f - 1f;
            // The outermost spikes are 30 percent shorter: on stage 1 the three are 0.273, 0.39
            // and 0.273 high. Their centres rise with their height, so taller ones do not sink
            // into the head.
            float h = height * (1f - 0.3f * MathF.Abs(u));
            var pos = new Vector3(u * 0.17f, 0.36f + h * 0.35f, -0.06f - 0.05f * (1f - MathF.Abs(u)));
            // Leans each spike 25 degrees back and up to 38 degrees outward on its own side, which
            // opens the fan.
            var angles = new Vector3(-25f, 0f, -u * 38f);
            GameObject spike = stage == 4
                ? b.Painted("Spike", head, PrimitiveMesh.Cone, pos, new Vector3(0.17f, h, 0.17f), 3, 1.4f, shading: ShadingMode.Unlit)
                : b.Part("Spike", head, PrimitiveMesh.Cone, pos, new Vector3(0.17f, h, 0.17f), stage == 3 ? Gold : Hair);
            spike.Transform.LocalEulerAngles = angles;
        }
    }

    /// <summary>
    /// Called from stage 1 upward, and the two tails are mirrored by the sign of side so that they
    /// spread apart behind the head.
    /// </summary>
    private static void BuildHeadband(Builder b, int stage, Transform head)
    {
        if (stage == 4) return; // the crown takes its place
        b.Painted("Headband", head, PrimitiveMesh.Cylinder, new Vector3(0f, 0.22f, 0f), new Vector3(0.45f, 0.07f, 0.45f), 2, 0.8f);
        foreach (float side in new[] { -1f, 1f })
        {
            GameObject tail = b.Painted("BandTail", head, PrimitiveMesh.Cube, new Vector3(side * 0.06f, 0.12f, -0.3f), new Vector3(0.06f, 0.2f, 0.03f),
                2, 0.8f);
            tail.Transform.LocalEulerAngles = new Vector3(30f, 0f, side * 20f);
        }
    }

    private static void BuildShoulderPad(Builder b, int stage, Transform arm, float side)
    {
        // Counts from stage 2, the first to wear pads: 0.26, then 0.33, then 0.4. From stage 3 the
        // pad also casts a shadow and carries a gold spike that leans 35 degrees outward.
        float size = 0.26f + (stage - 2) * 0.07f;
        b.Painted("ShoulderPad", arm, PrimitiveMesh.Sphere, new Vector3(side * 0.04f, 0.02f, 0f), new Vector3(size, size * 0.75f, size), 2, 0.85f,
            shadow: stage >= 3);
        if (stage < 3) return;
        GameObject spike = b.Part("PadSpike", arm, PrimitiveMesh.Cone, new Vector3(side * 0.12f, 0.14f, 0f), new Vector3(0.08f, 0.18f, 0.08f), Gold);
        spike.Transform.LocalEulerAngles = new Vector3(0f, 0f, -side * 35f);
    }

    private static void BuildCape(Builder b, int stage, Transform spine)
    {
        float length = stage == 4 ? 1.05f : 0.85f;
        // Half the length is taken off the height so that, before the tilt, the top edge stays at
        // 0.64 for either length. The longer cape of the top stage therefore grows downward only.
        GameObject cape = b.Painted("Cape", spine, PrimitiveMesh.Cube, new Vector3(0f, 0.64f - length * 0.5f, -0.3f),
            new Vector3(0.5f, length, 0.035f), 2, 0.45f, shadow: true);
        cape.Transform.LocalEulerAngles = new Vector3(22f, 0f, 0f);
        GameObject hem = b.Painted("CapeHem", cape.Transform, PrimitiveMesh.Cube, new Vector3(0f, -0.47f, 0f), new Vector3(1.2f, 0.08f, 1.2f), 3, 1.3f);
        // The hem is a child of the cape, so its scale multiplies the cape's: 1.15 of a width of
        // 0.5 gives 0.575, a little wider than the cloth. Its offset of -0.47 likewise keeps it
        // near the lower edge at both lengths.
        hem.Transform.LocalScale = new Vector3(1.15f, 0.07f, 1.3f);
        b.Part("Clasp", spine, PrimitiveMesh.Sphere, new Vector3(0f, 0.64f, -0.24f), new Vector3(0.11f), Gold);
    }

    private static void BuildCrown(Builder b, Transform head)
    {
        b.Part("CrownBand", head, PrimitiveMesh.Cylinder, new Vector3(0f, 0.28f, 0f), new Vector3(0.47f, 0.1f, 0.47f), Gold);
        for (int i = 0; i < 5; i++)
        {
            // Sets the five points 72 degrees apart on a circle of radius 0.2. Point 0 has sine 0
            // and cosine 1, so it stands at the front, above the gem.
            float a = (i / 5f) * MathF.PI * 2f;
            var pos = new Vector3(MathF.Sin(a) * 0.2f, 0.39f, MathF.Cos(a) * 0.2f);
            b.Part("CrownPoint", head, PrimitiveMesh.Cone, pos, new Vector3(0.08f, 0.14f, 0.08f), Gold);
        }
        b.Painted("CrownGem", head, PrimitiveMesh.Sphere, new Vector3(0f, 0.29f, 0.23f), new Vector3(0.07f), 3, 1.4f, shading: ShadingMode.Unlit);
    }
}
