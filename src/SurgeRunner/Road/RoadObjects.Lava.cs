using System.Numerics;
using Engine;

namespace SurgeRunner;

// Lava and bridges.
internal static partial class RoadObjects
{
    /// <summary>A glowing strip of lava; with a slide it moves across the road, animated by an <see cref="Obstacles"/> that never kills.</summary>
    public static GameObject Lava(Transform parent, float length, float width, float slide, float duration)
    {
        var root = new GameObject("Lava", parent) { Tag = Tags.Lava };
        BoxCollider trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 0.5f, 0f);
        trigger.Size = new Vector3(width, 1f, length);
        Shapes.Part("Pool", root.Transform, PrimitiveMesh.Cube, new Vector3(0f, 0.02f, 0f), new Vector3(width, 0.05f, length), LavaOrange,
            shading: ShadingMode.Unlit);
        Shapes.Part("Rim", root.Transform, PrimitiveMesh.Cube, new Vector3(0f, 0.01f, 0f), new Vector3(width + 0.2f, 0.04f, length + 0.2f),
            Color.Hex("#6D2E16"));
        // Bubbles at fixed spots, so every visit looks the same.
        // Capped, so a level file with an enormous pool cannot fill the scene with them.
        int bubbles = Math.Clamp((int)(width * length / 1.6f), 2, 120);
        for (int i = 0; i < bubbles; i++)
        {
            float u = (i * 0.618034f) % 1f, v = (i * 0.381966f + 0.17f) % 1f;
            float s = 0.25f + (i % 3) * 0.12f;
            Shapes.Part("Bubble", root.Transform, PrimitiveMesh.Sphere, new Vector3((u - 0.5f) * (width - 0.4f), 0.06f, (v - 0.5f) * (length - 0.4f)),
                new Vector3(s, s * 0.35f, s), LavaGlow, shading: ShadingMode.Unlit);
        }
        if (slide > 0f)
        {
            TweenAnimation motion = root.AddComponent<TweenAnimation>();
            motion.motion = TweenMotion.Slide;
            motion.amount = slide;
            motion.duration = duration;
            root.AddComponent<Obstacles>().tween = motion;
        }
        return root;
    }

    private static GameObject Trigger(string name, string tag, Transform parent, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name, parent) { Tag = tag };
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = center;
        box.Size = size;
        return go;
    }

    /// <summary>
    /// The trigger that narrows (or opens) the steering lane. Its object stands on the plank's
    /// line, because the lane is centred on it; its box spans the whole road.
    /// </summary>
    public static GameObject LaneTrigger(string tag, Transform slot, float offset, float roadHalfWidth)
    {
        GameObject go = Trigger(tag, tag, slot, new Vector3(-offset, 1.5f, 0f), new Vector3(roadHalfWidth * 2f + 1f, 3f, 0.6f));
        go.Transform.LocalPosition = new Vector3(offset, 0f, 0f);
        return go;
    }

    /// <summary>
    /// A raised plank over the road: up a short ramp the fighter is lifted, down a long one it comes
    /// back. <paramref name="slot"/> stands at the bridge's start on its line.
    /// </summary>
    public static void RaisedBridge(Transform slot, float length)
    {
        // The ramps match the lift: 0.2 s up and 0.5 s down at the run's 9 units per second.
        const float up = 1.8f, down = 4.5f;
        var root = new GameObject("RaisedBridge", slot);
        float h = BridgeHeight;
        Shapes.Part("Deck", root.Transform, PrimitiveMesh.Cube, new Vector3(0f, h - 0.1f, up + (length - up) * 0.5f), new Vector3(1f, 0.2f, length - up),
            Plank, shadow: true);
        Ramp(root.Transform, 0f, up, 0f, h);
        Ramp(root.Transform, length, length + down, h, 0f);
        for (float z = up + 1f; z < length; z += 3f)
        {
            foreach (float side in new[] { -0.42f, 0.42f })
                Shapes.Part("Pillar", root.Transform, PrimitiveMesh.Cube, new Vector3(side, (h - 0.2f) * 0.5f, z), new Vector3(0.14f, h - 0.2f, 0.14f),
                    PlankDark);
        }
        for (float z = up; z <= length; z += 1.2f)
            Shapes.Part("Rail", root.Transform, PrimitiveMesh.Cube, new Vector3(0f, h + 0.01f, z), new Vector3(1.02f, 0.03f, 0.12f), PlankDark);
    }

    private static void Ramp(Transform root, float z0, float z1, float y0, float y1)
    {
        float run = z1 - z0, rise = y1 - y0;
        float slope = MathF.Atan2(rise, run) * MathX.Rad2Deg;
        GameObject ramp = Shapes.Part("Ramp", root, PrimitiveMesh.Cube, new Vector3(0f, (y0 + y1) * 0.5f - 0.1f, (z0 + z1) * 0.5f),
            new Vector3(1f, 0.2f, MathF.Sqrt(run * run + rise * rise)), Plank);
        ramp.Transform.LocalRotation = MathX.Euler(-slope, 0f, 0f);
    }

    /// <summary>A narrow plank at road level between two pools of lava that fill the rest of the road.</summary>
    public static void SideBridge(Transform slot, float length, float offset, float roadHalfWidth)
    {
        var root = new GameObject("SideBridge", slot);
        Shapes.Part("Plank", root.Transform, PrimitiveMesh.Cube, new Vector3(0f, 0.06f, length * 0.5f), new Vector3(1f, 0.12f, length), Plank, shadow: true);
        for (float z = 0.6f; z < length; z += 1.2f)
            Shapes.Part("Board", root.Transform, PrimitiveMesh.Cube, new Vector3(0f, 0.125f, z), new Vector3(1.02f, 0.02f, 0.1f), PlankDark);
        float left = -roadHalfWidth - offset, right = roadHalfWidth - offset;
        foreach ((float from, float to) in new[] { (left, -0.5f), (0.5f, right) })
        {
            if (to - from < 0.2f) continue;
            GameObject pool = Lava(root.Transform, length, to - from, 0f, 1f);
            pool.Transform.LocalPosition = new Vector3((from + to) * 0.5f, 0f, length * 0.5f);
        }
    }
}
