/*
 * Builds two kinds of breakable wall: brick walls that change the fighter's power, and glass walls
 * on the finish strip that carry a multiplier. Both keep an intact model and a hidden broken one
 * under the same root, and hand the two to a Wall component so that one can be swapped for the
 * other. They break differently: the brick wall's pieces are rigid bodies left to physics, while
 * the glass chunks follow a clip made by BreakController. That clip stores positions that depend
 * on the wall's width, so controllers are cached by width in BreakControllers and shared between
 * strip walls.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace SurgeRunner;

// Walls: the road's walls and the finish strip's multiplier walls, with their locks.
internal static partial class RoadObjects
{
    /// <summary>A brick wall across the road that the fighter always breaks; <paramref name="value"/> is added to its power.</summary>
    public static Wall RoadWall(Transform parent, float value, float width)
    {
        // The tag, trigger and Wall component sit on the root, outside both models, so swapping
        // the models leaves them in place.
        var root = new GameObject("RoadWall", parent) { Tag = Tags.Wall };
        BoxCollider trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 1.3f, 0f);
        trigger.Size = new Vector3(width, 2.6f, 0.8f);
        Wall wall = root.AddComponent<Wall>();
        wall.value = value;

        const int rows = 4;
        // Bricks are about 0.95 wide, stretched to fill the width exactly, and never fewer than
        // two to a row. A width of 6 gives 6.3, rounded to 6 columns of 1.0.
        int cols = Math.Max(2, (int)MathF.Round(width / 0.95f));
        float bw = width / cols, bh = 2.6f / rows;
        // Negative values get warm colours; zero counts with the gains and gets green.
        Color a = value < 0f ? Color.Hex("#E76F51") : Color.Hex("#52B788");
        Color b = value < 0f ? Color.Hex("#F4A261") : Color.Hex("#95D5B2");

        var full = new GameObject("Full", root.Transform);
        var chunks = new GameObject("Chunks", root.Transform);
        for (int r = 0; r < rows; r++)
        {
            for (int col = 0; col < cols; col++)
            {
                // Every other row is offset by half a brick, like a real wall; the end bricks are cut to fit.
                float shift = r % 2 == 0 ? 0f : bw * 0.5f;
                // x1 has to be taken before the next line moves x0. At width 6, an odd row starts
                // with a brick from -3 to -1.5 and ends with one from 2.5 to 3, so it still fills
                // the wall with the same number of bricks.
                float x0 = -width * 0.5f + col * bw + shift, x1 = MathF.Min(x0 + bw, width * 0.5f);
                if (r % 2 == 1 && col == 0) x0 = -width * 0.5f;
                var centre = new Vector3((x0 + x1) * 0.5f, bh * (r + 0.5f), 0f);
                var size = new Vector3(x1 - x0 - 0.05f, bh - 0.05f, 0.45f);
                Color c = (r + col) % 2 == 0 ? a : b;
                Shapes.Part("Brick", full.Transform, PrimitiveMesh.Cube, centre, size, c, shadow: r == 0);
                // The same centre, size and colour as the whole brick, so the swap does not show.
                GameObject piece = Shapes.Part("Piece", chunks.Transform, PrimitiveMesh.Cube, centre, size, c);
                piece.AddComponent<BoxCollider>();
                Rigidbody body = piece.AddComponent<Rigidbody>();
                // Kinematic bodies ignore gravity and hits, so the pieces hold the wall's shape
                // until they are released through wallPieces.
                body.IsKinematic = true;
                body.Mass = 1f;
                wall.wallPieces.Add(body);
            }
        }
        // The cost on a board over the wall, dark on white, so it never reads as a floating power number.
        Shapes.Part("Board", full.Transform, PrimitiveMesh.Cube, new Vector3(0f, 3.35f, 0f), new Vector3(1.5f, 0.75f, 0.08f), Color.White);
        foreach (float side in new[] { -0.5f, 0.5f })
            Shapes.Part("Stake", full.Transform, PrimitiveMesh.Cube, new Vector3(side, 2.8f, 0.05f), new Vector3(0.08f, 0.5f, 0.06f), Steel);
        // The sign is a child of the full wall and so disappears with it. WorldLabel's white text
        // would be lost on the white board, so the next lines darken it and drop the outline.
        Label cost = WorldLabel(full.Transform, new Vector3(0f, 3.35f, -0.1f), FormatPower(value), 120f, Color.White);
        cost.Color = value < 0f ? Color.Hex("#C1121F") : Color.Hex("#2D6A4F");
        cost.OutlineColor = null;
        chunks.SetActive(false);
        wall.fullWall = full;
        wall.wallChunks = chunks;
        return wall;
    }

    /// <summary>
    /// A negative number brings its own minus sign and zero gets none: 5 gives "+5", -3 gives "-3",
    /// 0 gives "0". The invariant culture keeps the decimal point the same on every system.
    /// </summary>
    private static string FormatPower(float v) => (v > 0f ? "+" : "") + v.ToString(CultureInfo.InvariantCulture);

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
    /// Keyed by wall width in hundredths. Entries are never removed here, so they outlast the walls
    /// that caused them.
    /// </summary>
    private static readonly Dictionary<int, AnimatorController> BreakControllers = new();

    /// <summary>A wall of the finish strip, captioned with its multiplier; it waits locked until the run sets it.</summary>
    public static Wall StripWall(Transform parent, float value, float width)
    {
        var root = new GameObject("StripWall", parent) { Tag = Tags.Wall };
        BoxCollider trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 1.6f, 0f);
        trigger.Size = new Vector3(width, 3.2f, StripLayout.WallHalfDepth * 2f);
        Wall wall = root.AddComponent<Wall>();
        // Road walls share the tag and component, so this flag is what tells a strip wall apart.
        wall.multiplierWall = true;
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
        var rest = new Vector3[rows * cols];
        for (int i = 0; i < rows * cols; i++)
        {
            // Chunks are numbered along each row from the bottom left. At width 5, chunk 7 is row
            // 1, column 2, and rests at x = 0, y = 1.6.
            int r = i / cols, c = i % cols;
            rest[i] = new Vector3(-width * 0.5f + width * (c + 0.5f) / cols, 3.2f * (r + 0.5f) / rows, 0f);
            Shapes.Part("Chunk" + i, chunks.Transform, PrimitiveMesh.Cube, rest[i], new Vector3(width / cols - 0.06f, 3.2f / rows - 0.06f, 0.3f),
                glass.WithAlpha(0.85f));
        }
        Animator animator = chunks.AddComponent<Animator>();
        // Walls whose widths round to the same hundredth share a controller, such as 5 and 5.001,
        // both 500. Rounding also avoids using a float as a key.
        int key = (int)MathF.Round(width * 100f);
        if (!BreakControllers.TryGetValue(key, out AnimatorController? controller))
            BreakControllers[key] = controller = BreakController(rest);
        animator.Controller = controller;
        animator.Prepare(); // the chunks are shown when the wall breaks, mid-run
        // Showing the chunks is not enough to play the break: the animator has to be enabled too.
        animator.Enabled = false;
        chunks.SetActive(false);

        // On the pane itself, so the captions of the walls behind do not stack up above it.
        wall.scoreText = WorldLabel(root.Transform, new Vector3(0f, 1.9f, -0.3f), "X" + value.ToString("F1", CultureInfo.InvariantCulture), 130f,
            UiKit.Ink);
        wall.lockModel = Padlock(root.Transform);
        wall.lockModel.SetActive(false);

        // As deep as the wall itself: a bone held here never overlaps the plate behind.
        var stop = new GameObject("RagdollStop", root.Transform);
        BoxCollider stopBox = stop.AddComponent<BoxCollider>();
        stopBox.Center = new Vector3(0f, 3f, 0f);
        stopBox.Size = new Vector3(width + 3f, 6f, StripLayout.WallHalfDepth * 2f);
        wall.ragdollCollider = stop;

        wall.fullWall = full;
        wall.wallChunks = chunks;
        wall.animator = animator;
        return wall;
    }

    /// <summary>The chunks burst forward and tumble down; the wall switches itself off at the end.</summary>
    private static AnimatorController BreakController(Vector3[] rest)
    {
        var clip = new AnimationClip("Break", 1.2f);
        for (int i = 0; i < rest.Length; i++)
        {
            // Must match the child names given in StripWall, relative to the chunks object that
            // holds the animator.
            string path = "Chunk" + i;
            Vector3 p = rest[i];
            // Spread grows with distance from the middle: the centre column flies straight and
            // outer chunks fan out. Spread and kick come from position and index, not chance, so
            // every break looks alike. At width 5, chunk 0 starts at x = -2, passes -3.8 and lands
            // at x = -4.88, z = 6.3.
            float spread = p.X * 0.9f;
            float kick = 3.5f + (i * 7 % 5) * 0.6f;
            clip.Move(path, 0f, p)
                .Move(path, 0.35f, p + new Vector3(spread, 1.2f + (i % 3) * 0.4f, kick))
                .Move(path, 0.9f, new Vector3(p.X + spread * 1.6f, 0.15f, p.Z + kick * 1.8f))
                .Rotate(path, 0f, 0f, 0f, 0f)
                .Rotate(path, 0.35f, 120f + i * 23f % 90f, 40f * (i % 2 == 0 ? 1 : -1), 60f)
                .Rotate(path, 0.9f, 250f, 90f, 130f);
        }
        // The chunks land at 0.9 s, before WallBreakDone, and the last event falls inside the 1.2
        // s clip. If the clip is shortened, keep DisableWall within it, or the wall would not be
        // switched off.
        clip.Event(0f, "CameraMovement").Event(1.0f, "WallBreakDone").Event(1.15f, "DisableWall");
        var controller = new AnimatorController("WallBreak");
        controller.AddState("Break", clip, loop: false);
        return controller;
    }

    private static GameObject Padlock(Transform parent)
    {
        var lockObj = new GameObject("Padlock", parent);
        lockObj.Transform.LocalPosition = new Vector3(0f, 1.6f, -0.5f);
        Color gold = Color.Hex("#FFB703");
        Shapes.Part("Body", lockObj.Transform, PrimitiveMesh.Cube, new Vector3(0f, -0.25f, 0f), new Vector3(0.9f, 0.75f, 0.3f), gold, shadow: true);
        // The quarter turn points the flat end of the cylinder at the viewer; its 0.05 thickness
        // then runs along z, just proud of the body's front at -0.15.
        Shapes.Part("Keyhole", lockObj.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, -0.22f, -0.16f), new Vector3(0.16f, 0.05f, 0.16f), UiKit.Ink)
            .Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        foreach (float side in new[] { -1f, 1f })
            Shapes.Part("Shackle", lockObj.Transform, PrimitiveMesh.Cylinder, new Vector3(side * 0.28f, 0.3f, 0f), new Vector3(0.12f, 0.5f, 0.12f), Steel);
        Shapes.Part("Arc", lockObj.Transform, PrimitiveMesh.Cube, new Vector3(0f, 0.55f, 0f), new Vector3(0.68f, 0.12f, 0.12f), Steel);
        return lockObj;
    }
}
