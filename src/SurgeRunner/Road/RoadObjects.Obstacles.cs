using System.Numerics;
using Engine;

namespace SurgeRunner;

// Obstacles: spinning bars, hammers and sliders.
internal static partial class RoadObjects
{
    private static Obstacles ObstaclePart(GameObject go, Vector3 center, Vector3 size, TweenAnimation? motion)
    {
        go.Tag = Tags.Obstacle;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = center;
        box.Size = size;
        Obstacles obstacle = go.AddComponent<Obstacles>();
        obstacle.tween = motion;
        return obstacle;
    }

    /// <summary>Red and white bands along the local axis <paramref name="along"/> (0 x, 2 z) of a bar of <paramref name="size"/>.</summary>
    private static void Striped(Transform parent, Vector3 size, int along, int bands, PrimitiveMesh mesh = PrimitiveMesh.Cube)
    {
        float length = along == 0 ? size.X : size.Z;
        for (int i = 0; i < bands; i++)
        {
            float at = -length * 0.5f + length * (i + 0.5f) / bands;
            Vector3 p = along == 0 ? new Vector3(at, 0f, 0f) : new Vector3(0f, 0f, at);
            Vector3 s = along == 0 ? size with { X = length / bands + 0.002f } : size with { Z = length / bands + 0.002f };
            GameObject band = Shapes.Part("Band", parent, mesh, p, s, i % 2 == 0 ? StripeRed : StripeWhite, shadow: i == bands / 2);
            if (mesh == PrimitiveMesh.Cylinder)
            {
                // A cylinder stands along y: lay it along the bar, its length in its y scale.
                band.Transform.LocalRotation = along == 0 ? MathX.Euler(0f, 0f, 90f) : MathX.Euler(90f, 0f, 0f);
                float l = length / bands + 0.002f;
                band.Transform.LocalScale = along == 0 ? new Vector3(size.Y, l, size.Z) : new Vector3(size.X, l, size.Y);
            }
        }
    }

    /// <summary>A striped bar turning on a post; <see cref="Spinner"/> turns it all the time it can be seen.</summary>
    public static Obstacles SpinnerObstacle(Transform parent, float speed, float length)
    {
        var root = new GameObject("SpinnerObstacle", parent);
        Shapes.Part("Post", root.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.55f, 0f), new Vector3(0.4f, 1.1f, 0.4f), Steel, shadow: true);
        Shapes.Part("Cap", root.Transform, PrimitiveMesh.Sphere, new Vector3(0f, 1.12f, 0f), new Vector3(0.45f), StripeRed);
        GameObject bar = Shapes.Empty("Bar", root.Transform, new Vector3(0f, 0.95f, 0f));
        // Only the fighter reacts to the bar, and the fighter is always in sight of the camera.
        bar.AddComponent<Spinner>().Set(speed, ObstacleSpinReach);
        var size = new Vector3(length, 0.36f, 0.36f);
        Striped(bar.Transform, size, 0, 7);
        return ObstaclePart(bar, Vector3.Zero, size + new Vector3(0f, 0.1f, 0.1f), null);
    }

    /// <summary>A hammer on a pendulum hanging from a beam across the road, swinging side to side.</summary>
    public static Obstacles Hammer(Transform parent, float offset, float roadHalfWidth, float angle, float duration)
    {
        var root = new GameObject("Hammer", parent);
        const float pivotY = 4.5f, arm = 3.0f;
        // Posts at the road's edges whatever the hammer's offset, so the lane stays clear.
        foreach (float side in new[] { -1f, 1f })
            Shapes.Part("Post", root.Transform, PrimitiveMesh.Cube, new Vector3(side * (roadHalfWidth + 0.5f) - offset, pivotY * 0.5f + 0.15f, 0f),
                new Vector3(0.35f, pivotY + 0.3f, 0.35f), Steel, shadow: true);
        Shapes.Part("Beam", root.Transform, PrimitiveMesh.Cube, new Vector3(-offset, pivotY + 0.2f, 0f), new Vector3(roadHalfWidth * 2f + 1.35f, 0.35f, 0.35f),
            Steel);
        GameObject pivot = Shapes.Empty("Pivot", root.Transform, new Vector3(0f, pivotY, 0f));
        TweenAnimation swing = pivot.AddComponent<TweenAnimation>();
        swing.motion = TweenMotion.Swing;
        swing.amount = angle;
        swing.duration = duration;
        Shapes.Part("Arm", pivot.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, -arm * 0.5f, 0f), new Vector3(0.14f, arm, 0.14f), Steel);
        GameObject head = Shapes.Empty("Head", pivot.Transform, new Vector3(0f, -arm - 0.1f, 0f));
        var size = new Vector3(0.85f, 0.85f, 1.3f);
        Striped(head.Transform, size, 2, 3, PrimitiveMesh.Cylinder);
        return ObstaclePart(head, Vector3.Zero, size, swing);
    }

    /// <summary>A striped block sliding across the road.</summary>
    public static Obstacles Slider(Transform parent, float distance, float duration)
    {
        var root = new GameObject("Slider", parent);
        GameObject block = Shapes.Empty("Block", root.Transform, Vector3.Zero);
        TweenAnimation slide = block.AddComponent<TweenAnimation>();
        slide.motion = TweenMotion.Slide;
        slide.amount = distance;
        slide.duration = duration;
        var size = new Vector3(1.3f, 1.3f, 0.8f);
        GameObject body = Shapes.Empty("Body", block.Transform, new Vector3(0f, 0.65f, 0f));
        Striped(body.Transform, size, 0, 4);
        Shapes.Part("Skid", block.Transform, PrimitiveMesh.Cube, new Vector3(0f, 0.03f, 0f), new Vector3(1.5f, 0.06f, 1f), Steel, shadow: true);
        return ObstaclePart(block, new Vector3(0f, 0.65f, 0f), size, slide);
    }

    /// <summary>A striped cross turning on a hub, once the fighter is near.</summary>
    public static Obstacles SpinningCross(Transform parent, float length, float duration)
    {
        var root = new GameObject("SpinningCross", parent);
        Shapes.Part("Base", root.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.35f, 0f), new Vector3(0.6f, 0.7f, 0.6f), Steel, shadow: true);
        GameObject hub = Shapes.Empty("Hub", root.Transform, new Vector3(0f, 0.85f, 0f));
        TweenAnimation spin = hub.AddComponent<TweenAnimation>();
        spin.motion = TweenMotion.Spin;
        spin.duration = duration;
        Obstacles? first = null;
        for (int i = 0; i < 2; i++)
        {
            GameObject bar = Shapes.Empty("Bar" + i, hub.Transform, Vector3.Zero);
            bar.Transform.LocalRotation = MathX.Euler(0f, i * 90f, 0f);
            var size = new Vector3(length, 0.3f, 0.3f);
            Striped(bar.Transform, size, 0, 7);
            Obstacles o = ObstaclePart(bar, Vector3.Zero, size + new Vector3(0f, 0.1f, 0.1f), spin);
            first ??= o;
        }
        return first!;
    }
}
