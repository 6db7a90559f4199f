/*
 * Builds a fighter body as a tree of empty bones with primitive shapes hung on them as leaves.
 * Hips carry the spine and legs, the spine carries the head and arms, and forearms and shins hang
 * from the limbs above them. FighterAnimation addresses these bones by path, so renaming or
 * reparenting one also means changing the clips.
 */
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>The fighter's bodies, built from primitives on a small bone hierarchy so clips and ragdolls share them.</summary>
internal static class FighterModels
{
    public static readonly Color Skin = Color.Hex("#F5C9A0");

    /// <summary>A stage model: hips at the root, spine, head, arms and legs as bones named for the clips.</summary>
    public static GameObject Build(string name, Transform parent, float size, Color suit, Color hair)
    {
        var root = new GameObject(name, parent);
        // Scaling the root resizes the whole body, so the offsets below are written for size 1.
        root.Transform.LocalScale = new Vector3(size);
        GameObject hips = Shapes.Empty("Hips", root.Transform, new Vector3(0f, 1.0f, 0f));
        GameObject spine = Shapes.Empty("Spine", hips.Transform, new Vector3(0f, 0.1f, 0f));
        Shapes.Part("Torso", spine.Transform, PrimitiveMesh.Capsule, new Vector3(0f, 0.35f, 0f), new Vector3(0.62f, 0.36f, 0.42f), suit, shadow: true);
        Shapes.Part("Belt", spine.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.02f, 0f), new Vector3(0.6f, 0.1f, 0.44f), Color.Hex("#2B2D42"));
        GameObject head = Shapes.Empty("Head", spine.Transform, new Vector3(0f, 0.85f, 0f));
        Shapes.Part("Face", head.Transform, PrimitiveMesh.Sphere, new Vector3(0f, 0.12f, 0f), new Vector3(0.42f), Skin);
        Shapes.Part("Hair", head.Transform, PrimitiveMesh.Cone, new Vector3(0f, 0.36f, -0.04f), new Vector3(0.46f, 0.42f, 0.46f), hair);
        Shapes.Part("EyeL", head.Transform, PrimitiveMesh.Sphere, new Vector3(-0.08f, 0.15f, 0.19f), new Vector3(0.06f), UiKit.Ink);
        Shapes.Part("EyeR", head.Transform, PrimitiveMesh.Sphere, new Vector3(0.08f, 0.15f, 0.19f), new Vector3(0.06f), UiKit.Ink);
        // One pass per side: x mirrors the sideways offsets, L on negative X, and the suffix
        // completes bone names such as ArmL and ShinR.
        foreach ((string side, float x) in new[] { ("L", -1f), ("R", 1f) })
        {
            GameObject arm = Shapes.Empty("Arm" + side, spine.Transform, new Vector3(x * 0.38f, 0.62f, 0f));
            // The shape sits below its bone's origin, which stays at the shoulder, so rotating the
            // bone swings the arm from there. The other limb bones work the same way.
            Shapes.Part("Upper", arm.Transform, PrimitiveMesh.Capsule, new Vector3(0f, -0.2f, 0f), new Vector3(0.17f, 0.2f, 0.17f), suit);
            GameObject fore = Shapes.Empty("Fore" + side, arm.Transform, new Vector3(0f, -0.42f, 0f));
            Shapes.Part("Lower", fore.Transform, PrimitiveMesh.Capsule, new Vector3(0f, -0.17f, 0f), new Vector3(0.15f, 0.17f, 0.15f), Skin);
            Shapes.Part("Fist", fore.Transform, PrimitiveMesh.Sphere, new Vector3(0f, -0.38f, 0f), new Vector3(0.17f), Skin);
            GameObject leg = Shapes.Empty("Leg" + side, hips.Transform, new Vector3(x * 0.16f, -0.05f, 0f));
            Shapes.Part("Thigh", leg.Transform, PrimitiveMesh.Capsule, new Vector3(0f, -0.22f, 0f), new Vector3(0.2f, 0.22f, 0.2f), Color.Hex("#2B2D42"));
            GameObject shin = Shapes.Empty("Shin" + side, leg.Transform, new Vector3(0f, -0.45f, 0f));
            Shapes.Part("Calf", shin.Transform, PrimitiveMesh.Capsule, new Vector3(0f, -0.2f, 0f), new Vector3(0.18f, 0.2f, 0.18f), Color.Hex("#2B2D42"));
            // At size 1 the shoe's centre is at 1.0 - 0.05 - 0.45 - 0.45 = 0.05 above the root,
            // half its 0.1 height. Changing a leg offset moves the feet off that level unless the
            // hips move too.
            Shapes.Part("Shoe", shin.Transform, PrimitiveMesh.Cube, new Vector3(0f, -0.45f, 0.06f), new Vector3(0.2f, 0.1f, 0.3f), Color.White);
        }
        return root;
    }
}
