/*
 * Checks the arithmetic behind the drawing backend without opening a window. The tests follow a
 * point from the world through view and projection to the screen, and from window to canvas
 * through the letterbox, then cover what is built on that: inherited greying and alpha in the UI,
 * particle and batch instance matrices, frustum and fog culling, bounding spheres and mesh detail.
 * Matrices here use row vectors, so they multiply in the order they apply, and cameras look along
 * +z. Expected values come from geometry worked out beside each case.
 */
using System.Numerics;
using Engine;
using Engine.Backend;

namespace Engine.Tests;

public class BackendTests
{
    /// <summary>
    /// The scale is the smaller of w / 1080 and h / 1920. At 1280 by 720 that is 0.375, so the
    /// picture is 405 wide and (1280 - 405) / 2 = 437.5 is left on each side.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1280, 720, 0.375f, 437.5f, 0f)] // landscape: bars left and right
    [InlineData(1080, 2400, 1f, 0f, 240f)] // taller than the canvas: bars above and below
    public void Letterbox_fits_the_canvas_and_centres_it(int w, int h, float scale, float ox, float oy)
    {
        (float s, float x, float y) = Letterbox.Fit(w, h);
        Assert.Equal(scale, s, 4);
        Assert.Equal(ox, x, 3);
        Assert.Equal(oy, y, 3);
    }

    [Fact]
    public void Letterbox_maps_window_points_to_canvas_points_and_back()
    {
        // The window centre is the canvas centre; the left bar lies at negative canvas x.
        Assert.Equal(new Vector2(540f, 960f), Letterbox.WindowToCanvas(new Vector2(640f, 360f), 1280, 720));
        // Bars are not clamped: window x 10 maps to (10 - 437.5) / 0.375 = -1140, so a press there
        // cannot be taken for one on the canvas edge.
        Assert.True(Letterbox.WindowToCanvas(new Vector2(10f, 360f), 1280, 720).X < 0f);
        Vector2 p = new(123f, 1777f);
        // An odd window size with a fractional scale and offset, so the two mappings must be true
        // inverses to come back to the same point.
        Vector2 back = Letterbox.WindowToCanvas(Letterbox.CanvasToWindow(p, 731, 1003), 731, 1003);
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);

        // A minimised window must not turn the pointer into infinities.
        Vector2 q = Letterbox.WindowToCanvas(new Vector2(5f, 5f), 0, 0);
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y));
    }

    /// <summary>
    /// Each rotated case has a sign that would flip if the view were mirrored or the turn went the
    /// other way.
    /// </summary>
    public static TheoryData<Vector3, Quaternion, Vector3, bool> SideCases => new()
    {
        // camera position, camera rotation, world point, expected on the right half
        { Vector3.Zero, Quaternion.Identity, new Vector3(1f, 0f, 5f), true },
        { Vector3.Zero, Quaternion.Identity, new Vector3(-1f, 0f, 5f), false },
        { new Vector3(0f, 3f, -6f), MathX.LookRotation(new Vector3(0f, -3f, 6f)), new Vector3(2f, 0f, 0f), true },
        { Vector3.Zero, MathX.Euler(0f, -90f, 0f), new Vector3(-5f, 0f, 1f), true }, // facing -x, +z is to the right
        { Vector3.Zero, MathX.Euler(0f, 180f, 0f), new Vector3(1f, 0f, -5f), false }, // facing back, +x is to the left
    };

    [Theory]
    [MemberData(nameof(SideCases))]
    public void A_point_to_the_camera_right_projects_on_the_right_half(Vector3 camPos, Quaternion rot, Vector3 point, bool right)
    {
        // View comes first and projection second, because row vectors multiply from the left.
        Matrix4x4 vp = RaylibSpace.View(camPos, rot) * RaylibSpace.Perspective(60f, 540f / 960f, 0.1f, 500f);

        Assert.True(RaylibSpace.Project(point, vp, 540f, 960f, out Vector2 screen, out _));
        // 270 is the middle of the 540-pixel width.
        Assert.Equal(right, screen.X > 270f);
    }

    [Fact]
    public void Projection_honours_up_depth_field_of_view_and_behind()
    {
        Matrix4x4 vp = RaylibSpace.View(Vector3.Zero, Quaternion.Identity) * RaylibSpace.Perspective(60f, 0.5f, 0.1f, 100f);

        Assert.True(RaylibSpace.Project(new Vector3(0f, 1f, 4f), vp, 500f, 1000f, out Vector2 up, out float depth));
        Assert.True(up.Y < 500f); // y down on screen
        // Depth is the distance along the view direction in world units, not a value normalised
        // between near and far.
        Assert.Equal(4f, depth, 3);

        // The top edge of a 60 degree view at depth 10 lands on the top row.
        Assert.True(RaylibSpace.Project(new Vector3(0f, 10f * MathF.Tan(MathF.PI / 6f), 10f), vp, 500f, 1000f, out Vector2 edge, out _));
        // Half of 60 degrees is 30, so at depth 10 the top edge is 10 * tan 30 = 5.77 up, which is
        // pixel row 0.
        Assert.Equal(0f, edge.Y, 1);

        // A point behind the eye is refused; dividing by its negative depth would otherwise put it
        // on the screen, mirrored.
        Assert.False(RaylibSpace.Project(new Vector3(0f, 0f, -3f), vp, 500f, 1000f, out _, out _));
    }

    [Fact]
    public void Pixels_per_unit_matches_the_projection()
    {
        Quaternion rot = MathX.Euler(20f, 35f, 0f);
        Vector3 cam = new(1f, 2f, -3f);
        Matrix4x4 vp = RaylibSpace.View(cam, rot) * RaylibSpace.Perspective(50f, 0.5625f, 0.1f, 500f);
        // Eight units straight ahead of the turned camera, so the depth must come out as 8
        // whatever the rotation.
        Vector3 p = cam + Vector3.Transform(new Vector3(0f, 0f, 8f), rot);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);

        RaylibSpace.Project(p, vp, 540f, 960f, out Vector2 a, out float depth);
        // One unit along the camera's own up keeps the depth the same, so the pixel distance
        // between the two points is the scale at that depth: 480 / (8 * tan 25) or about 129.
        RaylibSpace.Project(p + up, vp, 540f, 960f, out Vector2 b, out _);

        Assert.Equal(8f, depth, 3);
        Assert.Equal(RaylibSpace.PixelsPerUnit(depth, 50f, 960f), Vector2.Distance(a, b), 1);
    }

    [Fact]
    public void The_mirrored_view_turns_outward_faces_clockwise_so_the_drawer_culls_the_other_side()
    {
        // A triangle whose right-handed normal (b - a) x (c - a) faces a camera looking along +z.
        Vector3 a = new(0f, 0f, 5f), b = new(0f, 1f, 5f), c = new(1f, 0f, 5f);
        // Confirms the premise first: the cross product is (0, 0, -1), pointing back at the
        // camera.
        Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), -Vector3.UnitZ) > 0f);
        Matrix4x4 vp = RaylibSpace.View(Vector3.Zero, Quaternion.Identity) * RaylibSpace.Perspective(60f, 1f, 0.1f, 100f);

        RaylibSpace.Project(a, vp, 100f, 100f, out Vector2 sa, out _);
        RaylibSpace.Project(b, vp, 100f, 100f, out Vector2 sb, out _);
        RaylibSpace.Project(c, vp, 100f, 100f, out Vector2 sc, out _);
        // Flip y back to OpenGL's upward window axis before taking the winding.
        float area = (sb.X - sa.X) * -(sc.Y - sa.Y) - -(sb.Y - sa.Y) * (sc.X - sa.X);
        // On screen b lies straight above a, and c to its right, by about 17 pixels each, so the
        // signed area is about -300. Negative with y up means clockwise.
        Assert.True(area < 0f, "outward faces must reach OpenGL clockwise");
    }

    [Fact]
    public void Raylib_matrices_are_the_transpose_of_ours()
    {
        // System.Numerics holds a translation in its last row, M41 to M43; the transpose moves it
        // to the last column.
        Matrix4x4 ours = Matrix4x4.CreateTranslation(1f, 2f, 3f);
        Matrix4x4 theirs = RaylibSpace.ToRaylib(ours);
        // raylib names translation m12, m13, m14: the last column in its field naming.
        Assert.Equal(new Vector3(1f, 2f, 3f), new Vector3(theirs.M14, theirs.M24, theirs.M34));
    }

    /// <summary>
    /// Saturated, translucent, grey, white and fully transparent colours. Grey and white have no
    /// hue to lose, so only their alpha may change.
    /// </summary>
    public static TheoryData<Color> Colors => new()
    {
        new Color(1f, 0f, 0f),
        new Color(0.24f, 0.84f, 0.55f, 0.9f),
        new Color(0.5f, 0.5f, 0.5f),
        Color.White,
        new Color(0.1f, 0.2f, 0.9f, 0f),
    };

    [Theory]
    [MemberData(nameof(Colors))]
    public void A_greyed_colour_keeps_its_lightness_loses_most_of_its_hue_and_fades(Color c)
    {
        Color g = UiPainter.Greyed(c);

        // The Rec. 709 luma weights, which add up to 1, so a grey keeps its own value.
        static float Luma(Color x) => x.R * 0.2126f + x.G * 0.7152f + x.B * 0.0722f;
        static float Chroma(Color x) => MathF.Max(x.R, MathF.Max(x.G, x.B)) - MathF.Min(x.R, MathF.Min(x.G, x.B));
        Assert.Equal(Luma(c), Luma(g), 4);
        // Moving each channel 55 % of the way to the luma meets this and the line above. Pure red
        // has luma 0.2126 and goes to about (0.567, 0.117, 0.117): the luma is unchanged and the
        // spread is 0.45.
        Assert.Equal(Chroma(c) * 0.45f, Chroma(g), 4);
        Assert.Equal(c.A * 0.6f, g.A, 4);
    }

    [Fact]
    public void A_control_is_drawn_greyed_exactly_when_it_cannot_be_pressed_and_so_is_everything_under_it()
    {
        // Kept only for its effect: it becomes the current world for the objects made below.
        _ = new World();
        var outer = new GameObject("outer"); // a group above the canvas still counts
        var canvas = new GameObject("canvas", outer.Transform);
        canvas.AddComponent<Canvas>();
        GameObject Node(string name, Transform parent) => new(name, parent);
        Button ButtonOn(GameObject go, bool interactable)
        {
            Button b = go.AddComponent<Button>();
            b.Interactable = interactable;
            return b;
        }

        GameObject panel = Node("panel", canvas.Transform);
        Button live = ButtonOn(Node("live", panel.Transform), true);
        Button dead = ButtonOn(Node("dead", panel.Transform), false);
        // Caption and icon sit one and two levels under the dead button, so greying has to pass
        // down through plain objects.
        GameObject deadCaption = Node("caption", dead.Transform);
        GameObject deadIcon = Node("icon", deadCaption.Transform);
        GameObject locked = Node("locked", panel.Transform);
        locked.AddComponent<CanvasGroup>().Interactable = false;
        GameObject lockedArt = Node("art", locked.Transform); // not a control: no reason to grey it
        Button inLocked = ButtonOn(Node("inLocked", locked.Transform), true);
        GameObject selfLocked = Node("selfLocked", panel.Transform);
        // Here the blocking group is on the same object as the button, which must count just as a
        // group on a parent does.
        selfLocked.AddComponent<CanvasGroup>().Interactable = false;
        Button selfLockedButton = ButtonOn(selfLocked, true);

        // Press returns false when the control refuses, so this ties the look to the behaviour:
        // live is not greyed and the other three are.
        foreach (Button b in new[] { live, dead, inLocked, selfLockedButton })
            Assert.Equal(!b.Press(), UiInherited.Of(b.Transform).Greyed);
        Assert.True(UiInherited.Of(deadIcon.Transform).Greyed);
        Assert.False(UiInherited.Of(lockedArt.Transform).Greyed);
        Assert.False(UiInherited.Of(panel.Transform).Greyed);

        // Changed after the earlier reads, so the state has to be worked out from the current tree
        // each time.
        outer.AddComponent<CanvasGroup>().Interactable = false;
        Assert.False(live.Press());
        Assert.True(UiInherited.Of(live.Transform).Greyed);
    }

    [Fact]
    public void Group_alphas_multiply_down_the_tree_and_clamp()
    {
        _ = new World();
        var canvas = new GameObject("canvas");
        canvas.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var mid = new GameObject("mid", canvas.Transform);
        mid.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var leaf = new GameObject("leaf", mid.Transform);
        // An alpha of 3 counts as 1, giving 0.5 * 0.5 * 1 = 0.25; without the clamp it would be
        // 0.75.
        leaf.AddComponent<CanvasGroup>().Alpha = 3f;

        Assert.Equal(0.25f, UiInherited.Of(leaf.Transform).Alpha, 5);
    }

    [Fact]
    public void A_local_canvas_particle_follows_its_emitter_into_letterboxed_window_pixels()
    {
        var world = new World();
        UIRect rect = world.Build(() =>
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UIRect>().Stretch();
            var panel = new GameObject("panel", canvas.Transform);
            UIRect r = panel.AddComponent<UIRect>();
            r.SizeDelta = new Vector2(400f, 300f);
            r.AnchoredPosition = new Vector2(-100f, 200f);
            ParticleSystem ps = panel.AddComponent<ParticleSystem>();
            ps.CanvasSpace = true;
            // Local simulation keeps particle positions relative to the emitter, so a particle
            // already out must move when the panel moves.
            ps.SimulationSpace = ParticleSimulationSpace.Local;
            // Zero radius puts the particle exactly at the emitter, and with PlayOnAwake off the
            // one from Emit is the only one.
            ps.Radius = 0f;
            ps.PlayOnAwake = false;
            return r;
        });
        ParticleSystem ps = rect.GetComponent<ParticleSystem>()!;
        ps.Emit(1);
        (float scale, float ox, float oy) = Letterbox.Fit(1280, 720);
        var offset = new Vector2(ox, oy);
        // A function, not a value: it reads the emitter's transform again at each call, after the
        // panel has moved.
        Vector2 At() => UiPainter.CanvasParticleToWindow(ps.Particles[0].Position, ps.SimulationToDrawSpace, scale, offset);

        // The canvas centre (540, 960) plus the anchored offset (-100, 200) is (440, 1160).
        Vector2 centre = Letterbox.CanvasToWindow(new Vector2(440f, 1160f), 1280, 720);
        Assert.Equal(centre.X, At().X, 3);
        Assert.Equal(centre.Y, At().Y, 3);

        rect.AnchoredPosition += new Vector2(80f, -40f);
        // Canvas movement shrinks with the letterbox: at 0.375, 80 and -40 canvas pixels are 30
        // and -15 window pixels.
        Assert.Equal(centre.X + 80f * scale, At().X, 3);
        Assert.Equal(centre.Y - 40f * scale, At().Y, 3);
    }

    [Fact]
    public void A_particle_instance_carries_its_pose_in_the_matrix_and_its_colour_in_the_bottom_row()
    {
        var p = new Particle
        {
            Position = new Vector3(1f, 2f, 3f), Size = 2f, Rotation = 90f, Color = new Color(0.2f, 0.4f, 1.5f, 0.8f),
        };
        Quaternion emitterTurn = MathX.Euler(0f, 0f, 90f);
        // Turn first, then move, so the emitter's offset of 10 is not itself rotated.
        Matrix4x4 toWorld = Matrix4x4.CreateFromQuaternion(emitterTurn) * Matrix4x4.CreateTranslation(10f, 0f, 0f);

        Matrix4x4 rl = ParticleDrawer.InstanceMatrix(p, toWorld);

        // What the shader reads as the bottom row (raylib m3, m7, m11, m15), then puts back to 0 0 0 1.
        Assert.Equal(new Vector4(0.2f, 0.4f, 1f, 0.8f), new Vector4(rl.M41, rl.M42, rl.M43, rl.M44));
        rl.M41 = rl.M42 = rl.M43 = 0f;
        rl.M44 = 1f;
        // Back to row-vector layout, so the System.Numerics transforms can be used for the checks.
        Matrix4x4 model = Matrix4x4.Transpose(rl);
        AssertNear(Vector3.Transform(p.Position, toWorld), Vector3.Transform(Vector3.Zero, model));
        // The roll turns about the system's up, which the emitter has turned; the size scales uniformly.
        AssertNear(Vector3.Transform(Vector3.UnitY * 2f, emitterTurn), Vector3.TransformNormal(Vector3.UnitY, model));
        // One unit along the mesh's x becomes 2 long, the particle's size.
        Assert.Equal(2f, Vector3.TransformNormal(Vector3.UnitX, model).Length(), 4);
        // A roll of 90 degrees leaves the mesh's x axis at right angles to the emitter's.
        Assert.Equal(0f, Vector3.Dot(Vector3.TransformNormal(Vector3.UnitX, model), Vector3.Transform(Vector3.UnitX, emitterTurn)), 4);
    }

    /// <summary>
    /// A camera turned and raised off every axis, so a test cannot pass just because a frustum
    /// plane happens to line up with one.
    /// </summary>
    private static readonly Quaternion TiltedTurn = MathX.Euler(25f, 40f, 0f);
    private static readonly Vector3 TiltedEye = new(3f, 6f, -8f);

    private static Matrix4x4 TiltedViewProjection(float near = 0.1f, float far = 400f) =>
        RaylibSpace.View(TiltedEye, TiltedTurn) * RaylibSpace.Perspective(60f, 540f / 960f, near, far);

    [Fact]
    public void The_frustum_keeps_exactly_the_points_that_project_onto_the_screen_between_near_and_far()
    {
        // Near and far are pulled in so that the spray, with z from -5 to 69, crosses both of
        // them.
        Matrix4x4 vp = TiltedViewProjection(0.5f, 60f);
        ViewFrustum frustum = ViewFrustum.FromViewProjection(vp);
        int inside = 0, outside = 0;
        for (int i = 0; i < 4000; i++)
        {
            // A fixed spray of points in and round the view, in front of the eye and behind it.
            float z = -5f + i % 75;
            // Fractions of i times an irrational-looking step spread evenly over -1 to 1, and
            // using two different steps keeps x and y from lining up. The points are the same at
            // each run.
            float fx = i * 0.618034f % 1f * 2f - 1f, fy = i * 0.754878f % 1f * 2f - 1f;
            // The spray reaches 0.8 * (|z| + 1) each way, wider than the view's 0.325 and 0.577
            // per unit of depth, so many points fall outside the sides.
            var local = new Vector3(fx * (MathF.Abs(z) + 1f) * 0.8f, fy * (MathF.Abs(z) + 1f) * 0.8f, z);
            Vector3 p = TiltedEye + Vector3.Transform(local, TiltedTurn);
            bool inFront = RaylibSpace.Project(p, vp, 540f, 960f, out Vector2 s, out float depth);
            bool onScreen = inFront && s.X is > 0f and < 540f && s.Y is > 0f and < 960f && depth is > 0.5f and < 60f;
            // Too close to an edge to call either way in single precision.
            bool nearEdge = inFront && (MathF.Min(MathF.Min(MathF.Abs(s.X), MathF.Abs(s.X - 540f)), MathF.Min(MathF.Abs(s.Y), MathF.Abs(s.Y - 960f))) < 0.5f ||
                                        MathF.Abs(depth - 0.5f) < 1e-3f || MathF.Abs(depth - 60f) < 1e-2f);
            if (nearEdge) continue;
            // A radius of 0 turns the sphere test into a point test, which must agree with the
            // projection.
            Assert.True(onScreen == frustum.Intersects(p, 0f), $"point {p}: on screen {onScreen}");
            if (onScreen) inside++;
            else outside++;
        }
        // Guards against passing for nothing, should a change to the camera or the spray leave
        // nearly all points on one side.
        Assert.True(inside > 200 && outside > 200, $"the spray must test both sides ({inside} in, {outside} out)");
    }

    public static TheoryData<string, float, bool> EdgeSpheres => new()
    {
        // which edge the centre is pushed past, by what share of the radius, still drawn
        { "left", 0.9f, true }, { "left", 1.1f, false },
        { "right", 0.9f, true }, { "right", 1.1f, false },
        { "top", 0.9f, true }, { "top", 1.1f, false },
        { "bottom", 0.9f, true }, { "bottom", 1.1f, false },
        { "behind", 0.9f, true }, { "behind", 1.1f, false }, // across the near plane
        { "beyond", 0.9f, true }, { "beyond", 1.1f, false }, // across the far clip
    };

    [Theory]
    [MemberData(nameof(EdgeSpheres))]
    public void A_sphere_across_an_edge_of_the_view_is_kept_until_all_of_it_is_out(string edge, float share, bool kept)
    {
        const float near = 0.5f, far = 100f, depth = 20f, radius = 1.5f;
        Matrix4x4 vp = TiltedViewProjection(near, far);
        ViewFrustum frustum = ViewFrustum.FromViewProjection(vp);
        // Half of the 60-degree vertical view, and the same for the width through the 540 by 960
        // aspect: 0.577 and 0.325.
        float tanY = MathF.Tan(30f * MathX.Deg2Rad), tanX = tanY * 540f / 960f;
        // In the camera's own frame (x right, y up, z forward): a point on the edge, and the outward normal there.
        (Vector3 onEdge, Vector3 outward) = edge switch
        {
            "left" => (new Vector3(-depth * tanX, 0f, depth), Vector3.Normalize(new Vector3(-1f, 0f, -tanX))),
            "right" => (new Vector3(depth * tanX, 0f, depth), Vector3.Normalize(new Vector3(1f, 0f, -tanX))),
            "top" => (new Vector3(0f, depth * tanY, depth), Vector3.Normalize(new Vector3(0f, 1f, -tanY))),
            "bottom" => (new Vector3(0f, -depth * tanY, depth), Vector3.Normalize(new Vector3(0f, -1f, -tanY))),
            "behind" => (new Vector3(0f, 0f, near), -Vector3.UnitZ),
            _ => (new Vector3(0f, 0f, far), Vector3.UnitZ),
        };
        // The centre goes straight out along the plane's normal. With radius 1.5, a share of 0.9
        // puts it 1.35 out, so 0.15 still reaches in; 1.1 puts it 1.65 out, clear by 0.15.
        Vector3 centre = TiltedEye + Vector3.Transform(onEdge + outward * radius * share, TiltedTurn);

        Assert.Equal(kept, frustum.Intersects(centre, radius));
    }

    /// <summary>
    /// The third case has its near side at 385 - 6 = 379, inside the 380. In the fourth the view is
    /// only about 97 wide to each side at depth 300, so x = 150 is out although the distance
    /// passes.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 370f, 0f, true)]
    [InlineData(0f, 0f, 385f, 0f, false)] // fog complete at 380 for a far clip of 400
    [InlineData(0f, 0f, 385f, 6f, true)] // its near side is still in the fog's reach
    [InlineData(150f, 0f, 300f, 0f, false)] // 335 away: in reach, but off the side of the view
    [InlineData(0f, 0f, -10f, 3f, false)] // behind the eye
    public void Renderers_past_the_complete_fog_or_outside_the_view_are_skipped(float x, float y, float z, float radius, bool visible)
    {
        Matrix4x4 vp = RaylibSpace.View(Vector3.Zero, Quaternion.Identity) * RaylibSpace.Perspective(60f, 540f / 960f, 0.1f, 400f);
        float reach = ViewCulling.Reach(ViewCulling.FogRange(400f));
        Assert.Equal(380f, reach, 3);

        Assert.Equal(visible, ViewCulling.Visible(ViewFrustum.FromViewProjection(vp), Vector3.Zero, reach, new Vector3(x, y, z), radius));
    }

    [Fact]
    public void Without_a_fog_that_completes_only_the_frustum_limits_the_distance()
    {
        // Two equal numbers, or a NaN, describe no fog that ever becomes complete, so nothing may
        // be skipped for distance; a finite answer would make objects vanish in plain sight.
        Assert.Equal(float.PositiveInfinity, ViewCulling.Reach(new Vector2(50f, 50f)));
        Assert.Equal(float.PositiveInfinity, ViewCulling.Reach(new Vector2(0f, float.NaN)));
    }

    public static TheoryData<PrimitiveMesh, Matrix4x4> BoundCases()
    {
        Matrix4x4 tile = Matrix4x4.CreateScale(6f, 0.3f, 2.05f) * Matrix4x4.CreateFromQuaternion(MathX.Euler(0f, 33f, 0f)) *
                         Matrix4x4.CreateTranslation(4f, -0.15f, 120f);
        // A child turned under a parent scaled unevenly: the rows are no longer at right angles.
        Matrix4x4 skewed = Matrix4x4.CreateScale(0.5f, 1f, 2f) * Matrix4x4.CreateFromQuaternion(MathX.Euler(20f, 45f, 10f)) *
                           Matrix4x4.CreateScale(3f, 1f, 0.4f) * Matrix4x4.CreateTranslation(-2f, 1f, 5f);
        // A negative scale mirrors the mesh; lengths taken from the matrix rows must not come out
        // negative.
        Matrix4x4 mirrored = Matrix4x4.CreateScale(-1.4f, 0.9f, 1.2f) * Matrix4x4.CreateTranslation(0f, 0.3f, 9f);
        var cases = new TheoryData<PrimitiveMesh, Matrix4x4>();
        // Goes through the enum itself, so a mesh added later is tested with all three matrices at
        // once.
        foreach (PrimitiveMesh mesh in Enum.GetValues<PrimitiveMesh>())
            foreach (Matrix4x4 m in new[] { tile, skewed, mirrored })
                cases.Add(mesh, m);
        return cases;
    }

    [Theory]
    [MemberData(nameof(BoundCases))]
    public void The_bounding_sphere_holds_every_corner_of_the_mesh_box(PrimitiveMesh mesh, Matrix4x4 world)
    {
        Vector3 h = ViewCulling.HalfExtents(mesh);
        float radius = ViewCulling.BoundingRadius(mesh, world);
        float farthest = 0f;
        for (int corner = 0; corner < 8; corner++)
        {
            // The three bits of the counter pick the signs: corner 5, binary 101, is (+x, -y, +z).
            var local = new Vector3((corner & 1) == 0 ? -h.X : h.X, (corner & 2) == 0 ? -h.Y : h.Y, (corner & 4) == 0 ? -h.Z : h.Z);
            // Distances are taken from the matrix's translation, which is where the sphere is
            // centred.
            farthest = MathF.Max(farthest, Vector3.Distance(Vector3.Transform(local, world), world.Translation));
        }
        // Too small a radius would cull objects still in view, so only rounding is forgiven here.
        Assert.True(farthest <= radius * 1.0001f, $"{mesh}: corner at {farthest}, radius {radius}");
        // The other side of the bargain: a huge sphere would hold every corner but cull nothing.
        // The slack is needed because the skewed matrix makes a tight radius costly to find.
        Assert.True(radius <= farthest * 1.8f, $"{mesh}: radius {radius} is far looser than the corners ({farthest})");
    }

    /// <summary>
    /// For unit meshes the corner of a cube is sqrt(3) / 2 = 0.866 away, and a rim at radius 0.5
    /// and height 0.5 is sqrt(0.5) = 0.7071 away.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveMesh.Cube, 0.866f)] // a corner
    [InlineData(PrimitiveMesh.Sphere, 0.5f)]
    [InlineData(PrimitiveMesh.Capsule, 1f)] // two high: a pole
    [InlineData(PrimitiveMesh.Cylinder, 0.7071f)] // the rim of a cap
    [InlineData(PrimitiveMesh.Cone, 0.7071f)] // the rim of the base
    [InlineData(PrimitiveMesh.Plane, 0.7071f)]
    public void The_bounds_reach_the_farthest_point_of_each_unit_mesh(PrimitiveMesh mesh, float farthest)
    {
        Assert.True(ViewCulling.BoundingRadius(mesh, Matrix4x4.Identity) >= farthest);
        // A uniform scale of 3 has to scale the bound by at least 3 as well.
        Assert.True(ViewCulling.BoundingRadius(mesh, Matrix4x4.CreateScale(3f)) >= farthest * 3f);
    }

    [Theory]
    [InlineData(5f, 0.5f)]
    [InlineData(40f, 2f)]
    [InlineData(200f, 1f)]
    [InlineData(2f, 1.5f)]
    public void The_size_a_sphere_is_given_on_screen_is_never_less_than_it_covers(float depth, float radius)
    {
        Matrix4x4 vp = TiltedViewProjection();
        // Pixels covered by one unit at depth 1, here 480 / tan 30 or about 831; ProjectedSize
        // works from this for other depths.
        float pixelsAtOne = RaylibSpace.PixelsPerUnit(1f, 60f, 960f);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, TiltedTurn), up = Vector3.Transform(Vector3.UnitY, TiltedTurn);
        Vector3 right = Vector3.Transform(Vector3.UnitX, TiltedTurn);
        float claimed = ViewCulling.ProjectedSize(radius, depth, pixelsAtOne);

        // Off to the side as well as straight ahead: perspective stretches spheres near the edges.
        foreach (Vector3 side in new[] { Vector3.Zero, right * depth * 0.3f + up * depth * 0.4f })
        {
            // 0.3 and 0.4 of the depth stay inside the view's 0.325 and 0.577, so the shifted
            // sphere is near the corner but still on screen.
            Vector3 centre = TiltedEye + forward * depth + side;
            float widest = 0f;
            for (int k = 0; k < 16; k++)
            {
                // Directions 22.5 degrees apart round the rim; each gives a diameter, and the
                // widest one on screen counts.
                float a = k * MathF.PI / 8f;
                Vector3 rim = (right * MathF.Cos(a) + up * MathF.Sin(a)) * radius;
                RaylibSpace.Project(centre + rim, vp, 540f, 960f, out Vector2 p, out _);
                RaylibSpace.Project(centre - rim, vp, 540f, 960f, out Vector2 q, out _);
                widest = MathF.Max(widest, Vector2.Distance(p, q));
            }
            Assert.True(widest <= claimed, $"covers {widest} px, given {claimed}");
        }
        // At half a radius from the centre the eye is inside the sphere, so no finite size would
        // be large enough.
        Assert.Equal(float.PositiveInfinity, ViewCulling.ProjectedSize(radius, radius * 0.5f, pixelsAtOne));
    }

    [Fact]
    public void Round_meshes_lose_segments_only_as_they_shrink_on_screen()
    {
        // Level 0 is the finest and the last level the coarsest. Infinity and NaN fall to the
        // finest, so an unknown size never shows a crude mesh.
        Assert.Equal(PrimitiveMeshes.DetailLevels - 1, PrimitiveMeshes.DetailFor(0.5f));
        Assert.Equal(0, PrimitiveMeshes.DetailFor(200f));
        Assert.Equal(0, PrimitiveMeshes.DetailFor(float.PositiveInfinity));
        Assert.Equal(0, PrimitiveMeshes.DetailFor(float.NaN));
        int last = PrimitiveMeshes.DetailLevels - 1;
        // Sizes grow by 10 % a step, and the level may only stay or fall as they do.
        for (float px = 0.25f; px < 64f; px *= 1.1f)
        {
            int level = PrimitiveMeshes.DetailFor(px);
            Assert.True(level <= last, $"{px} px got a coarser level than a smaller size");
            last = level;
        }
        // Flat-sided meshes have no segments to drop.
        Assert.False(PrimitiveMeshes.HasDetailLevels(PrimitiveMesh.Cube));
        Assert.False(PrimitiveMeshes.HasDetailLevels(PrimitiveMesh.Plane));
    }

    [Fact]
    public void A_batched_renderer_carries_its_world_matrix_and_its_material_colour_as_bytes()
    {
        Matrix4x4 world = Matrix4x4.CreateScale(6f, 0.3f, 2f) * Matrix4x4.CreateFromQuaternion(MathX.Euler(0f, 30f, 0f)) *
                          Matrix4x4.CreateTranslation(1f, 2f, 3f);
        var colour = new Color(0.3f, 0.61f, 1.2f);

        Matrix4x4 rl = SceneDrawer.InstanceMatrix(world, colour);

        // The same bytes a material colour becomes, so a batched object matches one drawn alone.
        Assert.Equal(new Vector4(77f, 156f, 255f, 255f) / 255f, new Vector4(rl.M41, rl.M42, rl.M43, rl.M44));
        rl.M41 = rl.M42 = rl.M43 = 0f;
        rl.M44 = 1f;
        // Exact equality is fair here, since a transpose only moves the numbers and does no
        // arithmetic on them.
        Assert.Equal(world, Matrix4x4.Transpose(rl));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Compares by distance, because rotated vectors differ from the exact answer in their last
        // digits.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
