/*
 * Builds small scenes of text captions in front of a camera, runs the world caption layout over
 * them and checks which captions it keeps, where their ink falls and in what order they come. A
 * test first makes a new World, because the layout is computed over World.Current, then places a
 * camera and captions through the helpers. The helpers hand back the Canvas, and tests compare
 * that object with the canvases in the placements. The last test compares the layout's numbers
 * with the projection used for drawing.
 */
using System.Numerics;
using Engine;
using Engine.Backend;

namespace Engine.Tests;

/// <summary>Where world captions land on the screen and which of them are drawn.</summary>
public sealed class WorldUiLayoutTests
{
    private static Camera Eye(Vector3 at, float pitch = 10f)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = at;
        go.Transform.LocalEulerAngles = new Vector3(pitch, 0f, 0f);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// The canvas object carries a fixed 420 by 170 rect and the label sits on a child stretched
    /// over it, so captions share one box whatever their text. The returned Canvas is what
    /// identifies the caption in a layout's placements.
    /// </summary>
    private static Canvas Caption(Vector3 at, string text, WorldFit fit = WorldFit.GiveWay)
    {
        var go = new GameObject("Caption");
        go.Transform.Position = at;
        Canvas c = go.AddComponent<Canvas>();
        c.WorldSpace = true;
        c.Fit = fit;
        go.AddComponent<UIRect>().SizeDelta = new Vector2(420f, 170f);
        var label = new GameObject("Text", go.Transform);
        label.AddComponent<UIRect>().Stretch();
        Label l = label.AddComponent<Label>();
        l.Text = text;
        l.FontSize = 130f;
        l.OutlineColor = Color.Black;
        return c;
    }

    /// <summary>
    /// Computes from scratch on a new layout, so a test can change the scene and call this again
    /// without anything carried over from the previous result.
    /// </summary>
    private static WorldUiLayout Laid(Camera eye)
    {
        var layout = new WorldUiLayout();
        layout.Compute(World.Current!, eye);
        return layout;
    }

    /// <summary>
    /// Keeps the layout's own order, which is far to near; a caller that wants the nearest first
    /// has to reverse it.
    /// </summary>
    private static Canvas[] Shown(WorldUiLayout layout)
    {
        var list = new List<Canvas>();
        foreach (WorldUiLayout.Placement p in layout.Shown) list.Add(p.Canvas);
        return list.ToArray();
    }

    [Fact]
    public void ARowOfCaptionsDownTheLaneShowsTheNearestOfEachStackAndNoTwoTouch()
    {
        // Whatever the spacing, the farther captions crowd toward the horizon.
        foreach (float spacing in new[] { 1.5f, 3f, 6f })
        {
            // A new World for each spacing keeps the twelve captions of the previous pass out of
            // this one.
            _ = new World();
            Camera eye = Eye(new Vector3(0f, 3f, 0f));
            var row = new List<Canvas>();
            // With spacing 1.5 the row runs from z = 8 to z = 24.5 and the texts from X1.0 to
            // X2.1; with spacing 6 it reaches z = 74.
            for (int i = 0; i < 12; i++) row.Add(Caption(new Vector3(0f, 1.5f, 8f + i * spacing), $"X{1f + i * 0.1f:0.0}"));

            WorldUiLayout layout = Laid(eye);
            ReadOnlySpan<WorldUiLayout.Placement> shown = layout.Shown;
            Assert.Contains(row[0], Shown(layout));
            // At least one caption has to give way; if all twelve fitted, the checks below would
            // say nothing about which ones are chosen.
            Assert.True(shown.Length < row.Count, $"spacing {spacing}: all {row.Count} shown");
            for (int i = 0; i < shown.Length; i++)
            {
                Assert.True(WorldUiLayout.Inside(shown[i].Ink, WorldUiLayout.SafeArea));
                for (int j = i + 1; j < shown.Length; j++)
                    Assert.False(WorldUiLayout.Overlap(shown[i].Ink, shown[j].Ink), $"spacing {spacing}: {i} and {j} overlap");
            }
            // Drawn far first, so a nearer one lands on top.
            for (int i = 1; i < shown.Length; i++) Assert.True(shown[i - 1].Depth >= shown[i].Depth);
            // The ones shown are the nearest ones: once one in the row gives way, none behind it shows.
            Assert.Equal(row.Take(shown.Length), Shown(layout).Reverse());
        }
    }

    [Fact]
    public void AtTheEdgeACaptionGivesWayAndAFloatingNumberSlidesBackInside()
    {
        _ = new World();
        Camera eye = Eye(new Vector3(0f, 3f, 0f));
        // The caption and the number mirror each other at x = -3.6 and 3.6, at the same height and
        // depth, so what separates their outcomes is the fit mode, not the distance.
        Canvas caption = Caption(new Vector3(-3.6f, 1.5f, 10f), "X1.4");
        Canvas number = Caption(new Vector3(3.6f, 1.5f, 10f), "-5", WorldFit.KeepInside);
        Canvas free = Caption(new Vector3(0f, 1.5f, -4f), "behind"); // behind the camera

        WorldUiLayout layout = Laid(eye);

        Assert.DoesNotContain(caption, Shown(layout));
        Assert.DoesNotContain(free, Shown(layout));
        WorldUiLayout.Placement slid = Assert.Single(layout.Shown.ToArray());
        Assert.Same(number, slid.Canvas);
        Assert.True(WorldUiLayout.Inside(slid.Ink, WorldUiLayout.SafeArea), $"{slid.Ink}");
        // The right edge of the ink must meet the right edge of the safe area to two decimals: the
        // number is moved just far enough to fit, not pulled further in.
        Assert.Equal(WorldUiLayout.SafeArea.X + WorldUiLayout.SafeArea.W, slid.Ink.X + slid.Ink.W, 2);
    }

    [Fact]
    public void ScreenTextComesFirstAndADimHidesTheWorldsCaptions()
    {
        _ = new World();
        Camera eye = Eye(new Vector3(0f, 3f, 0f));
        Canvas caption = Caption(new Vector3(0f, 1.5f, 10f), "X1.0");
        // Taken while the caption is alone, so the prompt can be put exactly where the caption's
        // ink was.
        Vector2 at = Laid(eye).Shown[0].Ink.Center;

        var hud = new GameObject("HUD");
        hud.AddComponent<Canvas>();
        hud.AddComponent<UIRect>().Stretch();
        var prompt = new GameObject("Prompt", hud.Transform);
        UIRect r = prompt.AddComponent<UIRect>();
        // Both anchors at zero make the anchored position count from the canvas corner, which lets
        // the ink centre be used as it is.
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.AnchoredPosition = at;
        r.SizeDelta = new Vector2(600f, 150f);
        prompt.AddComponent<Label>().Text = "TAP FAST!";
        Assert.Empty(Shown(Laid(eye)));

        // The prompt goes away before the panel appears; otherwise an empty layout could still be
        // the prompt's doing.
        prompt.SetActive(false);
        var panel = new GameObject("Panel", hud.Transform);
        panel.AddComponent<UIRect>().Stretch();
        panel.AddComponent<Image>().CoversWorld = true;
        WorldUiLayout covered = Laid(eye);
        Assert.True(covered.Covered);
        Assert.Empty(Shown(covered));

        // The HUD canvas itself stays active, so the caption's return shows that inactive children
        // neither block nor cover it.
        panel.SetActive(false);
        Assert.Equal([caption], Shown(Laid(eye)));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(25f, -40f, 0f)]
    [InlineData(-15f, 160f, 5f)]
    public void CaptionsLandWhereTheDrawingProjectsThem(float pitch, float yaw, float roll)
    {
        _ = new World();
        Camera eye = Eye(new Vector3(1f, 4f, -2f));
        eye.Transform.LocalEulerAngles = new Vector3(pitch, yaw, roll);
        eye.FieldOfView = 55f;
        FrameView view = SceneDrawer.BuildView(eye, 1080, 1920);
        Vector3 forward = eye.Transform.Forward, right = eye.Transform.Right, up = eye.Transform.Up;
        // Offsets run along the camera's own axes, so the points stay in front of it at every
        // tested angle. The last one lies 20 ahead, 3 to the left and 1.5 up.
        foreach (Vector3 offset in new[] { new Vector3(0f, 0f, 12f), new Vector3(2f, -1f, 9f), new Vector3(-3f, 1.5f, 20f) })
        {
            Canvas c = Caption(eye.Transform.Position + forward * offset.Z + right * offset.X + up * offset.Y, "X", WorldFit.Free);
            var layout = new WorldUiLayout();
            layout.Compute(World.Current!, eye);
            // Captions from earlier passes are still in the World, so the placement is looked up
            // by its canvas, not by position in the list.
            WorldUiLayout.Placement p = layout.Shown.ToArray().Single(s => s.Canvas == c);
            Assert.True(RaylibSpace.Project(c.Transform.Position, view.ViewProjection, view.Width, view.Height, out Vector2 at, out float depth));
            // A placement maps canvas coordinates to the screen by scaling first and then adding
            // the offset.
            Vector2 centre = c.GetComponent<UIRect>()!.CanvasRect.Center * p.Scale + p.Offset;
            Assert.True(Vector2.Distance(at, centre) < 0.5f, $"{offset}: layout {centre}, drawing {at}");
            Assert.Equal(depth, p.Depth, 2);
            // Scale is the screen pixels per world unit at that depth times the world size of one
            // canvas pixel, so it shrinks as the caption moves away.
            Assert.Equal(RaylibSpace.PixelsPerUnit(depth, eye.FieldOfView, view.Height) * c.WorldPixelSize, p.Scale, 4);
        }
    }
}
