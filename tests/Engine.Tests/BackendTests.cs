using System.Numerics;
using Engine;
using Engine.Backend;

namespace Engine.Tests;

public class BackendTests
{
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
        Assert.True(Letterbox.WindowToCanvas(new Vector2(10f, 360f), 1280, 720).X < 0f);
        Vector2 p = new(123f, 1777f);
        Vector2 back = Letterbox.WindowToCanvas(Letterbox.CanvasToWindow(p, 731, 1003), 731, 1003);
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);

        // A minimised window must not turn the pointer into infinities.
        Vector2 q = Letterbox.WindowToCanvas(new Vector2(5f, 5f), 0, 0);
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y));
    }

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
        Matrix4x4 vp = RaylibSpace.View(camPos, rot) * RaylibSpace.Perspective(60f, 540f / 960f, 0.1f, 500f);

        Assert.True(RaylibSpace.Project(point, vp, 540f, 960f, out Vector2 screen, out _));
        Assert.Equal(right, screen.X > 270f);
    }

    [Fact]
    public void Projection_honours_up_depth_field_of_view_and_behind()
    {
        Matrix4x4 vp = RaylibSpace.View(Vector3.Zero, Quaternion.Identity) * RaylibSpace.Perspective(60f, 0.5f, 0.1f, 100f);

        Assert.True(RaylibSpace.Project(new Vector3(0f, 1f, 4f), vp, 500f, 1000f, out Vector2 up, out float depth));
        Assert.True(up.Y < 500f); // y down on screen
        Assert.Equal(4f, depth, 3);

        // The top edge of a 60 degree view at depth 10 lands on the top row.
        Assert.True(RaylibSpace.Project(new Vector3(0f, 10f * MathF.Tan(MathF.PI / 6f), 10f), vp, 500f, 1000f, out Vector2 edge, out _));
        Assert.Equal(0f, edge.Y, 1);

        Assert.False(RaylibSpace.Project(new Vector3(0f, 0f, -3f), vp, 500f, 1000f, out _, out _));
    }

    [Fact]
    public void Pixels_per_unit_matches_the_projection()
    {
        Quaternion rot = MathX.Euler(20f, 35f, 0f);
        Vector3 cam = new(1f, 2f, -3f);
        Matrix4x4 vp = RaylibSpace.View(cam, rot) * RaylibSpace.Perspective(50f, 0.5625f, 0.1f, 500f);
        Vector3 p = cam + Vector3.Transform(new Vector3(0f, 0f, 8f), rot);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);

        RaylibSpace.Project(p, vp, 540f, 960f, out Vector2 a, out float depth);
        RaylibSpace.Project(p + up, vp, 540f, 960f, out Vector2 b, out _);

        Assert.Equal(8f, depth, 3);
        Assert.Equal(RaylibSpace.PixelsPerUnit(depth, 50f, 960f), Vector2.Distance(a, b), 1);
    }

    [Fact]
    public void The_mirrored_view_turns_outward_faces_clockwise_so_the_drawer_culls_the_other_side()
    {
        // A triangle whose right-handed normal (b - a) x (c - a) faces a camera looking along +z.
        Vector3 a = new(0f, 0f, 5f), b = new(0f, 1f, 5f), c = new(1f, 0f, 5f);
        Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), -Vector3.UnitZ) > 0f);
        Matrix4x4 vp = RaylibSpace.View(Vector3.Zero, Quaternion.Identity) * RaylibSpace.Perspective(60f, 1f, 0.1f, 100f);

        RaylibSpace.Project(a, vp, 100f, 100f, out Vector2 sa, out _);
        RaylibSpace.Project(b, vp, 100f, 100f, out Vector2 sb, out _);
        RaylibSpace.Project(c, vp, 100f, 100f, out Vector2 sc, out _);
        // Flip y back to OpenGL's upward window axis before taking the winding.
        float area = (sb.X - sa.X) * -(sc.Y - sa.Y) - -(sb.Y - sa.Y) * (sc.X - sa.X);
        Assert.True(area < 0f, "outward faces must reach OpenGL clockwise");
    }

    [Fact]
    public void Raylib_matrices_are_the_transpose_of_ours()
    {
        Matrix4x4 ours = Matrix4x4.CreateTranslation(1f, 2f, 3f);
        Matrix4x4 theirs = RaylibSpace.ToRaylib(ours);
        // raylib names translation m12, m13, m14: the last column in its field naming.
        Assert.Equal(new Vector3(1f, 2f, 3f), new Vector3(theirs.M14, theirs.M24, theirs.M34));
    }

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

        static float Luma(Color x) => x.R * 0.2126f + x.G * 0.7152f + x.B * 0.0722f;
        static float Chroma(Color x) => MathF.Max(x.R, MathF.Max(x.G, x.B)) - MathF.Min(x.R, MathF.Min(x.G, x.B));
        Assert.Equal(Luma(c), Luma(g), 4);
        Assert.Equal(Chroma(c) * 0.45f, Chroma(g), 4);
        Assert.Equal(c.A * 0.6f, g.A, 4);
    }

    [Fact]
    public void A_control_is_drawn_greyed_exactly_when_it_cannot_be_pressed_and_so_is_everything_under_it()
    {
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
        GameObject deadCaption = Node("caption", dead.Transform);
        GameObject deadIcon = Node("icon", deadCaption.Transform);
        GameObject locked = Node("locked", panel.Transform);
        locked.AddComponent<CanvasGroup>().Interactable = false;
        GameObject lockedArt = Node("art", locked.Transform); // not a control: no reason to grey it
        Button inLocked = ButtonOn(Node("inLocked", locked.Transform), true);
        GameObject selfLocked = Node("selfLocked", panel.Transform);
        selfLocked.AddComponent<CanvasGroup>().Interactable = false;
        Button selfLockedButton = ButtonOn(selfLocked, true);

        foreach (Button b in new[] { live, dead, inLocked, selfLockedButton })
            Assert.Equal(!b.Press(), UiPainter.Inherited(b.Transform).Greyed);
        Assert.True(UiPainter.Inherited(deadIcon.Transform).Greyed);
        Assert.False(UiPainter.Inherited(lockedArt.Transform).Greyed);
        Assert.False(UiPainter.Inherited(panel.Transform).Greyed);

        outer.AddComponent<CanvasGroup>().Interactable = false;
        Assert.False(live.Press());
        Assert.True(UiPainter.Inherited(live.Transform).Greyed);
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
        leaf.AddComponent<CanvasGroup>().Alpha = 3f;

        Assert.Equal(0.25f, UiPainter.Inherited(leaf.Transform).Alpha, 5);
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
            ps.SimulationSpace = ParticleSimulationSpace.Local;
            ps.Radius = 0f;
            ps.PlayOnAwake = false;
            return r;
        });
        ParticleSystem ps = rect.GetComponent<ParticleSystem>()!;
        ps.Emit(1);
        (float scale, float ox, float oy) = Letterbox.Fit(1280, 720);
        var offset = new Vector2(ox, oy);
        Vector2 At() => UiPainter.CanvasParticleToWindow(ps.Particles[0].Position, ps.SimulationToDrawSpace, scale, offset);

        Vector2 centre = Letterbox.CanvasToWindow(new Vector2(440f, 1160f), 1280, 720);
        Assert.Equal(centre.X, At().X, 3);
        Assert.Equal(centre.Y, At().Y, 3);

        rect.AnchoredPosition += new Vector2(80f, -40f);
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
        Matrix4x4 toWorld = Matrix4x4.CreateFromQuaternion(emitterTurn) * Matrix4x4.CreateTranslation(10f, 0f, 0f);

        Matrix4x4 rl = ParticleDrawer.InstanceMatrix(p, toWorld);

        // What the shader reads as the bottom row (raylib m3, m7, m11, m15), then puts back to 0 0 0 1.
        Assert.Equal(new Vector4(0.2f, 0.4f, 1f, 0.8f), new Vector4(rl.M41, rl.M42, rl.M43, rl.M44));
        rl.M41 = rl.M42 = rl.M43 = 0f;
        rl.M44 = 1f;
        Matrix4x4 model = Matrix4x4.Transpose(rl);
        AssertNear(Vector3.Transform(p.Position, toWorld), Vector3.Transform(Vector3.Zero, model));
        // The roll turns about the system's up, which the emitter has turned; the size scales uniformly.
        AssertNear(Vector3.Transform(Vector3.UnitY * 2f, emitterTurn), Vector3.TransformNormal(Vector3.UnitY, model));
        Assert.Equal(2f, Vector3.TransformNormal(Vector3.UnitX, model).Length(), 4);
        Assert.Equal(0f, Vector3.Dot(Vector3.TransformNormal(Vector3.UnitX, model), Vector3.Transform(Vector3.UnitX, emitterTurn)), 4);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
