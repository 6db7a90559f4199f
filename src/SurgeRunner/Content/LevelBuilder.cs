/*
 * Builds the scene objects of a level from its parsed definition. Build wraps Create in a Template
 * as a delegate; Create makes one Spline from the track points, and ground, road, scenery and
 * finish take their positions from it. The theme is resolved once to a Palette that the building
 * steps share. Pieces of the road and the trees are placed by distance along the spline, so
 * changing the track moves them together.
 */
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>Turns a level file into the template of the whole level: track, road, scenery and finish section.</summary>
public static class LevelBuilder
{
    private readonly record struct Palette(Color Ground, Color RoadA, Color RoadB, Color Edge, Color Leaf, Color Trunk);

    /// <summary>
    /// A theme name without a case of its own gets the last palette, which is how "meadow" is
    /// served. Names added here must also go into LevelFile.Themes, or the parser refuses them.
    /// </summary>
    private static Palette For(string theme) => theme switch
    {
        "desert" => new Palette(Color.Hex("#F2C879"), Color.Hex("#E9E2D6"), Color.Hex("#DDD5C7"), Color.Hex("#C0634A"), Color.Hex("#6FA86A"), Color.Hex("#8A5A3C")),
        "snow" => new Palette(Color.Hex("#EAF4FB"), Color.Hex("#C9D6E8"), Color.Hex("#BCCBE0"), Color.Hex("#5C7CC4"), Color.Hex("#3E8E7E"), Color.Hex("#6B4A3A")),
        "dusk" => new Palette(Color.Hex("#5B4B8A"), Color.Hex("#D9D3EA"), Color.Hex("#CBC3E0"), Color.Hex("#FF7BAC"), Color.Hex("#2F9C95"), Color.Hex("#4A3553")),
        _ => new Palette(Color.Hex("#8FD16A"), Color.Hex("#E8EDF5"), Color.Hex("#DCE3EE"), Color.Hex("#FF8A5B"), Color.Hex("#3FAE5A"), Color.Hex("#8A5A3C")),
    };

    public static LevelData Build(LevelDefinition def) =>
        new() { levelTemplate = new Template("Level " + def.Name, () => Create(def)) };

    private static GameObject Create(LevelDefinition def)
    {
        var root = new GameObject("Level " + def.Name);
        LevelManager manager = root.AddComponent<LevelManager>();
        var spline = new Spline(def.Track);
        manager.spline = spline;
        Palette pal = For(def.Theme);

        BuildGround(root.Transform, spline, pal);
        BuildRoad(root.Transform, spline, def.RoadHalfWidth, pal);
        BuildScenery(root.Transform, spline, def, pal);

        // Clamped because the file sets no upper limit: a 100 long track with finishBeforeEnd 120
        // puts the finish at the start, not at -20.
        float finishAt = MathF.Max(0f, spline.Length - def.FinishBeforeEnd);
        GameObject finishPos = Shapes.Empty("FinishPos", root.Transform, spline.PositionAt(finishAt));
        manager.finishPos = finishPos.Transform;
        manager.finishLine = FinishBuilder.Build(root.Transform, spline, finishAt, def.RoadHalfWidth);
        return root;
    }

    private static void BuildGround(Transform root, Spline spline, Palette pal)
    {
        // A single plane centred under the track's halfway point and scaled to the track length
        // plus 200, so a 300 long track gets 500. It lies at y = -0.3, level with the underside of
        // tiles on a flat track.
        Vector3 mid = spline.PositionAt(spline.Length * 0.5f);
        float size = spline.Length + 200f;
        Shapes.Part("Ground", root, PrimitiveMesh.Plane, new Vector3(mid.X, -0.3f, mid.Z), new Vector3(size, 1f, size), pal.Ground);
    }

    private static void BuildRoad(Transform root, Spline spline, float halfWidth, Palette pal)
    {
        var road = new GameObject("Road", root);
        const float step = 2f;
        int i = 0;
        // Lays tiles 2 long and shortens the last one to fit: a 5 long track gives tiles of 2, 2
        // and 1, the last centred at 4.5.
        for (float d = 0f; d < spline.Length; d += step, i++)
        {
            float len = MathF.Min(step, spline.Length - d);
            float at = d + len * 0.5f;
            Vector3 p = spline.PositionAt(at);
            Quaternion q = spline.RotationAt(at);
            // The tile centre sits half its thickness below the spline, which puts the walking
            // surface at track height. The extra 0.05 of length makes neighbours overlap, closing
            // the gaps that would open in bends.
            GameObject tile = Shapes.Part("Tile", road.Transform, PrimitiveMesh.Cube, p + new Vector3(0f, -0.15f, 0f),
                new Vector3(halfWidth * 2f, 0.3f, len + 0.05f), i % 2 == 0 ? pal.RoadA : pal.RoadB);
            tile.Transform.LocalRotation = q;
            foreach (float side in new[] { -1f, 1f })
            {
                // The sideways offset is turned by the track's rotation first, so the kerb follows
                // bends and slopes instead of the world's x axis.
                Vector3 edgePos = p + Vector3.Transform(new Vector3(side * (halfWidth + 0.2f), 0.05f, 0f), q);
                GameObject edge = Shapes.Part("Edge", road.Transform, PrimitiveMesh.Cube, edgePos, new Vector3(0.4f, 0.5f, len + 0.05f),
                    (i / 2) % 2 == 0 ? pal.Edge : Color.White);
                edge.Transform.LocalRotation = q;
            }
        }
    }

    // Scenery uses its own generator seeded by the level name, so it never disturbs the game's random sequence.
    private static void BuildScenery(Transform root, Spline spline, LevelDefinition def, Palette pal)
    {
        var scenery = new GameObject("Scenery", root);
        // The draws are consumed in loop order, and a skipped spot uses just one. Adding, removing
        // or reordering a draw therefore changes the scenery from that point on in existing
        // levels.
        var rng = new Random(StableHash(def.Name));
        for (float d = 4f; d < spline.Length + 30f; d += 5f)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                if (rng.NextDouble() < 0.35) continue;
                float off = side * (def.RoadHalfWidth + 3f + (float)rng.NextDouble() * 14f);
                Vector3 p = spline.PositionAt(MathF.Min(d, spline.Length)) + Vector3.Transform(new Vector3(off, 0f, 0f), spline.RotationAt(MathF.Min(d, spline.Length)));
                // The spline is sampled no farther than its end, so spots beyond it are pushed on
                // in a straight line along the last tangent, up to 30 units.
                if (d > spline.Length) p += spline.TangentAt(spline.Length) * (d - spline.Length);
                float s = 0.8f + (float)rng.NextDouble() * 0.9f;
                var tree = Shapes.Empty("Tree", scenery.Transform, p);
                tree.Transform.LocalScale = new Vector3(s);
                if (rng.NextDouble() < 0.7)
                {
                    Shapes.Part("Trunk", tree.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.8f, 0f), new Vector3(0.35f, 1.6f, 0.35f), pal.Trunk);
                    Shapes.Part("Crown", tree.Transform, PrimitiveMesh.Sphere, new Vector3(0f, 2.3f, 0f), new Vector3(2f, 2f, 2f), pal.Leaf, shadow: true);
                }
                else
                {
                    Shapes.Part("Rock", tree.Transform, PrimitiveMesh.Sphere, new Vector3(0f, 0.3f, 0f), new Vector3(1.4f, 0.9f, 1.2f), Color.Hex("#A7ADB8"));
                }
            }
        }
    }

    /// <summary>
    /// Used instead of string.GetHashCode, which differs from one run of the program to the next in
    /// .NET. Overflow wraps on purpose and the mask clears the sign bit. For "a" the result is 23 *
    /// 31 + 97 = 810.
    /// </summary>
    private static int StableHash(string s)
    {
        unchecked
        {
            int h = 23;
            foreach (char c in s) h = h * 31 + c;
            return h & 0x7fffffff;
        }
    }
}
