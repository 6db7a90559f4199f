/*
 * Assembles the end of a level under one object placed on the track at the given distance and
 * turned to the road's direction. The same object carries a FinishLine, which receives references
 * to the chequered dressing, the ring of arena posts, the enemy and the wall manager. Positions
 * are local to it, so +z runs on past the line. Nothing is switched off here, so both dressings
 * are active on return.
 */
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>Builds a level's finish section: the dressings of both finales, the enemy and the strip.</summary>
internal static class FinishBuilder
{
    public static FinishLine Build(Transform root, Spline spline, float at, float halfWidth)
    {
        Vector3 p = spline.PositionAt(at);
        Quaternion q = spline.RotationAt(at);
        var go = new GameObject("FinishLine", root);
        go.Transform.SetPositionAndRotation(p, q);
        FinishLine finish = go.AddComponent<FinishLine>();

        var normal = new GameObject("NormalDressing", go.Transform);
        // Splits the road width into eight columns: with a halfWidth of 4 the tiles are 1 wide and
        // the first is centred at -3.5.
        for (int i = 0; i < 8; i++)
            for (int j = 0; j < 2; j++)
                Shapes.Part("Check", normal.Transform, PrimitiveMesh.Cube,
                    new Vector3(-halfWidth + halfWidth * 2f * (i + 0.5f) / 8f, 0.02f, j * 0.9f),
                    new Vector3(halfWidth * 2f / 8f, 0.06f, 0.9f), (i + j) % 2 == 0 ? Color.Hex("#222222") : Color.White);
        foreach (float side in new[] { -1f, 1f })
            Shapes.Part("Post", normal.Transform, PrimitiveMesh.Cylinder, new Vector3(side * (halfWidth + 0.4f), 1.5f, 0.4f),
                new Vector3(0.3f, 3f, 0.3f), Color.Hex("#FF5A5F"));
        Shapes.Part("Banner", normal.Transform, PrimitiveMesh.Cube, new Vector3(0f, 3f, 0.4f), new Vector3(halfWidth * 2f + 1f, 0.6f, 0.15f), Color.Hex("#FF5A5F"));

        var boss = new GameObject("BossDressing", go.Transform);
        for (int i = 0; i < 16; i++)
        {
            // Posts stand 22.5 degrees apart on a circle of radius 9 around z = 10, so the ring
            // runs from z = 1 to z = 19.
            float a = i / 16f * MathF.PI * 2f;
            Shapes.Part("ArenaPost", boss.Transform, PrimitiveMesh.Cylinder, new Vector3(MathF.Sin(a) * 9f, 0.6f, 10f + MathF.Cos(a) * 9f),
                new Vector3(0.5f, 1.2f, 0.5f), Color.Hex("#7A4FE0"));
        }
        finish.normalDressing = normal;
        finish.bossDressing = boss;

        var enemy = new GameObject("FinishEnemy", go.Transform);
        enemy.Transform.LocalPosition = new Vector3(0f, 0f, 6f);
        // The half turn makes the enemy look back down the track.
        enemy.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);
        finish.enemy = enemy.AddComponent<EnemyController>();
        Shapes.Part("Body", enemy.Transform, PrimitiveMesh.Capsule, new Vector3(0f, 1.2f, 0f), new Vector3(1.1f, 0.7f, 1.1f), Color.Hex("#6A4C93"), shadow: true);
        Shapes.Part("Head", enemy.Transform, PrimitiveMesh.Sphere, new Vector3(0f, 2.4f, 0f), new Vector3(0.8f), Color.Hex("#F1C27D"));

        var walls = new GameObject("Walls", go.Transform);
        finish.walls = walls.AddComponent<WallManager>();
        return finish;
    }
}
