using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>What the boss arena gives the finish section: its dressing, where the boss stands and the fighter's stations.</summary>
public sealed record BossArena(GameObject Border, Transform BossPosition, Transform[] Stations);

/// <summary>
/// Builds the arena of the boss duel past the finish line: a round stone floor with torches, the
/// place of the boss and four stations around it at 90-degree steps. Station k lies where the
/// boss faces at a yaw of −90 × k (it faces −z, toward the finish line, at yaw 0), so station 0 is
/// in front of it, 1 to its right as the fighter sees it, 2 behind it and 3 to its left.
/// </summary>
public static class BossArenaBuilder
{
    /// <summary>From the finish line to the boss, along the finish section's z.</summary>
    public const float BossDistance = 10f;

    /// <summary>From the boss to each station: the boss's slam lands at this distance.</summary>
    public const float StationDistance = 3.6f;

    public const int StationCount = 4;
    public const float FloorRadius = 8.5f;

    private static readonly Color Stone = Color.Hex("#4A4E69");
    private static readonly Color StoneLight = Color.Hex("#9A8C98");
    private static readonly Color StoneDark = Color.Hex("#22223B");
    private static readonly Color Flame = Color.Hex("#FF9F1C");

    /// <summary>
    /// Builds the arena under <paramref name="finishRoot"/> (the finish section, already placed
    /// on the track). When the finish section already carries its <see cref="FinishLine"/>, the
    /// arena fills its boss fields, and gives its enemy the aiming mark if the enemy exists.
    /// </summary>
    public static BossArena Build(Transform finishRoot, float halfWidth)
    {
        GameObject border = Border(finishRoot, halfWidth);
        GameObject bossPos = Shapes.Empty("BossPosition", finishRoot, new Vector3(0f, 0f, BossDistance));
        Transform[] stations = Stations(finishRoot, border.Transform);
        var arena = new BossArena(border, bossPos.Transform, stations);

        if (finishRoot.GameObject.GetComponent<FinishLine>() is { } finish)
        {
            finish.bossBorder = border;
            finish.bossPosition = bossPos.Transform;
            finish.bossFightPositions = stations;
            if (finish.enemy is { } enemy && enemy.crosshair is null) BuildCrosshair(enemy);
        }
        return arena;
    }

    /// <summary>
    /// The stations hang under a holder turned back to the world's axes, so each one's local
    /// angles are its world facing: the fighter takes them as its own rotation when it jumps there.
    /// </summary>
    private static Transform[] Stations(Transform finishRoot, Transform border)
    {
        var holder = new GameObject("BossFightPositions", finishRoot);
        holder.Transform.Rotation = Quaternion.Identity;
        var stations = new Transform[StationCount];
        for (int k = 0; k < StationCount; k++)
        {
            Quaternion facing = MathX.Euler(0f, -90f * k, 0f);
            // In front of the boss at yaw −90k; the fighter there faces back at the boss.
            Vector3 local = new Vector3(0f, 0f, BossDistance) + Vector3.Transform(new Vector3(0f, 0f, -StationDistance), facing);
            var s = new GameObject("Station" + k, holder.Transform);
            s.Transform.Position = finishRoot.TransformPoint(local);
            s.Transform.Rotation = finishRoot.Rotation * facing;
            stations[k] = s.Transform;

            GameObject pad = Shapes.Part("StationPad" + k, border, PrimitiveMesh.Cylinder, local + new Vector3(0f, 0.05f, 0f), new Vector3(1.7f, 0.04f, 1.7f),
                StoneLight);
            Shapes.Part("Glow", pad.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.6f, 0f), new Vector3(0.8f, 0.5f, 0.8f),
                Color.Hex("#FFD166").WithAlpha(0.8f), shading: ShadingMode.Unlit);
        }
        return stations;
    }

    /// <summary>The aiming mark on the ground where the boss's slam will land; it turns with the boss.</summary>
    public static Transform BuildCrosshair(EnemyController enemy)
    {
        var mark = new GameObject("Crosshair", enemy.Transform);
        mark.Transform.LocalPosition = new Vector3(0f, 0.08f, -StationDistance);
        Color red = Color.Hex("#FF2E4D");
        Shapes.Part("Outer", mark.Transform, PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(2.3f, 0.02f, 2.3f), red.WithAlpha(0.9f),
            shading: ShadingMode.Unlit);
        Shapes.Part("Gap", mark.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.01f, 0f), new Vector3(1.9f, 0.02f, 1.9f), Color.White.WithAlpha(0.55f),
            shading: ShadingMode.Unlit);
        Shapes.Part("Inner", mark.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.02f, 0f), new Vector3(1.1f, 0.02f, 1.1f), red,
            shading: ShadingMode.Unlit);
        Shapes.Part("Dot", mark.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(0.5f, 0.02f, 0.5f), Color.White,
            shading: ShadingMode.Unlit);
        foreach (float a in new[] { 0f, 90f })
        {
            GameObject bar = Shapes.Part("Cross", mark.Transform, PrimitiveMesh.Cube, new Vector3(0f, 0.04f, 0f), new Vector3(2.8f, 0.02f, 0.14f), red,
                shading: ShadingMode.Unlit);
            bar.Transform.LocalEulerAngles = new Vector3(0f, a, 0f);
        }
        mark.SetActive(false);
        enemy.crosshair = mark.Transform;
        return mark.Transform;
    }

    /// <summary>The round stone floor, a ring of pillars with torches open toward the finish line, and banners at the entrance.</summary>
    private static GameObject Border(Transform finishRoot, float halfWidth)
    {
        var border = new GameObject("BossArena", finishRoot);
        Transform b = border.Transform;
        var centre = new Vector3(0f, 0f, BossDistance);
        Shapes.Part("Floor", b, PrimitiveMesh.Cylinder, centre + new Vector3(0f, 0.01f, 0f), new Vector3(FloorRadius * 2f, 0.04f, FloorRadius * 2f), Stone);
        Shapes.Part("FloorRing", b, PrimitiveMesh.Cylinder, centre + new Vector3(0f, 0.02f, 0f), new Vector3(11.6f, 0.04f, 11.6f), StoneLight);
        Shapes.Part("FloorInner", b, PrimitiveMesh.Cylinder, centre + new Vector3(0f, 0.03f, 0f), new Vector3(10.6f, 0.04f, 10.6f), Stone);
        Shapes.Part("Dais", b, PrimitiveMesh.Cylinder, centre + new Vector3(0f, 0.04f, 0f), new Vector3(3.6f, 0.06f, 3.6f), StoneDark);
        // A walkway from the end of the road into the ring.
        Shapes.Part("Walkway", b, PrimitiveMesh.Cube, new Vector3(0f, 0.005f, 1.0f), new Vector3(halfWidth * 2f, 0.03f, 2.2f), StoneLight);

        const int pillars = 14;
        for (int i = 0; i < pillars; i++)
        {
            float deg = i * 360f / pillars;
            // Leave the entrance, toward the finish line (−z), open.
            if (MathF.Abs(MathX.WrapAngle(deg - 180f)) < 30f) continue;
            float a = deg * MathX.Deg2Rad;
            Vector3 at = centre + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (FloorRadius + 0.3f);
            Shapes.Part("Pillar", b, PrimitiveMesh.Cylinder, at + new Vector3(0f, 1.1f, 0f), new Vector3(0.8f, 2.2f, 0.8f), StoneLight, shadow: true);
            Shapes.Part("Cap", b, PrimitiveMesh.Cube, at + new Vector3(0f, 2.3f, 0f), new Vector3(1.0f, 0.2f, 1.0f), Stone);
            if (i % 2 == 0) Torch(b, at + new Vector3(0f, 2.4f, 0f));
            float next = (i + 0.5f) * 360f / pillars * MathX.Deg2Rad;
            if (MathF.Abs(MathX.WrapAngle((i + 0.5f) * 360f / pillars - 180f)) < 30f) continue;
            Vector3 wallAt = centre + new Vector3(MathF.Sin(next), 0f, MathF.Cos(next)) * (FloorRadius + 0.3f);
            GameObject wall = Shapes.Part("Wall", b, PrimitiveMesh.Cube, wallAt + new Vector3(0f, 0.4f, 0f), new Vector3(3.4f, 0.8f, 0.5f), Stone);
            wall.Transform.LocalEulerAngles = new Vector3(0f, (i + 0.5f) * 360f / pillars, 0f);
        }
        // Two torches flank the entrance, low and wide of the duel's view over the fighter's shoulder.
        foreach (float side in new[] { -1f, 1f })
        {
            var post = new Vector3(side * (halfWidth + 1.6f), 0f, 1.6f);
            Shapes.Part("EntrancePost", b, PrimitiveMesh.Cylinder, post + new Vector3(0f, 0.7f, 0f), new Vector3(0.6f, 1.4f, 0.6f), StoneLight, shadow: true);
            Torch(b, post + new Vector3(0f, 1.5f, 0f));
        }
        return border;
    }

    private static void Torch(Transform parent, Vector3 at)
    {
        GameObject bowl = Shapes.Part("TorchBowl", parent, PrimitiveMesh.Cylinder, at, new Vector3(0.55f, 0.2f, 0.55f), StoneDark);
        Shapes.Part("Flame", bowl.Transform, PrimitiveMesh.Cone, new Vector3(0f, 2.2f, 0f), new Vector3(0.7f, 3.2f, 0.7f), Flame,
            shading: ShadingMode.Unlit);
        Shapes.Part("FlameCore", bowl.Transform, PrimitiveMesh.Cone, new Vector3(0f, 1.6f, 0f), new Vector3(0.4f, 2f, 0.4f), Color.Hex("#FFE66D"),
            shading: ShadingMode.Unlit);
        var sparks = new GameObject("Sparks", bowl.Transform);
        sparks.Transform.LocalPosition = new Vector3(0f, 2.5f, 0f);
        sparks.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        ParticleSystem ps = sparks.AddComponent<ParticleSystem>();
        ps.Shape = ParticleShape.Cone;
        ps.Radius = 0.15f;
        ps.ConeAngle = 18f;
        ps.EmissionRate = 7f;
        ps.MaxParticles = 16;
        ps.StartLifetime = new Vector2(0.5f, 0.9f);
        ps.StartSpeed = new Vector2(1f, 2f);
        ps.StartSize = new Vector2(0.08f, 0.16f);
        ps.EndSizeMultiplier = 0.2f;
        ps.FadeOut = true;
        ps.Mesh = PrimitiveMesh.Sphere;
        ps.SetStartColors(Flame, Color.Hex("#FFE66D"));
    }
}
