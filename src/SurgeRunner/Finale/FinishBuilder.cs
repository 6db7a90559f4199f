using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// Builds a level's finish section, in its own frame (z along the strip, away from the track):
/// the waiting enemy with its looks, the markers of the charge, the speed lines, the multiplier
/// plates between the strip walls, and the dressings of both finales.
/// <para>
/// The strip walls themselves are placed by the level builder; walls, plates and the end barrier
/// all stand on the grid of <see cref="StripLayout"/>, so a plate always lies between the walls
/// whose values enclose its own.
/// </para>
/// </summary>
internal static class FinishBuilder
{
    /// <summary>The finish enemy stands this far in front of the first strip wall.</summary>
    public const float EnemyBeforeFirstWall = 1.6f;

    private const float BannerHeight = 6.2f;
    private const int AttackPointCount = 5;

    private readonly record struct StripLook(Color PlateA, Color PlateB, Color Rail, Color Lamp);

    private static StripLook LookFor(string levelName) => levelName switch
    {
        "2" => new StripLook(Color.Hex("#FFF1D6"), Color.Hex("#F6DDB0"), Color.Hex("#C0634A"), Color.Hex("#FFB62E")),
        "3" => new StripLook(Color.Hex("#EAF4FB"), Color.Hex("#D3E3F4"), Color.Hex("#5C7CC4"), Color.Hex("#4FD8FF")),
        _ => new StripLook(Color.Hex("#F4F6FB"), Color.Hex("#E2E7F2"), Color.Hex("#FF8A5B"), Color.Hex("#FFD23F")),
    };

    /// <summary>Touched plates, by their place on the strip: pink, orange, yellow, again and again.</summary>
    private static readonly Color[] TouchedColors = [Color.Hex("#FF4D8D"), Color.Hex("#FF8A3D"), Color.Hex("#FFD23F")];

    /// <param name="stripWalls">The strip walls' values, nearest first; the level files' default when absent.</param>
    public static FinishLine Build(Transform root, Spline spline, float at, float halfWidth, IReadOnlyList<float>? stripWalls = null)
    {
        IReadOnlyList<float> walls = stripWalls is { Count: > 0 } ? stripWalls : LevelFile.DefaultStripWalls;
        string levelName = root.GameObject.Name.StartsWith("Level ", StringComparison.Ordinal) ? root.GameObject.Name[6..] : "";
        StripLook look = LookFor(levelName);

        var go = new GameObject("FinishLine", root);
        go.Transform.SetPositionAndRotation(spline.PositionAt(at), spline.RotationAt(at));
        FinishLine finish = go.AddComponent<FinishLine>();
        Transform f = go.Transform;

        float enemyZ = StripLayout.FirstWallZ - EnemyBeforeFirstWall;
        float stripEnd = StripLayout.EndZ(walls) + StripLayout.WallHalfDepth;
        BuildFloor(f, halfWidth, stripEnd);

        finish.enemy = BuildEnemy(f, enemyZ);
        // The markers of the charge: the fighter stops 5 (or 8) short of the attack position and
        // attacks on its way to the final one, so the thrown disc leaves from close range.
        finish.attackPosition = Shapes.Empty("AttackPosition", f, new Vector3(0f, 0f, enemyZ - 2.2f)).Transform;
        finish.finalPosition = Shapes.Empty("FinalPosition", f, new Vector3(0f, 0f, enemyZ - 0.6f)).Transform;
        finish.windLines =
        [
            FinaleEffects.WindLines("WindLinesL", f, new Vector3(-(halfWidth - 0.9f), 1.7f, enemyZ + 8f), new Vector3(1.8f, 2.8f, 1f)),
            FinaleEffects.WindLines("WindLinesR", f, new Vector3(halfWidth - 0.9f, 1.7f, enemyZ + 8f), new Vector3(1.8f, 2.8f, 1f)),
        ];

        var wallsObj = new GameObject("Walls", f);
        finish.walls = wallsObj.AddComponent<WallManager>();
        finish.multiplierStrip = BuildPlates(f, walls, halfWidth, look);
        finish.multiplierBorder = BuildStripBorder(f, halfWidth, stripEnd, look);
        finish.stripEnd = BuildEndBarrier(finish.multiplierBorder.Transform, halfWidth, StripLayout.EndZ(walls), look);

        // The arena, the boss's place and the stations of the duel; it also gives the enemy its aiming mark.
        BossArenaBuilder.Build(f, halfWidth);
        finish.enemy.bossEnemies =
        [
            BossModels.Build(finish.enemy.Transform, 0, BossArenaBuilder.StationDistance),
            BossModels.Build(finish.enemy.Transform, 1, BossArenaBuilder.StationDistance),
        ];
        foreach (EnemyAttack boss in finish.enemy.bossEnemies) boss.GameObject.SetActive(false);
        return finish;
    }

    // Solid under the whole section, level with the road, so every body lands where the plates are.
    private static void BuildFloor(Transform f, float halfWidth, float stripEnd)
    {
        var floor = new GameObject("FinishFloor", f) { Layer = Layers.Ground };
        float length = stripEnd + 4f;
        floor.Transform.LocalPosition = new Vector3(0f, -0.5f, length * 0.5f - 2f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(halfWidth * 2f + 24f, 1f, length);
    }

    private static EnemyController BuildEnemy(Transform f, float z)
    {
        var go = new GameObject("FinishEnemy", f) { Tag = Tags.Enemy };
        go.Transform.LocalPosition = new Vector3(0f, 0f, z);
        EnemyController enemy = go.AddComponent<EnemyController>();
        Rigidbody body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        BoxCollider volume = go.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Center = new Vector3(0f, 1.4f, 0f);
        volume.Size = new Vector3(1.4f, 2.8f, 1.2f);

        var looks = new EnemyAttack[FinishEnemyModels.VariantCount];
        for (int i = 0; i < looks.Length; i++) looks[i] = FinishEnemyModels.Build(i, go.Transform);
        enemy.enemies = looks;
        enemy.animator = looks[0].animator;

        // Behind and above, looking down the strip: the camera rides here during the flight.
        GameObject hitCam = Shapes.Empty("HitCam", go.Transform, new Vector3(0f, 4.3f, -6.8f));
        hitCam.Transform.LocalEulerAngles = new Vector3(22f, 0f, 0f);
        enemy.hitCam = hitCam.Transform;
        enemy.cameraPivot = Shapes.Empty("CameraPivot", go.Transform, new Vector3(0f, 2f, 0f)).Transform;

        // One impact point per attack index, higher for the bigger fighters, on the enemy's front.
        var points = new Transform[AttackPointCount];
        for (int k = 0; k < points.Length; k++)
        {
            GameObject point = Shapes.Part("AttackPoint" + k, go.Transform, PrimitiveMesh.Sphere, new Vector3(0f, 1.65f + 0.12f * k, -0.62f),
                Vector3.One, Color.White.WithAlpha(0.5f), shading: ShadingMode.Unlit);
            point.GetComponent<MeshRenderer>()!.Mesh = PrimitiveMesh.Cylinder;
            point.SetActive(false);
            points[k] = point.Transform;
        }
        enemy.attackPoints = points;
        enemy.bossAttack = BuildRageRing(go.Transform);
        return enemy;
    }

    /// <summary>
    /// The boss's reach drawn on the ground, held at scale 0 in a holder of scale 0.01: the boss's
    /// first turn scales it to 100 and it shows at its true size from then on.
    /// </summary>
    private static Transform BuildRageRing(Transform enemy)
    {
        var holder = new GameObject("BossAttackHolder", enemy);
        holder.Transform.LocalScale = new Vector3(0.01f);
        var ring = new GameObject("BossAttack", holder.Transform);
        ring.Transform.LocalScale = Vector3.Zero;
        float r = BossArenaBuilder.StationDistance * 2f + 1.8f;
        Shapes.Part("Reach", ring.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.015f, 0f), new Vector3(r, 0.01f, r),
            Color.Hex("#FF2E4D").WithAlpha(0.22f), shading: ShadingMode.Unlit);
        Shapes.Part("Edge", ring.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.01f, 0f), new Vector3(r + 0.25f, 0.01f, r + 0.25f),
            Color.Hex("#FF2E4D").WithAlpha(0.6f), shading: ShadingMode.Unlit);
        return ring.Transform;
    }

    private static MultiplierStripManager BuildPlates(Transform f, IReadOnlyList<float> walls, float halfWidth, StripLook look)
    {
        var strip = new GameObject("MultiplierStrip", f);
        MultiplierStripManager manager = strip.AddComponent<MultiplierStripManager>();
        manager.colorOptions = new Material[TouchedColors.Length];
        for (int i = 0; i < TouchedColors.Length; i++) manager.colorOptions[i] = new Material(TouchedColors[i], ShadingMode.Unlit);

        int count = StripLayout.PlateCount(walls);
        var plates = new Multiplier[count];
        Template smoke = FinaleEffects.PlateSmoke();
        float width = halfWidth * 2f - 0.3f;
        for (int i = 0; i < count; i++)
        {
            // The values the strip hands out in order: 1.1, 1.2, ...
            (float z0, float z1) = StripLayout.PlateSpan(walls, StripLayout.FirstPlateTenths + i);
            float length = z1 - z0;
            var plate = new GameObject("Plate" + i, strip.Transform);
            plate.Transform.LocalPosition = new Vector3(0f, 0f, (z0 + z1) * 0.5f);
            BoxCollider box = plate.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Center = new Vector3(0f, 1.5f, 0f);
            box.Size = new Vector3(width, 3f, length);

            GameObject slab = Shapes.Part("Slab", plate.Transform, PrimitiveMesh.Cube, new Vector3(0f, 0.04f, 0f), new Vector3(width, 0.08f, length - 0.12f),
                i % 2 == 0 ? look.PlateA : look.PlateB);
            Multiplier m = plate.AddComponent<Multiplier>();
            m.manager = manager;
            m.renderer = slab.GetComponent<MeshRenderer>()!;
            m.smokeEffect = smoke;
            m.multiplierText = PlateCaption(plate.Transform, new Vector3(-halfWidth * 0.5f, 0.3f, 0f), length);
            NearCameraOnly near = m.multiplierText.GameObject.AddComponent<NearCameraOnly>();
            near.graphic = m.multiplierText;
            near.distance = 13f;
            plates[i] = m;
        }
        manager.multipliers = plates;
        return manager;
    }

    // On the plate's left edge: the captions line the lane like distance marks instead of stacking up its middle.
    private static Label PlateCaption(Transform plate, Vector3 at, float length)
    {
        var canvas = new GameObject("Caption", plate);
        canvas.Transform.LocalPosition = at;
        Canvas c = canvas.AddComponent<Canvas>();
        c.WorldSpace = true;
        c.Fit = WorldFit.GiveWay; // a row of them lines the lane: the nearer ones read, the rest wait their turn
        canvas.AddComponent<UIRect>().SizeDelta = new Vector2(320f, 110f);
        var text = new GameObject("Text", canvas.Transform);
        text.AddComponent<UIRect>().Stretch();
        Label label = text.AddComponent<Label>();
        label.FontSize = MathF.Min(64f, 34f + length * 20f);
        label.Color = Color.White;
        label.OutlineColor = UiKit.Ink.WithAlpha(0.9f);
        label.OutlineWidth = 6f;
        return label;
    }

    /// <summary>
    /// A padded bumper across the end of the strip, solid for bones and never broken: with every
    /// wall open the longest launch still ends on the strip, against it.
    /// </summary>
    private static Transform BuildEndBarrier(Transform border, float halfWidth, float z, StripLook look)
    {
        var end = new GameObject("StripEnd", border);
        end.Transform.LocalPosition = new Vector3(0f, 0f, z);
        float depth = StripLayout.WallHalfDepth * 2f, width = halfWidth * 2f + 1.2f;
        BoxCollider solid = end.AddComponent<BoxCollider>();
        solid.Center = new Vector3(0f, 3f, 0f);
        solid.Size = new Vector3(width + 3f, 6f, depth);
        for (int i = 0; i < 4; i++)
            Shapes.Part("Pad", end.Transform, PrimitiveMesh.Cube, new Vector3(0f, 0.55f + i * 1.1f, 0f), new Vector3(width, 1f, depth),
                i % 2 == 0 ? look.Rail : Color.White, shadow: i == 0);
        return end.Transform;
    }

    /// <summary>The normal finale's dressing: the finish arch, the strip's lane and the rails that keep a flying body on it.</summary>
    private static GameObject BuildStripBorder(Transform f, float halfWidth, float stripEnd, StripLook look)
    {
        var border = new GameObject("MultiplierBorder", f);
        Transform b = border.Transform;
        for (int i = 0; i < 8; i++)
            for (int j = 0; j < 2; j++)
                Shapes.Part("Check", b, PrimitiveMesh.Cube, new Vector3(-halfWidth + halfWidth * 2f * (i + 0.5f) / 8f, 0.02f, 0.45f + j * 0.9f),
                    new Vector3(halfWidth * 2f / 8f, 0.06f, 0.9f), (i + j) % 2 == 0 ? Color.Hex("#222222") : Color.White);
        foreach (float side in new[] { -1f, 1f })
            Shapes.Part("Post", b, PrimitiveMesh.Cylinder, new Vector3(side * (halfWidth + 0.45f), BannerHeight * 0.5f + 0.2f, 0.9f),
                new Vector3(0.35f, BannerHeight + 0.4f, 0.35f), look.Rail, shadow: true);
        // High enough that the low charge camera looks under it at the enemy.
        Shapes.Part("Banner", b, PrimitiveMesh.Cube, new Vector3(0f, BannerHeight, 0.9f), new Vector3(halfWidth * 2f + 1.3f, 0.8f, 0.18f), look.Rail);

        float laneStart = 1.8f, laneLength = stripEnd - laneStart;
        Shapes.Part("Lane", b, PrimitiveMesh.Cube, new Vector3(0f, -0.15f, laneStart + laneLength * 0.5f), new Vector3(halfWidth * 2f, 0.3f, laneLength),
            Color.Hex("#D8DEEA"));
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (halfWidth + 0.3f);
            GameObject rail = Shapes.Part("Rail", b, PrimitiveMesh.Cube, new Vector3(x, 0.45f, laneStart + laneLength * 0.5f),
                new Vector3(0.5f, 0.9f, laneLength), Color.White, shadow: false);
            rail.AddComponent<BoxCollider>();
            Shapes.Part("RailStripe", b, PrimitiveMesh.Cube, new Vector3(x, 0.93f, laneStart + laneLength * 0.5f), new Vector3(0.52f, 0.08f, laneLength),
                look.Rail);
            for (float z = laneStart + 3f; z < stripEnd; z += 6f)
                Shapes.Part("Lamp", b, PrimitiveMesh.Sphere, new Vector3(x, 1.05f, z), new Vector3(0.26f), look.Lamp, shading: ShadingMode.Unlit);
        }
        return border;
    }
}
