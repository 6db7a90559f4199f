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
}
