/*
 * Builds a whole level as a tree of game objects from a validated LevelDefinition. Build checks
 * the definition through LevelFile.Validate, keeps the Spline that comes back, and wraps Create in
 * a template, so geometry appears only when that template runs. Create then lays ground, road and
 * scenery, places the finish, and adds the road objects and strip walls, filling the
 * LevelManager's fields on the way. The helpers share no static state: they work from the same
 * spline, on which a position is a distance along the track plus an offset to its right. The
 * finish section must exist before the strip walls, which are hung inside it.
 */
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>Turns a level file into the template of the whole level: track, road, scenery and finish section.</summary>
public static class LevelBuilder
{
    /// <summary>
    /// Edge and Leaf colour more than kerbs and foliage: Prop also uses Edge for desert mesas and
    /// dusk mushroom caps, and Leaf for cacti and crystals, so changing either one recolours those
    /// too.
    /// </summary>
    private readonly record struct Palette(Color Ground, Color RoadA, Color RoadB, Color Edge, Color Leaf, Color Trunk);

    /// <summary>
    /// Validation admits only the names in LevelFile.Themes, so the last arm serves "meadow". A
    /// theme added to that list without an arm here would silently get the meadow colours.
    /// </summary>
    private static Palette For(string theme) => theme switch
    {
        "desert" => new Palette(Color.Hex("#F2C879"), Color.Hex("#E9E2D6"), Color.Hex("#DDD5C7"), Color.Hex("#C0634A"), Color.Hex("#6FA86A"), Color.Hex("#8A5A3C")),
        "snow" => new Palette(Color.Hex("#EAF4FB"), Color.Hex("#C9D6E8"), Color.Hex("#BCCBE0"), Color.Hex("#5C7CC4"), Color.Hex("#3E8E7E"), Color.Hex("#6B4A3A")),
        "dusk" => new Palette(Color.Hex("#5B4B8A"), Color.Hex("#D9D3EA"), Color.Hex("#CBC3E0"), Color.Hex("#FF7BAC"), Color.Hex("#2F9C95"), Color.Hex("#4A3553")),
        _ => new Palette(Color.Hex("#8FD16A"), Color.Hex("#E8EDF5"), Color.Hex("#DCE3EE"), Color.Hex("#FF8A5B"), Color.Hex("#3FAE5A"), Color.Hex("#8A5A3C")),
    };

    /// <summary>
    /// Checks the definition now and returns the template that builds it. The template runs later, inside
    /// the scene's set-up, where nothing can be caught any more; so every check happens here.
    /// </summary>
    /// <param name="fileName">Named in the error, like "content/Levels/Level_3.json".</param>
    /// <exception cref="ContentDataException">A value the level cannot be built from.</exception>
    public static LevelData Build(LevelDefinition def, string? fileName = null)
    {
        ArgumentNullException.ThrowIfNull(def);
        // A null name does not throw while this label is made; it only leaves the quotes empty,
        // and Validate then reports the missing name as a ContentDataException.
        Spline spline = LevelFile.Validate(def, fileName ?? $"level '{def.Name}'");
        // The lambda captures def and the spline already measured, so Create neither rechecks nor
        // rebuilds the track. Lists inside def must not change after this point, because their new
        // values would reach Create unchecked.
        return new() { levelTemplate = new Template("Level " + def.Name, () => Create(def, spline)) };
    }

    private static GameObject Create(LevelDefinition def, Spline spline)
    {
        var root = new GameObject("Level " + def.Name);
        LevelManager manager = root.AddComponent<LevelManager>();
        manager.spline = spline;
        Palette pal = For(def.Theme);

        BuildGround(root.Transform, spline, pal);
        BuildRoad(root.Transform, spline, def.RoadHalfWidth, pal);
        BuildScenery(root.Transform, spline, def, pal);

        // Validation keeps FinishBeforeEnd at 0 or more and below the track's length. On a track
        // 200 long with 20 before the end, the finish stands at 180 and its trigger at 179. The
        // trigger's own clamp below matters when the finish is less than 1 from the start, where
        // the subtraction would go negative.
        float finishAt = MathF.Max(0f, spline.Length - def.FinishBeforeEnd);
        GameObject finishPos = Shapes.Empty("FinishPos", root.Transform, spline.PositionAt(finishAt));
        manager.finishPos = finishPos.Transform;
        manager.finishLine = FinishBuilder.Build(root.Transform, spline, finishAt, def.RoadHalfWidth, def.StripWallValues);

        BuildRoadObjects(root.Transform, spline, def);
        // Just before the finish line, so the fighter meets it before the track ends under it.
        RoadObjects.FinishTrigger(Slot("Finish", root.Transform, spline, MathF.Max(0f, finishAt - 1f), 0f), def.RoadHalfWidth);
        // Has to follow the FinishBuilder call, since it reads the finish line's wall manager and
        // parents the walls to it.
        BuildStripWalls(manager.finishLine, def);
        return root;
    }

    /// <summary>An empty on the track, <paramref name="at"/> along it and <paramref name="x"/> to its right, facing along it.</summary>
    private static Transform Slot(string name, Transform parent, Spline spline, float at, float x)
    {
        // The sideways offset is turned by the track's rotation before it is added, so x stays
        // across the road on a bend. Added unrotated, it would shift along world X, which is
        // lengthwise where the track itself runs along X.
        Quaternion q = spline.RotationAt(at);
        var go = new GameObject(name, parent);
        go.Transform.SetPositionAndRotation(spline.PositionAt(at) + Vector3.Transform(new Vector3(x, 0f, 0f), q), q);
        return go.Transform;
    }

    /// <summary>
    /// Dispatches on the record type. There is no default case, so an unknown type would be passed
    /// over without a word; LevelFile.CheckObject rejects such types first. A new kind of object
    /// therefore needs a case in both places.
    /// </summary>
    private static void BuildRoadObjects(Transform root, Spline spline, LevelDefinition def)
    {
        if (def.RoadObjects.Count == 0) return;
        var holder = new GameObject("RoadObjects", root).Transform;
        float hw = def.RoadHalfWidth;
        foreach (RoadObjectDef o in def.RoadObjects)
        {
            switch (o)
            {
                case OrbDef orb:
                    RoadObjects.Orb(Slot("Orb", holder, spline, o.At, o.X), orb.ColorIndex, orb.PowerModifier);
                    break;
                case DiamondDef:
                    RoadObjects.Diamond(Slot("Diamond", holder, spline, o.At, o.X));
                    break;
                case GateDef gate:
                    RoadObjects.Gate(Slot("Gate", holder, spline, o.At, o.X), gate.ColorIndex, gate.Width);
                    break;
                case WallDef wall:
                    RoadObjects.RoadWall(Slot("Wall", holder, spline, o.At, o.X), wall.Value, wall.Width);
                    break;
                case EnemyDef enemy:
                {
                    // The enemy paces in its slot's frame, so the slot stands on the middle of the road.
                    Transform slot = Slot("Enemy", holder, spline, o.At, 0f);
                    RoadObjects.RoadEnemy(slot, enemy.ColorIndex, enemy.Damage).Transform.LocalPosition = new Vector3(o.X, 0f, 0f);
                    break;
                }
                case ObstacleDef ob:
                {
                    Transform slot = Slot("Obstacle", holder, spline, o.At, o.X);
                    // Amount changes meaning with the motion: bar length for a spinner or cross,
                    // degrees for a swing, units for a slide. The last arm stands for Spin,
                    // because validation refuses undefined motions. The switch is used for its
                    // calls alone, so the result is discarded.
                    _ = ob.Motion switch
                    {
                        ObstacleMotion.Spinner => RoadObjects.SpinnerObstacle(slot, ob.Speed, ob.Amount),
                        ObstacleMotion.Swing => RoadObjects.Hammer(slot, o.X, hw, ob.Amount, ob.Duration),
                        ObstacleMotion.Slide => RoadObjects.Slider(slot, ob.Amount, ob.Duration),
                        _ => RoadObjects.SpinningCross(slot, ob.Amount, ob.Duration),
                    };
                    break;
                }
                case LavaDef lava:
                    // Placed by its middle, so "at" is where it starts like every long object.
                    RoadObjects.Lava(Slot("Lava", holder, spline, o.At + lava.Length * 0.5f, o.X), lava.Length, lava.Width, lava.Slide, lava.Duration);
                    break;
                case BridgeDef bridge:
                    BuildBridge(holder, spline, bridge, hw);
                    break;
                case ArrowDef:
                    RoadObjects.TurnArrow(Slot("Arrow", holder, spline, o.At, o.X));
                    break;
                case DragonDef dragon:
                    RoadObjects.DragonTrigger(Slot("Dragon", holder, spline, o.At, o.X), dragon.Width);
                    break;
            }
        }
    }

    private static void BuildBridge(Transform holder, Spline spline, BridgeDef b, float halfWidth)
    {
        // The lane triggers stand on the plank's line; their boxes span the road from there.
        Transform start = Slot("BridgeStart", holder, spline, b.At, 0f);
        Transform end = Slot("BridgeEnd", holder, spline, b.At + b.Length, 0f);
        Transform plank = Slot("Bridge", holder, spline, b.At, b.X);
        // Start and end tags go in pairs, raised with raised and side with side, and both triggers
        // receive the plank's x. The end trigger is what opens the narrowed lane again, so neither
        // may be dropped or moved past the end of the track.
        if (b.Raised)
        {
            RoadObjects.LaneTrigger(Tags.StartBridge, start, b.X, halfWidth);
            RoadObjects.LaneTrigger(Tags.EndBridge, end, b.X, halfWidth);
            RoadObjects.RaisedBridge(plank, b.Length);
        }
        else
        {
            RoadObjects.LaneTrigger(Tags.SideBridge, start, b.X, halfWidth);
            RoadObjects.LaneTrigger(Tags.SideEnd, end, b.X, halfWidth);
            RoadObjects.SideBridge(plank, b.Length, b.X, halfWidth);
        }
    }

    /// <summary>The strip walls stand one behind the other past the finish enemy, in the finish section's frame.</summary>
    private static void BuildStripWalls(FinishLine finish, LevelDefinition def)
    {
        // Validated values start at 1.0 and rise by at most 0.5 each, so the walls are added to
        // the manager in rising order. When the level gives no values, StripWallValues supplies
        // the default set, the same list FinishBuilder was handed.
        WallManager manager = finish.walls;
        IReadOnlyList<float> values = def.StripWallValues;
        for (int i = 0; i < values.Count; i++)
        {
            Wall wall = RoadObjects.StripWall(manager.Transform, values[i], def.RoadHalfWidth * 2f);
            // Depth comes from the wall's value and not from its index, so a step from 1.0 to 1.5
            // leaves a wider gap than one from 1.0 to 1.2 and each wall stays on the plates' grid.
            wall.Transform.LocalPosition = new Vector3(0f, 0f, StripLayout.WallZ(values[i]));
            manager.walls.Add(wall);
        }
    }

    private static void BuildGround(Transform root, Spline spline, Palette pal)
    {
        Vector3 mid = spline.PositionAt(spline.Length * 0.5f);
        // No point of the track is farther from its middle than half its length, so the extra 200
        // leaves about 100 units of ground beyond it on every side. A track 300 long gets a square
        // of 500, reaching 250 each way where the track reaches 150 at most.
        float size = spline.Length + 200f;
        Shapes.Part("Ground", root, PrimitiveMesh.Plane, new Vector3(mid.X, -0.3f, mid.Z), new Vector3(size, 1f, size), pal.Ground);
        // What flying bodies land on off the road; a thick box so nothing falls through it.
        var floor = new GameObject("Floor", root) { Layer = Layers.Ground };
        // The box is 2 high and centred at -1.3, which puts its top at -0.3, level with the
        // visible ground. Change one height and the other must follow, or bodies will float or
        // sink.
        floor.Transform.LocalPosition = new Vector3(mid.X, -1.3f, mid.Z);
        floor.AddComponent<BoxCollider>().Size = new Vector3(size, 2f, size);
    }

    private static void BuildRoad(Transform root, Spline spline, float halfWidth, Palette pal)
    {
        var road = new GameObject("Road", root);
        const float step = 2f;
        int i = 0;
        for (float d = 0f; d < spline.Length; d += step, i++)
        {
            // The last tile is cut to what remains, and each tile is centred on its own stretch. A
            // track 5 long gives lengths 2, 2 and 1, centred at 1, 3 and 4.5.
            float len = MathF.Min(step, spline.Length - d);
            float at = d + len * 0.5f;
            Vector3 p = spline.PositionAt(at);
            Quaternion q = spline.RotationAt(at);
            // Lowering the 0.3 thick tile by half its thickness puts its top at the track's
            // height, where the road objects' slots stand. The extra 0.05 of length makes
            // neighbours overlap slightly, which covers the seams.
            GameObject tile = Shapes.Part("Tile", road.Transform, PrimitiveMesh.Cube, p + new Vector3(0f, -0.15f, 0f),
                new Vector3(halfWidth * 2f, 0.3f, len + 0.05f), i % 2 == 0 ? pal.RoadA : pal.RoadB);
            tile.Transform.LocalRotation = q;
            tile.Layer = Layers.Ground;
            tile.AddComponent<BoxCollider>();
            foreach (float side in new[] { -1f, 1f })
            {
                // Half the kerb's 0.4 width is added to the road's half width, so its inner face
                // meets the road's edge and takes none of the lane. Kerb colours change every
                // second tile, road colours every tile.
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
        var rng = new Random(StableHash(def.Name));
        for (float d = 4f; d < spline.Length + 30f; d += 5f)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                // A skipped spot uses one random number and a planted one uses four: skip, offset,
                // size, prop. Adding, removing or reordering a draw rearranges everything planted
                // after it in every level.
                if (rng.NextDouble() < 0.35) continue;
                // Keeps props between 3 and 17 units outside the road's edge; with a half width of
                // 3.8 that is 6.8 to 20.8 from the middle.
                float off = side * (def.RoadHalfWidth + 3f + (float)rng.NextDouble() * 14f);
                Vector3 p = spline.PositionAt(MathF.Min(d, spline.Length)) + Vector3.Transform(new Vector3(off, 0f, 0f), spline.RotationAt(MathF.Min(d, spline.Length)));
                // Planting runs up to 30 units past the track, where the spline has no positions,
                // so the point is carried straight on from the end. On a track 100 long, d = 109
                // lands 9 units beyond it.
                if (d > spline.Length) p += spline.TangentAt(spline.Length) * (d - spline.Length);
                float s = 0.8f + (float)rng.NextDouble() * 0.9f;
                var tree = Shapes.Empty("Tree", scenery.Transform, p);
                tree.Transform.LocalScale = new Vector3(s);
                Prop(def.Theme, tree.Transform, rng.NextDouble() < 0.7, pal);
            }
        }
    }

    // Each theme has its own two props, so a level's world shows at a glance: round trees and grey rocks
    // in the meadow, cacti and red mesas in the desert, pines and snowmen in the snow, glowing mushrooms
    // and crystals at dusk.
    private static void Prop(string theme, Transform at, bool main, Palette pal)
    {
        // Order matters: the named themes come first, then any other theme's main prop, then the
        // default for its second one, so meadow is handled by the last two. At most one part of a
        // prop asks for a shadow with shadow: true.
        switch (theme, main)
        {
            case ("desert", true):
                Shapes.Part("Cactus", at, PrimitiveMesh.Capsule, new Vector3(0f, 1.3f, 0f), new Vector3(0.6f, 2.6f, 0.6f), pal.Leaf, shadow: true);
                Shapes.Part("Arm", at, PrimitiveMesh.Capsule, new Vector3(0.45f, 1.6f, 0f), new Vector3(0.35f, 1.1f, 0.35f), pal.Leaf);
                Shapes.Part("Arm", at, PrimitiveMesh.Capsule, new Vector3(-0.42f, 1.2f, 0f), new Vector3(0.32f, 0.9f, 0.32f), pal.Leaf);
                break;
            case ("desert", false):
                Shapes.Part("Mesa", at, PrimitiveMesh.Cylinder, new Vector3(0f, 0.6f, 0f), new Vector3(2.4f, 1.2f, 2.0f), pal.Edge, shadow: true);
                break;
            case ("snow", true):
                Shapes.Part("Trunk", at, PrimitiveMesh.Cylinder, new Vector3(0f, 0.4f, 0f), new Vector3(0.3f, 0.8f, 0.3f), pal.Trunk);
                Shapes.Part("Pine", at, PrimitiveMesh.Cone, new Vector3(0f, 1.4f, 0f), new Vector3(1.9f, 1.6f, 1.9f), pal.Leaf, shadow: true);
                Shapes.Part("Pine", at, PrimitiveMesh.Cone, new Vector3(0f, 2.3f, 0f), new Vector3(1.4f, 1.4f, 1.4f), pal.Leaf);
                Shapes.Part("Snowcap", at, PrimitiveMesh.Cone, new Vector3(0f, 3.0f, 0f), new Vector3(0.8f, 0.7f, 0.8f), Color.White);
                break;
            case ("snow", false):
                Shapes.Part("Snowball", at, PrimitiveMesh.Sphere, new Vector3(0f, 0.5f, 0f), new Vector3(1.1f, 1.1f, 1.1f), Color.White, shadow: true);
                Shapes.Part("Head", at, PrimitiveMesh.Sphere, new Vector3(0f, 1.3f, 0f), new Vector3(0.7f, 0.7f, 0.7f), Color.White);
                Shapes.Part("Nose", at, PrimitiveMesh.Cone, new Vector3(0f, 1.3f, -0.4f), new Vector3(0.12f, 0.3f, 0.12f), Color.Hex("#FF8A3D"));
                break;
            case ("dusk", true):
                Shapes.Part("Stem", at, PrimitiveMesh.Cylinder, new Vector3(0f, 0.8f, 0f), new Vector3(0.35f, 1.6f, 0.35f), Color.Hex("#F1E6D0"));
                // Unlit shading shows the colour unaffected by the scene's lights, which gives the
                // caps and the crystals below their glow.
                Shapes.Part("Cap", at, PrimitiveMesh.Sphere, new Vector3(0f, 1.7f, 0f), new Vector3(2.0f, 0.9f, 2.0f), pal.Edge, shadow: true,
                    shading: ShadingMode.Unlit);
                break;
            case ("dusk", false):
                Shapes.Part("Crystal", at, PrimitiveMesh.Cone, new Vector3(0f, 0.8f, 0f), new Vector3(0.7f, 1.6f, 0.7f), pal.Leaf, shading: ShadingMode.Unlit);
                Shapes.Part("Crystal", at, PrimitiveMesh.Cone, new Vector3(0.45f, 0.5f, 0.1f), new Vector3(0.45f, 1.0f, 0.45f), pal.Leaf, shading: ShadingMode.Unlit);
                break;
            case (_, true):
                Shapes.Part("Trunk", at, PrimitiveMesh.Cylinder, new Vector3(0f, 0.8f, 0f), new Vector3(0.35f, 1.6f, 0.35f), pal.Trunk);
                Shapes.Part("Crown", at, PrimitiveMesh.Sphere, new Vector3(0f, 2.3f, 0f), new Vector3(2f, 2f, 2f), pal.Leaf, shadow: true);
                break;
            default:
                Shapes.Part("Rock", at, PrimitiveMesh.Sphere, new Vector3(0f, 0.3f, 0f), new Vector3(1.4f, 0.9f, 1.2f), Color.Hex("#A7ADB8"));
                break;
        }
    }

    /// <summary>
    /// string.GetHashCode varies between runs of the program, so it could not give a level the same
    /// scenery each time. Here "AB" gives 23 * 31 + 65 = 778, then 778 * 31 + 66 = 24184. Changing
    /// either constant replants every level.
    /// </summary>
    private static int StableHash(string s)
    {
        unchecked
        {
            int h = 23;
            foreach (char c in s) h = h * 31 + c;
            // Long names overflow and wrap, which unchecked allows whatever the build settings;
            // clearing the top bit then keeps the seed from being negative.
            return h & 0x7fffffff;
        }
    }
}
