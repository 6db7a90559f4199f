/*
 * Puts together the objects placed on the road, each from primitive shapes plus a trigger
 * collider, a tag and usually a behaviour component. Callers pass a parent standing on the track;
 * a builder hangs its own root under it and returns the part that the caller may need, or nothing
 * for bridges. Shared helpers do the repeated work: ColorCue for colour shapes, Burst for
 * particles, ObstaclePart for moving hazards, Striped for banding, Trigger for plain boxes. Parts
 * needed later, such as broken wall pieces and gate looks, are built in advance and left inactive.
 * Two static caches let walls and enemies share animator controllers.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// Builders of everything the fighter meets on the road: orbs, diamonds, colour gates, walls,
/// road enemies, obstacles, lava, bridges, markers and the finish and dragon triggers. Each
/// builds under a parent that stands on the track (its local z runs along the road, its local x
/// across it) and carries the tags and components the contacts expect.
/// </summary>
internal static class RoadObjects
{
    // Past this a look of half a metre is a few pixels across, and its turning cannot be made out.
    private const float LookSpinReach = 60f;

    // An obstacle is a few metres across: its turning shows from farther off.
    private const float ObstacleSpinReach = Obstacles.ShownWithin;

    /// <summary>The game's colours by colour number: 0 blue, 1 red, 2 yellow.</summary>
    public static readonly Color[] GameColors = [Color.Hex("#3A86FF"), Color.Hex("#FF4D5E"), Color.Hex("#FFC93C")];

    /// <summary>
    /// The cast to uint turns a negative index into a huge one, so a single comparison covers both
    /// ends: -1 and 3 both give colour 0.
    /// </summary>
    public static Color ColorOf(int index) => GameColors[(uint)index < (uint)GameColors.Length ? index : 0];

    private static readonly Color StripeRed = Color.Hex("#E63946");
    private static readonly Color StripeWhite = Color.Hex("#F8F9FA");
    private static readonly Color Steel = Color.Hex("#5C677D");
    private static readonly Color DiamondCyan = Color.Hex("#4FD8FF");
    private static readonly Color LavaOrange = Color.Hex("#FF6B1A");
    private static readonly Color LavaGlow = Color.Hex("#FFC04D");
    private static readonly Color Plank = Color.Hex("#B07A4A");
    private static readonly Color PlankDark = Color.Hex("#7F5539");

    /// <summary>Where the strip walls stand behind the finish line, and how far apart.</summary>
    public const float StripWallStart = 12f;
    public const float StripWallSpacing = 6f;

    /// <summary>
    /// Height of the walking surface of a raised bridge. RaisedBridge centres its 0.2 thick deck
    /// 0.1 below this, so the top comes out at exactly 2.
    /// </summary>
    public const float BridgeHeight = 2f;

    // ---- colour cues: the shape that goes with each colour, so colour is never the only sign ----

    /// <summary>Blue wears a ring, red spikes, yellow a star.</summary>
    public static void ColorCue(Transform parent, int colorIndex, float size, Color color, ShadingMode shading)
    {
        // The shapes hang under one object, so they turn with the parent. Offsets and scales are
        // multiples of size, so the cue keeps its proportions on an orb, a gate badge or a hat.
        var cue = new GameObject("Cue", parent);
        // The default branch draws the ring for colour 0 and for an index outside the palette,
        // which agrees with ColorOf falling back to colour 0.
        switch (colorIndex)
        {
            case 1:
                Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
                foreach (Vector3 d in axes)
                {
                    // At the orb's size of 0.62 a spike is centred 0.38 from the middle and is
                    // 0.21 high, so it reaches from about 0.28 to 0.49.
                    GameObject spike = Shapes.Part("Spike", cue.Transform, PrimitiveMesh.Cone, d * size * 0.62f, new Vector3(0.24f, 0.34f, 0.24f) * size,
                        color, shading: shading);
                    spike.Transform.LocalRotation = PointUpAlong(d);
                }
                break;
            case 2:
                for (int k = 0; k < 5; k++)
                {
                    // Five points 72 degrees apart, starting straight up. The directions have no z
                    // and the cones are thin in z, so the star is flat and faces along the road.
                    float a = k * 72f * MathX.Deg2Rad;
                    var d = new Vector3(MathF.Sin(a), MathF.Cos(a), 0f);
                    GameObject point = Shapes.Part("Point", cue.Transform, PrimitiveMesh.Cone, d * size * 0.62f, new Vector3(0.3f, 0.42f, 0.1f) * size,
                        color, shading: shading);
                    point.Transform.LocalRotation = PointUpAlong(d);
                }
                break;
            default:
                for (int k = 0; k < 14; k++)
                {
                    // Fourteen beads about 25.7 degrees apart form a level ring in the xz plane;
                    // the whole ring is tilted afterwards by turning the cue object.
                    float a = k * (360f / 14f) * MathX.Deg2Rad;
                    Shapes.Part("Bead", cue.Transform, PrimitiveMesh.Sphere, new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * size * 0.78f,
                        new Vector3(0.17f) * size, color, shading: shading);
                }
                cue.Transform.LocalRotation = MathX.Euler(-20f, 0f, 12f);
                break;
        }
    }

    // A cone's tip is its local +y; this turns it to point along d.
    private static Quaternion PointUpAlong(Vector3 d)
    {
        // With both vectors of length one, the dot product is the cosine of the angle between
        // them, which Acos below relies on.
        d = Vector3.Normalize(d);
        float dot = Vector3.Dot(Vector3.UnitY, d);
        // When d is almost parallel to +y the cross product shrinks to nothing and normalising it
        // would give no usable axis. Pointing up needs no turn.
        if (dot > 0.9999f) return Quaternion.Identity;
        // Straight down has the same problem. Any axis perpendicular to y will do for a half turn,
        // and x is one.
        if (dot < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        // For d = +x the dot product is 0 and the axis is -z, so the cone is turned a quarter turn
        // about -z and its tip goes from +y to +x.
        Vector3 axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    /// <summary>
    /// Moves a colour towards white: a t of 0 leaves it as it is and 1 gives white.
    /// </summary>
    private static Color Lighter(Color c, float t) => Color.Lerp(c, Color.White, t);

    // ---- pickups ----

    public static Collectable Orb(Transform parent, int colorIndex, float powerModifier)
    {
        var root = new GameObject("Orb", parent) { Tag = "Collectable" };
        // The trigger sits on the root while the spinning looks are children, so turning them does
        // not affect the contact volume.
        SphereCollider trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 1f, 0f);
        trigger.Radius = 0.6f;
        Collectable orb = root.AddComponent<Collectable>();
        orb.colorIndex = colorIndex;
        orb.powerModifier = powerModifier;
        // Looks for the whole palette are built up front, so showing another colour later means
        // switching objects and not building any. They are added in palette order, so an index
        // into collectableTypes is a colour number.
        for (int i = 0; i < GameColors.Length; i++)
        {
            GameObject look = Shapes.Empty("Look" + i, root.Transform, new Vector3(0f, 1f, 0f));
            // The spinner is on the look itself, so core, glow and cue turn together.
            look.AddComponent<Spinner>().Set(0.35f, LookSpinReach);
            Color c = GameColors[i];
            Shapes.Part("Core", look.Transform, PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.62f), Lighter(c, 0.15f), shadow: true,
                shading: ShadingMode.Unlit);
            Shapes.Part("Glow", look.Transform, PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.95f), c.WithAlpha(0.28f), shading: ShadingMode.Unlit);
            ColorCue(look.Transform, i, 0.62f, Lighter(c, 0.55f), ShadingMode.Unlit);
            // One look is shown. A colorIndex outside the palette would match none and leave the
            // orb invisible, so callers must pass 0 to 2, as the level parser ensures.
            look.SetActive(i == colorIndex);
            orb.collectableTypes.Add(look);
        }
        return orb;
    }

    public static GameObject Diamond(Transform parent)
    {
        // No behaviour component is added to a diamond, just the tag and trigger, so the tag is
        // what tells a contact what it has met.
        var root = new GameObject("Diamond", parent) { Tag = "Diamond" };
        SphereCollider trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 1f, 0f);
        trigger.Radius = 0.55f;
        GameObject gem = Shapes.Empty("Gem", root.Transform, new Vector3(0f, 1f, 0f));
        gem.AddComponent<Spinner>().Set(0.6f, LookSpinReach);
        // Two cones, each 0.38 high and centred 0.19 above or below the middle, meet base to base
        // at y = 0. The lower one is turned half round so that its tip points down.
        Shapes.Part("Top", gem.Transform, PrimitiveMesh.Cone, new Vector3(0f, 0.19f, 0f), new Vector3(0.56f, 0.38f, 0.56f), DiamondCyan, shadow: true);
        GameObject bottom = Shapes.Part("Bottom", gem.Transform, PrimitiveMesh.Cone, new Vector3(0f, -0.19f, 0f), new Vector3(0.56f, 0.38f, 0.56f),
            Lighter(DiamondCyan, 0.25f));
        bottom.Transform.LocalRotation = MathX.Euler(180f, 0f, 0f);
        Shapes.Part("Sparkle", gem.Transform, PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.8f), DiamondCyan.WithAlpha(0.22f), shading: ShadingMode.Unlit);
        return root;
    }

    /// <summary>The sparkle where a diamond is picked up; it removes itself when done.</summary>
    public static readonly Template DiamondBurst = new("DiamondBurst", () =>
    {
        var go = new GameObject("DiamondBurst");
        // Destroy suits this effect because each pickup makes a fresh object from the template,
        // and there is nothing to keep once the particles are gone.
        Burst(go, DiamondCyan, Color.White, 18, ParticleStopAction.Destroy);
        return go;
    });

    /// <summary>
    /// Sets up a one-shot puff on the host: it does not loop and the steady rate is zero, so the
    /// particles come from the single burst at time 0. MaxParticles equals the burst's count, so a
    /// larger burst needs both, and count feeds both. The caller picks what happens at the end and
    /// may adjust the returned system.
    /// </summary>
    private static ParticleSystem Burst(GameObject host, Color a, Color b, int count, ParticleStopAction stop)
    {
        ParticleSystem ps = host.AddComponent<ParticleSystem>();
        ps.MaxParticles = count;
        ps.Looping = false;
        ps.Duration = 0.2f;
        ps.EmissionRate = 0f;
        ps.AddBurst(0f, count);
        // Lifetimes differ from particle to particle, so the puff thins out between 0.35 and 0.65
        // seconds and does not vanish at once.
        ps.StartLifetime = new Vector2(0.35f, 0.65f);
        ps.StartSpeed = new Vector2(2.5f, 5.5f);
        ps.StartSize = new Vector2(0.08f, 0.18f);
        ps.StartRotation = new Vector2(0f, 360f);
        ps.AngularVelocity = new Vector2(-360f, 360f);
        ps.GravityModifier = 0.6f;
        ps.FadeOut = true;
        ps.EndSizeMultiplier = 0.3f;
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.3f;
        ps.SetStartColors(a, b);
        ps.StopAction = stop;
        return ps;
    }

    // ---- colour gates ----

    public static ColorZone Gate(Transform parent, int colorIndex, float width)
    {
        var root = new GameObject("ColorGate", parent) { Tag = "ColorZone" };
        BoxCollider trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // The trigger spans the full width of the gate and stands from the road to 3 units up,
        // just below the beam.
        trigger.Center = new Vector3(0f, 1.5f, 0f);
        trigger.Size = new Vector3(width, 3f, 0.6f);
        ColorZone gate = root.AddComponent<ColorZone>();
        gate.colorZoneNumber = colorIndex;

        float half = width * 0.5f;
        foreach (float side in new[] { -1f, 1f })
            Shapes.Part("Post", root.Transform, PrimitiveMesh.Cylinder, new Vector3(side * half, 1.6f, 0f), new Vector3(0.26f, 3.2f, 0.26f), StripeWhite,
                shadow: true);
        Shapes.Part("Beam", root.Transform, PrimitiveMesh.Cube, new Vector3(0f, 3.25f, 0f), new Vector3(width + 0.3f, 0.32f, 0.32f), StripeWhite);
        // One panel look and one pass effect are made per colour. Both lists are filled in palette
        // order, so the same index finds the look and its effect.
        for (int i = 0; i < GameColors.Length; i++)
        {
            Color c = GameColors[i];
            var look = new GameObject("Look" + i, root.Transform);
            Shapes.Part("Panel", look.Transform, PrimitiveMesh.Cube, new Vector3(0f, 1.55f, 0f), new Vector3(width - 0.2f, 3f, 0.05f), c.WithAlpha(0.33f),
                shading: ShadingMode.Unlit);
            // The coloured band is slightly wider and deeper than the white beam, 0.34 against
            // 0.32 in depth, so it wraps round it and the two surfaces do not flicker. Being
            // lower, 0.2 against 0.32, it leaves white above and below.
            Shapes.Part("Band", look.Transform, PrimitiveMesh.Cube, new Vector3(0f, 3.25f, -0.01f), new Vector3(width + 0.34f, 0.2f, 0.34f), c,
                shading: ShadingMode.Unlit);
            GameObject badge = Shapes.Empty("Badge", look.Transform, new Vector3(0f, 4.15f, 0f));
            badge.AddComponent<Spinner>().Set(0.25f, LookSpinReach);
            Shapes.Part("Core", badge.Transform, PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.5f), c, shading: ShadingMode.Unlit);
            ColorCue(badge.Transform, i, 0.7f, Lighter(c, 0.4f), ShadingMode.Unlit);
            // Unlike Orb, the builder turns on no look, not even the gate's own. The choice is
            // passed on in colorZoneNumber, and a look must be activated before the panel can be
            // seen.
            look.SetActive(false);
            gate.colorZones.Add(look);

            GameObject fx = Shapes.Empty("PassEffect" + i, root.Transform, new Vector3(0f, 1.2f, 0f));
            // Disable, not Destroy, because colorZones_Effect keeps a reference to this object and
            // would otherwise point at a destroyed one. The speed is raised here, after Burst has
            // set its own range.
            Burst(fx, c, Lighter(c, 0.6f), 36, ParticleStopAction.Disable).StartSpeed = new Vector2(3f, 7f);
            fx.SetActive(false);
            gate.colorZones_Effect.Add(fx);
        }
        return gate;
    }

    // ---- walls ----

    /// <summary>A brick wall across the road that the fighter always breaks; <paramref name="value"/> is added to its power.</summary>
    public static Wall RoadWall(Transform parent, float value, float width)
    {
        var root = new GameObject("RoadWall", parent) { Tag = "Wall" };
        BoxCollider trigger = root.AddComponent<BoxCollider>();
        // The wall is met through a trigger, so it reports the contact without blocking the
        // runner.
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 1.3f, 0f);
        trigger.Size = new Vector3(width, 2.6f, 0.8f);
        Wall wall = root.AddComponent<Wall>();
        wall.value = value;

        const int rows = 4;
        // Picks the number of bricks that brings them closest to 0.95 wide: a 7.6 wide wall gets
        // 8. The minimum of 2 matters for the narrowest wall, where a width of 1 would round to a
        // single brick.
        int cols = Math.Max(2, (int)MathF.Round(width / 0.95f));
        float bw = width / cols, bh = 2.6f / rows;
        // The sign picks the colours: reddish for a wall that costs power, green for one that
        // gives it. Zero counts as green.
        Color a = value < 0f ? Color.Hex("#E76F51") : Color.Hex("#52B788");
        Color b = value < 0f ? Color.Hex("#F4A261") : Color.Hex("#95D5B2");

        // The wall is built twice: Full is what is seen at first, and Chunks holds loose pieces in
        // the same places for the break. Keeping both under one root lets a switch between them
        // happen without a jump.
        var full = new GameObject("Full", root.Transform);
        var chunks = new GameObject("Chunks", root.Transform);
        for (int r = 0; r < rows; r++)
        {
            for (int col = 0; col < cols; col++)
            {
                // Every other row is offset by half a brick, like a real wall; the end bricks are cut to fit.
                float shift = r % 2 == 0 ? 0f : bw * 0.5f;
                // On a wall 7.6 wide with 8 columns, an even row has bricks of 0.95. In an odd row
                // the start is shifted by 0.475, so the last brick would stick out and is cut at
                // the wall's edge to 0.475.
                float x0 = -width * 0.5f + col * bw + shift, x1 = MathF.Min(x0 + bw, width * 0.5f);
                // The shift leaves a gap at the left end, so the first brick is stretched back to
                // the edge, 1.425 wide in the same example. This must come after x1 is worked out,
                // because x1 depends on the shifted start.
                if (r % 2 == 1 && col == 0) x0 = -width * 0.5f;
                var centre = new Vector3((x0 + x1) * 0.5f, bh * (r + 0.5f), 0f);
                // Bricks are 0.05 smaller than their cell, which shows as the joints between them.
                var size = new Vector3(x1 - x0 - 0.05f, bh - 0.05f, 0.45f);
                Color c = (r + col) % 2 == 0 ? a : b;
                // Just the bottom row casts a shadow, which keeps down the number of shadow
                // casters in a wall of many bricks.
                Shapes.Part("Brick", full.Transform, PrimitiveMesh.Cube, centre, size, c, shadow: r == 0);
                // Takes the same centre, size and colour as the brick above, so swapping Full for
                // Chunks changes nothing visible at first.
                GameObject piece = Shapes.Part("Piece", chunks.Transform, PrimitiveMesh.Cube, centre, size, c);
                piece.AddComponent<BoxCollider>();
                Rigidbody body = piece.AddComponent<Rigidbody>();
                // Kinematic bodies are not moved by gravity or forces, so the pieces hold their
                // places until this is cleared. They are handed over through wallPieces for that
                // purpose.
                body.IsKinematic = true;
                body.Mass = 1f;
                wall.wallPieces.Add(body);
            }
        }
        // The cost on a board over the wall, dark on white, so it never reads as a floating power number.
        Shapes.Part("Board", full.Transform, PrimitiveMesh.Cube, new Vector3(0f, 3.35f, 0f), new Vector3(1.5f, 0.75f, 0.08f), Color.White);
        foreach (float side in new[] { -0.5f, 0.5f })
            Shapes.Part("Stake", full.Transform, PrimitiveMesh.Cube, new Vector3(side, 2.8f, 0.05f), new Vector3(0.08f, 0.5f, 0.06f), Steel);
        Label cost = WorldLabel(full.Transform, new Vector3(0f, 3.35f, -0.1f), FormatPower(value), 120f, Color.White);
        // WorldLabel makes white, outlined text, which would not show on the white board. The
        // colour is replaced to match the sign of the value, and the outline is dropped.
        cost.Color = value < 0f ? Color.Hex("#C1121F") : Color.Hex("#2D6A4F");
        cost.OutlineColor = null;
        // Hidden until the wall breaks; otherwise the pieces would be drawn in the same place as
        // the bricks.
        chunks.SetActive(false);
        wall.fullWall = full;
        wall.wallChunks = chunks;
        return wall;
    }

    /// <summary>
    /// Gives "+5" for 5, "-5" for -5 and "0" for 0, since the minus comes from the number itself.
    /// The invariant culture keeps the decimal point, so 2.5 reads "+2.5" on any system.
    /// </summary>
    private static string FormatPower(float v) => (v > 0f ? "+" : "") + v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Places a text in the world on a canvas of its own, 420 by 170 canvas units, with the text
    /// stretched over it. The result is white with the given outline, and the label is returned so
    /// that a caller can recolour it.
    /// </summary>
    private static Label WorldLabel(Transform parent, Vector3 localPos, string text, float fontSize, Color outline)
    {
        var canvas = new GameObject("Sign", parent);
        canvas.Transform.LocalPosition = localPos;
        Canvas c = canvas.AddComponent<Canvas>();
        c.WorldSpace = true;
        c.Fit = WorldFit.GiveWay; // walls stand one behind another: a farther sign shows once the nearer one is out of its way
        canvas.AddComponent<UIRect>().SizeDelta = new Vector2(420f, 170f);
        var textObj = new GameObject("Text", canvas.Transform);
        textObj.AddComponent<UIRect>().Stretch();
        Label label = textObj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = Color.White;
        label.OutlineColor = outline;
        label.OutlineWidth = 4f;
        return label;
    }

    /// <summary>
    /// Break controllers by wall width in hundredths of a unit. The clip depends just on where the
    /// chunks rest, and that depends on the width alone, so walls of equal width can share one.
    /// </summary>
    private static readonly Dictionary<int, AnimatorController> s_breakControllers = new();

    /// <summary>A wall of the finish strip, captioned with its multiplier; it waits locked until the run sets it.</summary>
    public static Wall StripWall(Transform parent, float value, float width)
    {
        var root = new GameObject("StripWall", parent) { Tag = "Wall" };
        BoxCollider trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 1.6f, 0f);
        trigger.Size = new Vector3(width, 3.2f, 1f);
        Wall wall = root.AddComponent<Wall>();
        wall.multiplierWall = true;
        // The value is the multiplier, and it also picks the tint below: 1 gives the first colour,
        // 3 the midpoint and 5 or more the second, since the blend is clamped.
        wall.value = value;

        // Cooler glass the further along the strip.
        Color glass = Color.Lerp(Color.Hex("#9BF6FF"), Color.Hex("#BDB2FF"), MathX.Clamp01((value - 1f) / 4f));
        var full = new GameObject("Full", root.Transform);
        Shapes.Part("Glass", full.Transform, PrimitiveMesh.Cube, new Vector3(0f, 1.6f, 0f), new Vector3(width, 3.2f, 0.3f), glass.WithAlpha(0.8f));
        foreach (float side in new[] { -1f, 1f })
            Shapes.Part("Frame", full.Transform, PrimitiveMesh.Cube, new Vector3(side * (width * 0.5f + 0.1f), 1.7f, 0f), new Vector3(0.25f, 3.4f, 0.4f),
                StripeWhite, shadow: true);
        Shapes.Part("Top", full.Transform, PrimitiveMesh.Cube, new Vector3(0f, 3.3f, 0f), new Vector3(width + 0.45f, 0.25f, 0.4f), StripeWhite);

        const int rows = 3, cols = 5;
        var chunks = new GameObject("Chunks", root.Transform);
        // Resting centres of the chunks, used both to place the parts here and as the starting
        // keys of the clip, so the animation begins exactly where the parts stand.
        var rest = new Vector3[rows * cols];
        for (int i = 0; i < rows * cols; i++)
        {
            // Splits the running index into row and column. Chunk 7 is row 1, column 2, the middle
            // of the pane: x = 0 and y = 1.6.
            int r = i / cols, c = i % cols;
            rest[i] = new Vector3(-width * 0.5f + width * (c + 0.5f) / cols, 3.2f * (r + 0.5f) / rows, 0f);
            // The name "Chunk" plus index is the path by which the break clip finds this part, so
            // both places must use the same form.
            Shapes.Part("Chunk" + i, chunks.Transform, PrimitiveMesh.Cube, rest[i], new Vector3(width / cols - 0.06f, 3.2f / rows - 0.06f, 0.3f),
                glass.WithAlpha(0.85f));
        }
        Animator animator = chunks.AddComponent<Animator>();
        // Rounding to hundredths makes a whole-number key, so tiny float differences do not create
        // extra controllers: 7.6 becomes 760.
        int key = (int)MathF.Round(width * 100f);
        if (!s_breakControllers.TryGetValue(key, out AnimatorController? controller))
            s_breakControllers[key] = controller = BreakController(rest);
        animator.Controller = controller;
        // Needs the controller assigned first, and comes before the animator is disabled and the
        // chunks are hidden.
        animator.Prepare(); // the chunks are shown when the wall breaks, mid-run
        // Disabled as well as hidden, so the clip does not start by itself; to break the wall, the
        // chunks have to be shown and the animator enabled.
        animator.Enabled = false;
        chunks.SetActive(false);

        // On the pane itself, so the captions of the walls behind do not stack up above it.
        wall.scoreText = WorldLabel(root.Transform, new Vector3(0f, 1.9f, -0.3f), "X" + value.ToString("F1", CultureInfo.InvariantCulture), 130f,
            UiKit.Ink);
        // The lock hangs under the root and not under Full, so it is switched independently of the
        // pane. It starts hidden.
        wall.lockModel = Padlock(root.Transform);
        wall.lockModel.SetActive(false);

        // A box in front of the pane, 3 wider than the wall and 6 high. Unlike the wall's own
        // collider it is not made a trigger, so it can hold back bodies. Its object is passed
        // separately so that it can be switched without touching the wall.
        var stop = new GameObject("RagdollStop", root.Transform);
        stop.Transform.LocalPosition = new Vector3(0f, 0f, -0.25f);
        BoxCollider stopBox = stop.AddComponent<BoxCollider>();
        stopBox.Center = new Vector3(0f, 3f, 0f);
        stopBox.Size = new Vector3(width + 3f, 6f, 0.5f);
        wall.ragdollCollider = stop;

        wall.fullWall = full;
        wall.wallChunks = chunks;
        wall.animator = animator;
        return wall;
    }

    /// <summary>The chunks burst forward and tumble down; the wall switches itself off at the end.</summary>
    private static AnimatorController BreakController(Vector3[] rest)
    {
        // Three poses per chunk, at 0, 0.35 and 0.9 seconds: at rest, up and forward, then near
        // the road at y = 0.15. The clip runs on to 1.2 to leave room for the later events.
        var clip = new AnimationClip("Break", 1.2f);
        for (int i = 0; i < rest.Length; i++)
        {
            string path = "Chunk" + i;
            Vector3 p = rest[i];
            // Sideways travel grows with the distance from the middle, so the outer columns fly
            // outwards and the centre column goes straight ahead.
            float spread = p.X * 0.9f;
            // Varies the forward push without a random generator, so a shared clip looks the same
            // each time. The remainder takes the values 0, 2, 4, 1, 3 across a row, giving pushes
            // from 3.5 to 5.9.
            float kick = 3.5f + (i * 7 % 5) * 0.6f;
            clip.Move(path, 0f, p)
                .Move(path, 0.35f, p + new Vector3(spread, 1.2f + (i % 3) * 0.4f, kick))
                .Move(path, 0.9f, new Vector3(p.X + spread * 1.6f, 0.15f, p.Z + kick * 1.8f))
                .Rotate(path, 0f, 0f, 0f, 0f)
                .Rotate(path, 0.35f, 120f + i * 23f % 90f, 40f * (i % 2 == 0 ? 1 : -1), 60f)
                .Rotate(path, 0.9f, 250f, 90f, 130f);
        }
        // The events are found by name, so renaming a handler means changing the string here. The
        // last two come after the final pose at 0.9 and before the clip's end at 1.2, so the wall
        // is not switched off while chunks are still moving.
        clip.Event(0f, "CameraMovement").Event(1.0f, "WallBreakDone").Event(1.15f, "DisableWall");
        var controller = new AnimatorController("WallBreak");
        // Must not loop, or the chunks would jump back to their places and the events would fire
        // again.
        controller.AddState("Break", clip, loop: false);
        return controller;
    }

    private static GameObject Padlock(Transform parent)
    {
        var lockObj = new GameObject("Padlock", parent);
        // The pane's front is at z = -0.15 and the caption at -0.3, so -0.5 puts the lock in front
        // of both.
        lockObj.Transform.LocalPosition = new Vector3(0f, 1.6f, -0.5f);
        Color gold = Color.Hex("#FFB703");
        Shapes.Part("Body", lockObj.Transform, PrimitiveMesh.Cube, new Vector3(0f, -0.25f, 0f), new Vector3(0.9f, 0.75f, 0.3f), gold, shadow: true);
        // Placed at z = -0.16 so that it stands just proud of the body's front at -0.15. The
        // quarter turn about x makes the cylinder's round end face the runner.
        Shapes.Part("Keyhole", lockObj.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, -0.22f, -0.16f), new Vector3(0.16f, 0.05f, 0.16f), UiKit.Ink)
            .Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        foreach (float side in new[] { -1f, 1f })
            Shapes.Part("Shackle", lockObj.Transform, PrimitiveMesh.Cylinder, new Vector3(side * 0.28f, 0.3f, 0f), new Vector3(0.12f, 0.5f, 0.12f), Steel);
        Shapes.Part("Arc", lockObj.Transform, PrimitiveMesh.Cube, new Vector3(0f, 0.55f, 0f), new Vector3(0.68f, 0.12f, 0.12f), Steel);
        return lockObj;
    }

    // ---- road enemies ----

    private static AnimatorController? s_enemyController;

    /// <summary>A small character in its colour, pacing across the road and facing the fighter.</summary>
    public static EnemyOnRoad RoadEnemy(Transform parent, int colorIndex, float damage)
    {
        // The trigger and EnemyOnRoad sit on the root, while the model and its animator are a
        // child. The model can therefore be turned and animated without moving the contact volume.
        var root = new GameObject("RoadEnemy", parent) { Tag = "EnemyOnRoad" };
        CapsuleCollider trigger = root.AddComponent<CapsuleCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 0.9f, 0f);
        trigger.Radius = 0.45f;
        trigger.Height = 1.8f;
        EnemyOnRoad enemy = root.AddComponent<EnemyOnRoad>();
        enemy.damage = damage;
        enemy.enemyColorNo = colorIndex;

        GameObject model = RoadEnemyBody(root.Transform);
        // The body is built looking along +z, the direction of the run, so half a turn makes it
        // face the fighter coming towards it.
        model.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);
        Animator animator = model.AddComponent<Animator>();
        // Made on first use and shared from then on, since the clip addresses bones by path and
        // these are the same in each body from RoadEnemyBody.
        animator.Controller = s_enemyController ??= EnemyController();
        enemy.anim = animator;
        // One material per palette entry, in palette order, so that enemyColorNo can pick from the
        // list. They are new for each enemy.
        foreach (Color c in GameColors) enemy.enemyColors.Add(new Material(c));
        enemy.enemyRenderers.AddRange(RagdollTemplates.ColouredPartsOf(model.Transform));
        Transform[] skeleton = RagdollTemplates.SkeletonOf(model.Transform);
        // The same bones go to EnemyOnRoad and to the bones component, in the same order. Both
        // lists are filled from the single array, so they cannot drift apart.
        enemy.bones.AddRange(skeleton);
        model.AddComponent<bones>()._bones.AddRange(skeleton);
        enemy.ragdoll = RagdollTemplates.RoadEnemy();

        // Relies on SkeletonOf returning the head as its third entry; if that order changes, the
        // hat ends up on another bone.
        Transform head = skeleton[2];
        // Added after the coloured parts and the skeleton were collected, so the hat's shapes are
        // in neither list and keep their own lighter colour.
        GameObject hat = Shapes.Empty("Hat", head, new Vector3(0f, 0.72f, 0f));
        ColorCue(hat.Transform, colorIndex, 0.42f, Lighter(ColorOf(colorIndex), 0.25f), ShadingMode.Unlit);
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
        // The empties are the joints and the shapes hang from them, so turning a joint carries
        // everything below it. The joint names form the paths in EnemyController's clip, such as
        // "Hips/Spine/ArmL/ForeL", and renaming one breaks its animation.
        var root = new GameObject("Body", parent);
        root.Transform.LocalScale = new Vector3(0.85f);
        Color suit = Color.Hex("#8D99AE");
        // This height is repeated as the upper key of the hips' movement in EnemyController, which
        // sets a position and does not add to it. Change both together, or the body jumps when the
        // clip starts.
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
        // Builds both sides from one description: x is -1 for the left and 1 for the right and is
        // used just to mirror the shoulder and hip offsets.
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
            // Adds up to feet on the ground: hips at 1.0, less 0.05, 0.45 and 0.45, leaves the
            // shoe's centre at 0.05, and half its height of 0.1 brings the sole to 0.
            Shapes.Part("Shoe", shin.Transform, PrimitiveMesh.Cube, new Vector3(0f, -0.45f, 0.06f), new Vector3(0.2f, 0.1f, 0.3f), MinionDark);
        }
        return root;
    }

    private static AnimatorController EnemyController()
    {
        // A side-step: the legs open and close, the arms swing out, the body bobs.
        var clip = new AnimationClip("SideStep", 0.5f);
        // The sign s swaps the pose halfway, and the key at 0.5 equals the one at 0, so the step
        // repeats without a jump.
        foreach ((float t, float s) in new[] { (0f, 1f), (0.25f, -1f), (0.5f, 1f) })
        {
            // With s = 1 the left leg is at -18 degrees, the right at 18, the arms at 35 to each
            // side and the hips at 1. With s = -1 the legs swap sign, the arms drop to 15 and the
            // hips sink to 0.94.
            clip.Rotate("Hips/LegL", t, 0f, 0f, -18f * s)
                .Rotate("Hips/LegR", t, 0f, 0f, 18f * s)
                .Rotate("Hips/Spine/ArmL", t, 0f, 0f, -25f - 10f * s)
                .Rotate("Hips/Spine/ArmR", t, 0f, 0f, 25f + 10f * s)
                .Rotate("Hips/Spine/ArmL/ForeL", t, -40f, 0f, 0f)
                .Rotate("Hips/Spine/ArmR/ForeR", t, -40f, 0f, 0f)
                .Move("Hips", t, new Vector3(0f, s > 0f ? 1f : 0.94f, 0f));
        }
        var c = new AnimatorController("RoadEnemy");
        // There is one state and no transition, so the side-step plays whichever of these two is
        // set.
        c.AddBool("Right").AddBool("Left");
        c.AddState("SideStep", clip);
        return c;
    }

    // ---- obstacles ----

    private static Obstacles ObstaclePart(GameObject go, Vector3 center, Vector3 size, TweenAnimation? motion)
    {
        // Tag, trigger box and Obstacles component must be on the same object, and that object has
        // to be the one that moves or a child of it, so that the contact volume follows the
        // visible part.
        go.Tag = "Obstacle";
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = center;
        box.Size = size;
        Obstacles obstacle = go.AddComponent<Obstacles>();
        // Null for the bar of SpinnerObstacle, which a Spinner turns; the other obstacles pass the
        // tween that drives them.
        obstacle.tween = motion;
        return obstacle;
    }

    /// <summary>Red and white bands along the local axis <paramref name="along"/> (0 x, 2 z) of a bar of <paramref name="size"/>.</summary>
    private static void Striped(Transform parent, Vector3 size, int along, int bands, PrimitiveMesh mesh = PrimitiveMesh.Cube)
    {
        float length = along == 0 ? size.X : size.Z;
        for (int i = 0; i < bands; i++)
        {
            // Centre of band i, counted from the negative end. For a bar 2.6 long with 7 bands,
            // the first is centred at about -1.114 and the fourth at 0.
            float at = -length * 0.5f + length * (i + 0.5f) / bands;
            Vector3 p = along == 0 ? new Vector3(at, 0f, 0f) : new Vector3(0f, 0f, at);
            // The 0.002 of extra length makes bands overlap a little, so no crack shows between
            // colours. The middle band alone casts a shadow.
            Vector3 s = along == 0 ? size with { X = length / bands + 0.002f } : size with { Z = length / bands + 0.002f };
            GameObject band = Shapes.Part("Band", parent, mesh, p, s, i % 2 == 0 ? StripeRed : StripeWhite, shadow: i == bands / 2);
            if (mesh == PrimitiveMesh.Cylinder)
            {
                // A cylinder stands along y: lay it along the bar, its length in its y scale.
                band.Transform.LocalRotation = along == 0 ? MathX.Euler(0f, 0f, 90f) : MathX.Euler(90f, 0f, 0f);
                float l = length / bands + 0.002f;
                // Replaces the scale passed to Part, because after the turn the cylinder's y runs
                // along the bar. The hammer head of 0.85 by 0.85 by 1.3 in 3 bands gives a y scale
                // of about 0.435.
                band.Transform.LocalScale = along == 0 ? new Vector3(size.Y, l, size.Z) : new Vector3(size.X, l, size.Y);
            }
        }
    }

    /// <summary>A striped bar turning on a post; <see cref="Spinner"/> turns it all the time it can be seen.</summary>
    public static Obstacles SpinnerObstacle(Transform parent, float speed, float length)
    {
        // The fixed post and cap hang on the root and the bar on its own pivot, so just the bar
        // turns. The returned component is the one on the bar, not on the root.
        var root = new GameObject("SpinnerObstacle", parent);
        Shapes.Part("Post", root.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.55f, 0f), new Vector3(0.4f, 1.1f, 0.4f), Steel, shadow: true);
        Shapes.Part("Cap", root.Transform, PrimitiveMesh.Sphere, new Vector3(0f, 1.12f, 0f), new Vector3(0.45f), StripeRed);
        GameObject bar = Shapes.Empty("Bar", root.Transform, new Vector3(0f, 0.95f, 0f));
        // Only the fighter reacts to the bar, and the fighter is always in sight of the camera.
        bar.AddComponent<Spinner>().Set(speed, ObstacleSpinReach);
        var size = new Vector3(length, 0.36f, 0.36f);
        Striped(bar.Transform, size, 0, 7);
        // The trigger is 0.1 thicker than the visible bar in height and depth but no longer than
        // it, so the reach stays what the level file says.
        return ObstaclePart(bar, Vector3.Zero, size + new Vector3(0f, 0.1f, 0.1f), null);
    }

    /// <summary>A hammer on a pendulum hanging from a beam across the road, swinging side to side.</summary>
    public static Obstacles Hammer(Transform parent, float offset, float roadHalfWidth, float angle, float duration)
    {
        var root = new GameObject("Hammer", parent);
        // Hanging straight down, the head's centre is 3.1 below the pivot, at height 1.4, which is
        // the level of the runner's upper body.
        const float pivotY = 4.5f, arm = 3.0f;
        // Posts at the road's edges whatever the hammer's offset, so the lane stays clear.
        foreach (float side in new[] { -1f, 1f })
            Shapes.Part("Post", root.Transform, PrimitiveMesh.Cube, new Vector3(side * (roadHalfWidth + 0.5f) - offset, pivotY * 0.5f + 0.15f, 0f),
                new Vector3(0.35f, pivotY + 0.3f, 0.35f), Steel, shadow: true);
        // The root stands at the hammer's offset, so posts and beam are moved back by it to stay
        // centred on the road. With a half width of 3.8 and an offset of 1, the posts are at local
        // -5.3 and 3.3, which is 4.3 to each side of the road's middle.
        Shapes.Part("Beam", root.Transform, PrimitiveMesh.Cube, new Vector3(-offset, pivotY + 0.2f, 0f), new Vector3(roadHalfWidth * 2f + 1.35f, 0.35f, 0.35f),
            Steel);
        GameObject pivot = Shapes.Empty("Pivot", root.Transform, new Vector3(0f, pivotY, 0f));
        // The tween is on the pivot at the top, so arm and head swing about that point. The
        // trigger is on the head and is carried along.
        TweenAnimation swing = pivot.AddComponent<TweenAnimation>();
        swing.motion = TweenMotion.Swing;
        swing.amount = angle;
        swing.duration = duration;
        Shapes.Part("Arm", pivot.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, -arm * 0.5f, 0f), new Vector3(0.14f, arm, 0.14f), Steel);
        GameObject head = Shapes.Empty("Head", pivot.Transform, new Vector3(0f, -arm - 0.1f, 0f));
        var size = new Vector3(0.85f, 0.85f, 1.3f);
        Striped(head.Transform, size, 2, 3, PrimitiveMesh.Cylinder);
        // Hands over the head's component, with the pivot's tween attached, so the caller can
        // reach the motion through the obstacle.
        return ObstaclePart(head, Vector3.Zero, size, swing);
    }

    /// <summary>A striped block sliding across the road.</summary>
    public static Obstacles Slider(Transform parent, float distance, float duration)
    {
        var root = new GameObject("Slider", parent);
        // The block moves and the root stays, so the tween works around the place in the road that
        // the parent defines.
        GameObject block = Shapes.Empty("Block", root.Transform, Vector3.Zero);
        TweenAnimation slide = block.AddComponent<TweenAnimation>();
        slide.motion = TweenMotion.Slide;
        slide.amount = distance;
        slide.duration = duration;
        var size = new Vector3(1.3f, 1.3f, 0.8f);
        // Raised by half its height of 1.3, so the block stands on the road. The trigger is given
        // the same centre and size, since it belongs to the block and not to this child.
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
        // The tween's amount is left unset, as a full turn needs just a duration. The hub carries
        // it, so both bars turn as one.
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
            // Each bar gets its own trigger, because one box round the cross would also cover the
            // gaps between its arms. Both components refer to the hub's single tween.
            Obstacles o = ObstaclePart(bar, Vector3.Zero, size + new Vector3(0f, 0.1f, 0.1f), spin);
            first ??= o;
        }
        // The first bar's component stands for the pair. Settings made on it do not reach the
        // second bar's component, except through the shared tween.
        return first!;
    }

    // ---- lava and bridges ----

    /// <summary>A glowing strip of lava; with a slide it moves across the road, animated by an <see cref="Obstacles"/> that never kills.</summary>
    public static GameObject Lava(Transform parent, float length, float width, float slide, float duration)
    {
        var root = new GameObject("Lava", parent) { Tag = "Lava" };
        BoxCollider trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // The trigger reaches 1 unit up from the road, well above the flat pool, so feet need not
        // touch the surface exactly. A runner lifted onto a raised bridge, at 2, passes over it.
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
            // Multiples of these two fractions, reduced to the range 0 to 1, spread the spots
            // evenly without visible rows. Bubble 1 lands at u = 0.618 and v = 0.552.
            float u = (i * 0.618034f) % 1f, v = (i * 0.381966f + 0.17f) % 1f;
            float s = 0.25f + (i % 3) * 0.12f;
            // Taking 0.4 off the width and length keeps the bubble centres at least 0.2 inside the
            // edges of a normal pool.
            Shapes.Part("Bubble", root.Transform, PrimitiveMesh.Sphere, new Vector3((u - 0.5f) * (width - 0.4f), 0.06f, (v - 0.5f) * (length - 0.4f)),
                new Vector3(s, s * 0.35f, s), LavaGlow, shading: ShadingMode.Unlit);
        }
        // With no slide there is neither a tween nor an Obstacles component, so duration has no
        // effect.
        if (slide > 0f)
        {
            TweenAnimation motion = root.AddComponent<TweenAnimation>();
            motion.motion = TweenMotion.Slide;
            motion.amount = slide;
            motion.duration = duration;
            // Added directly and not through ObstaclePart, which would overwrite the "Lava" tag
            // with "Obstacle" and add a second trigger.
            root.AddComponent<Obstacles>().tween = motion;
        }
        return root;
    }

    /// <summary>
    /// Makes a bare trigger box with a tag and no behaviour. The caller adds a component or shapes
    /// if the object needs them.
    /// </summary>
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
        // The box is shifted by -offset to cancel the object's own +offset. With an offset of 1.5
        // and a half width of 3.8, the object stands at 1.5 but the box still runs from -4.3 to
        // 4.3 across the road, so it cannot be passed by.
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
        // The deck begins where the up ramp ends and stops at length. For a length of 12 it runs
        // from 1.8 to 12, so it is 10.2 long and centred at 6.9.
        Shapes.Part("Deck", root.Transform, PrimitiveMesh.Cube, new Vector3(0f, h - 0.1f, up + (length - up) * 0.5f), new Vector3(1f, 0.2f, length - up),
            Plank, shadow: true);
        Ramp(root.Transform, 0f, up, 0f, h);
        // The down ramp starts at length and goes 4.5 beyond it, so the whole structure takes up
        // more road than the length given.
        Ramp(root.Transform, length, length + down, h, 0f);
        // Pairs of pillars start 1 unit into the deck and follow every 3: at 2.8, 5.8, 8.8 and
        // 11.8 for a length of 12. They stop at the deck's underside, 0.2 below its top.
        for (float z = up + 1f; z < length; z += 3f)
        {
            foreach (float side in new[] { -0.42f, 0.42f })
                Shapes.Part("Pillar", root.Transform, PrimitiveMesh.Cube, new Vector3(side, (h - 0.2f) * 0.5f, z), new Vector3(0.14f, h - 0.2f, 0.14f),
                    PlankDark);
        }
        // The strips lie across the planks just above the surface and a little wider than the
        // deck, so they show from above and at the sides.
        for (float z = up; z <= length; z += 1.2f)
            Shapes.Part("Rail", root.Transform, PrimitiveMesh.Cube, new Vector3(0f, h + 0.01f, z), new Vector3(1.02f, 0.03f, 0.12f), PlankDark);
    }

    private static void Ramp(Transform root, float z0, float z1, float y0, float y1)
    {
        // The plank's length is the slanted distance, not the run: the up ramp with run 1.8 and
        // rise 2 is about 2.69 long at 48 degrees, and the down ramp with run 4.5 about 4.92 long
        // at -24 degrees.
        float run = z1 - z0, rise = y1 - y0;
        float slope = MathF.Atan2(rise, run) * MathX.Rad2Deg;
        GameObject ramp = Shapes.Part("Ramp", root, PrimitiveMesh.Cube, new Vector3(0f, (y0 + y1) * 0.5f - 0.1f, (z0 + z1) * 0.5f),
            new Vector3(1f, 0.2f, MathF.Sqrt(run * run + rise * rise)), Plank);
        // Negated because a positive turn about x lowers the far end, while a positive slope has
        // to raise it.
        ramp.Transform.LocalRotation = MathX.Euler(-slope, 0f, 0f);
    }

    /// <summary>A narrow plank at road level between two pools of lava that fill the rest of the road.</summary>
    public static void SideBridge(Transform slot, float length, float offset, float roadHalfWidth)
    {
        // The slot stands on the plank's line at its near end, so the plank is centred on x = 0
        // and runs from z = 0 to length.
        var root = new GameObject("SideBridge", slot);
        Shapes.Part("Plank", root.Transform, PrimitiveMesh.Cube, new Vector3(0f, 0.06f, length * 0.5f), new Vector3(1f, 0.12f, length), Plank, shadow: true);
        for (float z = 0.6f; z < length; z += 1.2f)
            Shapes.Part("Board", root.Transform, PrimitiveMesh.Cube, new Vector3(0f, 0.125f, z), new Vector3(1.02f, 0.02f, 0.1f), PlankDark);
        // The road's edges as seen from the plank. With a half width of 3.8 and an offset of 2
        // they are at -5.8 and 1.8, so the left pool is 5.3 wide and the right one 1.3, each
        // starting 0.5 from the plank's middle.
        float left = -roadHalfWidth - offset, right = roadHalfWidth - offset;
        foreach ((float from, float to) in new[] { (left, -0.5f), (0.5f, right) })
        {
            // Near the road's edge one side has little or no room: at an offset of 3.3 the right
            // pool would be 0 wide, and beyond that negative, so it is left out.
            if (to - from < 0.2f) continue;
            // A slide of 0 keeps the pool still, which makes the duration passed here irrelevant.
            GameObject pool = Lava(root.Transform, length, to - from, 0f, 1f);
            // Lava builds its pool around its own centre, while the plank starts at the slot, so
            // the pool is moved forward by half the length to line up with it.
            pool.Transform.LocalPosition = new Vector3((from + to) * 0.5f, 0f, length * 0.5f);
        }
    }

    // ---- markers and triggers ----

    /// <summary>A flat arrow on the road that goes inert when the fighter runs over it.</summary>
    public static Enemy TurnArrow(Transform parent)
    {
        // Carries no tag of its own, so it is recognised by the Enemy component and not by the tag
        // that other road objects use.
        GameObject root = Trigger("TurnArrow", "Untagged", parent, new Vector3(0f, 0.5f, 0f), new Vector3(1.4f, 1f, 1.6f));
        Enemy marker = root.AddComponent<Enemy>();
        GameObject arrow = Shapes.Empty("Arrow", root.Transform, new Vector3(0f, 0.04f, 0f));
        Color paint = Color.White.WithAlpha(0.9f);
        Shapes.Part("Shaft", arrow.Transform, PrimitiveMesh.Cube, new Vector3(0f, -0.25f, 0f), new Vector3(0.32f, 0.8f, 0.02f), paint);
        Shapes.Part("Tip", arrow.Transform, PrimitiveMesh.Cone, new Vector3(0f, 0.4f, 0f), new Vector3(0.9f, 0.55f, 0.02f), paint);
        // The arrow is drawn upright in the xy plane with its tip at +y. A quarter turn about x
        // lays it flat with the tip towards +z.
        arrow.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        marker.turnArrow = arrow;
        return marker;
    }

    /// <summary>Where the dragon is summoned: a dark lair glowing on the road between two horns.</summary>
    public static GameObject DragonTrigger(Transform parent, float width)
    {
        // The tag, not the name, is what sets this trigger apart from the lane and finish
        // triggers, which are built by the same helper.
        GameObject root = Trigger("DragonTrigger", "Respawn", parent, new Vector3(0f, 1.5f, 0f), new Vector3(width, 3f, 0.8f));
        Color violet = Color.Hex("#7B2CBF");
        foreach (float side in new[] { -1f, 1f })
        {
            GameObject horn = Shapes.Part("Horn", root.Transform, PrimitiveMesh.Cone, new Vector3(side * (width * 0.5f + 0.1f), 1.3f, 0f),
                new Vector3(0.6f, 2.6f, 0.6f), Color.Hex("#3C096C"), shadow: true);
            // The angle takes the sign of the side, so the two horns lean towards each other over
            // the road.
            horn.Transform.LocalRotation = MathX.Euler(0f, 0f, side * 14f);
        }
        Shapes.Part("Glow", root.Transform, PrimitiveMesh.Cube, new Vector3(0f, 0.03f, 0f), new Vector3(width, 0.04f, 1.4f), violet.WithAlpha(0.8f),
            shading: ShadingMode.Unlit);
        // The eyes keep their place in proportion to the width: 0.175 of it to each side, or 1.33
        // for a lair 7.6 wide.
        for (int i = 0; i < 2; i++)
            Shapes.Part("Eye", root.Transform, PrimitiveMesh.Sphere, new Vector3((i - 0.5f) * width * 0.35f, 2.2f, 0.2f), new Vector3(0.3f, 0.14f, 0.1f),
                Color.Hex("#FFD23F"), shading: ShadingMode.Unlit);
        return root;
    }

    /// <summary>The line where the fighter hands over to the finale.</summary>
    public static GameObject FinishTrigger(Transform parent, float roadHalfWidth) =>
        Trigger("FinishTrigger", "Finish", parent, new Vector3(0f, 1.5f, 0f), new Vector3(roadHalfWidth * 2f + 1f, 3f, 2f));
}
