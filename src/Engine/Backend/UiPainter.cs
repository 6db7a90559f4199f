/*
 * Turns UI object trees into raylib 2D calls in window pixels. DrawScreenCanvases and
 * DrawWorldCanvases each choose and order their canvases, set _scale and _offset for one canvas,
 * then hand it to DrawTree, which recurses through the objects and calls DrawImage, DrawLabel and
 * DrawParticles. Those methods read the two mapping fields, so both must be set before each tree
 * is walked. Opacity and greying travel down the recursion as a UiInherited value instead, and
 * Look folds them into each colour just before drawing.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Engine.Backend;

/// <summary>
/// Draws UI trees: screen canvases letterboxed onto the window by sort order, world canvases where
/// <see cref="WorldUiLayout"/> puts them, far ones first. A tree is drawn depth first in
/// sibling order, so later siblings land on top; canvas particle systems are drawn where their
/// object comes in that walk, after its own graphics. A button that cannot be pressed shows it:
/// it and everything under it are drawn greyed.
/// </summary>
internal sealed class UiPainter
{
    private const float GreyShare = 0.55f, GreyAlpha = 0.6f;

    // Confetti strips: canvas particles are this much shorter than wide.
    private const float StripAspect = 0.6f;

    private readonly TextPainter _text;
    /// <summary>
    /// Scratch list reused between calls to avoid allocating. Only the first n slots mean anything
    /// during a call, and each is emptied as its canvas is drawn.
    /// </summary>
    private Canvas[] _screen = new Canvas[16];
    private readonly WorldUiLayout _worldLayout = new();

    // The mapping of the tree being drawn: window = canvas * _scale + _offset.
    private float _scale;
    private Vector2 _offset;

    /// <summary>
    /// The text painter is borrowed: this class never disposes it.
    /// </summary>
    public UiPainter(TextPainter text) => _text = text;

    public void DrawScreenCanvases(World world, int width, int height)
    {
        IReadOnlyList<Component> canvases = world.ComponentsOfType(typeof(Canvas));
        int n = 0;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = (Canvas)canvases[i];
            // ActiveInHierarchy matters here because the walk starts at the canvas and would not
            // notice an inactive object above it.
            if (c.IsDestroyed || c.WorldSpace || !c.GameObject.ActiveInHierarchy) continue;
            if (n == _screen.Length) Array.Resize(ref _screen, n * 2);
            // Insertion keeps equal sort orders in creation order.
            int j = n++;
            // The comparison must stay strict. With orders 0, 5 held and another 0 arriving, the 5
            // moves right and the loop stops at the first 0, giving old 0, new 0, 5.
            while (j > 0 && _screen[j - 1].SortOrder > c.SortOrder)
            {
                _screen[j] = _screen[j - 1];
                j--;
            }
            _screen[j] = c;
        }

        (float scale, float ox, float oy) = Letterbox.Fit(width, height);
        _scale = scale;
        _offset = new Vector2(ox, oy);
        for (int i = 0; i < n; i++)
        {
            Canvas c = _screen[i];
            // Dropping the reference keeps the scratch array from holding a destroyed canvas in
            // memory.
            _screen[i] = null!;
            // Inheritance is seeded from the canvas's parent, since the walk itself never enters
            // the objects above the canvas.
            DrawTree(c.Transform, c.Transform, UiInherited.Of(c.Transform.Parent));
        }
    }

    /// <summary>The world canvases the layout keeps, far first, through the letterbox of a window of that size.</summary>
    public void DrawWorldCanvases(World world, Camera? camera, int width, int height)
    {
        // Compute has to run before Shown is read, as it produces the placements for this world
        // and camera.
        _worldLayout.Compute(world, camera);
        (float scale, float ox, float oy) = Letterbox.Fit(width, height);
        ReadOnlySpan<WorldUiLayout.Placement> shown = _worldLayout.Shown;
        for (int i = 0; i < shown.Length; i++)
        {
            ref readonly WorldUiLayout.Placement it = ref shown[i];
            // Two mappings are folded into one: canvas to letterbox frame, then frame to window.
            // With placement scale 0.5 and offset 100, letterbox scale 2 and offset 10, canvas 40
            // goes to 120, then 250; the folded scale 1 and offset 210 also give 250.
            _scale = it.Scale * scale;
            _offset = it.Offset * scale + new Vector2(ox, oy);
            DrawTree(it.Canvas.Transform, it.Canvas.Transform, UiInherited.Of(it.Canvas.Transform.Parent));
        }
    }

    /// <summary>A colour drawn in a control that cannot be pressed: most of the way to its own grey, and fainter.</summary>
    internal static Color Greyed(Color c)
    {
        // The weights add up to 1, so a colour that is already grey keeps its shade and only
        // fades. Pure red has grey 0.2126 and becomes about (0.57, 0.12, 0.12) at 0.6 of its
        // alpha.
        float grey = c.R * 0.2126f + c.G * 0.7152f + c.B * 0.0722f;
        return new Color(c.R + (grey - c.R) * GreyShare, c.G + (grey - c.G) * GreyShare, c.B + (grey - c.B) * GreyShare,
            c.A * GreyAlpha);
    }

    private static RlColor Look(Color c, in UiInherited s) => RlConvert.ToRl(s.Greyed ? Greyed(c) : c, s.Alpha);

    /// <summary>A particle of a canvas system to window pixels, through the mapping of the tree being drawn.</summary>
    internal static Vector2 CanvasParticleToWindow(Vector3 position, in Matrix4x4 simulationToCanvas, float scale, Vector2 offset)
    {
        Vector3 canvas = Vector3.Transform(position, simulationToCanvas);
        return new Vector2(canvas.X * scale + offset.X, canvas.Y * scale + offset.Y);
    }

    private void DrawTree(Transform node, Transform root, UiInherited above)
    {
        GameObject go = node.GameObject;
        // Returning here drops the whole branch, so below the root ActiveSelf is enough: an
        // inactive parent is never walked past.
        if (!go.ActiveSelf || go.IsDestroyed) return;

        UIRect? rect = null;
        IReadOnlyList<Component> comps = go.Components;
        // This pass finishes before anything is drawn, because a nested Canvas may come after a
        // graphic in the list and must stop the whole branch. The first live UIRect wins.
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case Canvas when node != root: return; // a nested canvas is drawn as its own root
                case UIRect r: rect ??= r; break;
            }
        }
        UiInherited s = UiInherited.Enter(go, above);
        // Written as a negation so that NaN is rejected too. The limit is about half a byte step
        // (0.5 / 255), below which next to nothing would show; children and particles are skipped
        // with it.
        if (!(s.Alpha > 0.002f)) return;

        if (rect is not null)
        {
            RectF cr = rect.CanvasRect;
            float x = cr.X * _scale + _offset.X, y = cr.Y * _scale + _offset.Y, w = cr.W * _scale, h = cr.H * _scale;
            // One NaN or infinity makes the sum non-finite, so a single test covers all four. Only
            // this object's images and labels are skipped; its particles and children still get
            // their turn.
            if (float.IsFinite(x + y + w + h))
            {
                // Component order is paint order: a label listed after an image on the same object
                // lands on top of it.
                for (int i = 0; i < comps.Count; i++)
                {
                    Component c = comps[i];
                    if (c.IsDestroyed) continue;
                    if (c is Image img && img.Enabled) DrawImage(img, x, y, w, h, s);
                    else if (c is Label label && label.Enabled) DrawLabel(label, x, y, w, h, s);
                }
            }
        }
        // Outside the rectangle block on purpose: a particle system needs no UIRect, as its
        // positions come through its own matrix.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ParticleSystem { IsDestroyed: false, Visible: true, CanvasSpace: true, ParticleCount: > 0 } ps) DrawParticles(ps, s);

        IReadOnlyList<Transform> children = node.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i], root, s);
    }

    private void DrawParticles(ParticleSystem ps, in UiInherited s)
    {
        ReadOnlySpan<Particle> live = ps.Particles;
        Matrix4x4 toCanvas = ps.SimulationToDrawSpace;
        bool round = ps.Mesh is PrimitiveMesh.Sphere or PrimitiveMesh.Capsule or PrimitiveMesh.Cylinder;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly Particle p = ref live[i];
            float size = p.Size * _scale;
            // Size is in window pixels here, so specks of a quarter pixel or less are dropped, and
            // the negated test also drops NaN.
            if (!(size > 0.25f) || !float.IsFinite(size + p.Rotation)) continue;
            Vector2 at = CanvasParticleToWindow(p.Position, toCanvas, _scale, _offset);
            if (!float.IsFinite(at.X + at.Y)) continue;
            RlColor color = Look(p.Color, s);
            if (color.A == 0) continue;
            if (round)
            {
                Raylib.DrawCircleSector(at, size * 0.5f, 0f, 360f, Segments(size * 0.5f), color);
                continue;
            }
            float h = size * StripAspect;
            // raylib puts the origin point at the rectangle's x and y and turns around it, so half
            // the size as origin centres the strip on the particle. Size 20 gives a 20 by 12 strip
            // with origin (10, 6). Rotation is in degrees.
            Raylib.DrawRectanglePro(new RlRectangle(at.X, at.Y, size, h), new Vector2(size * 0.5f, h * 0.5f), p.Rotation, color);
        }
    }

    private void DrawLabel(Label label, float x, float y, float w, float h, in UiInherited s)
    {
        // Both early returns come before BlockFor, so empty or invisible text is never encoded or
        // measured. A label with fully transparent text draws no outline either.
        if (string.IsNullOrEmpty(label.Text)) return;
        RlColor color = Look(label.Color, s);
        if (color.A == 0) return;
        // A negative scale gives a negative size; x 100 with width -40 becomes x 60 with width 40.
        // The text stays readable instead of being mirrored.
        if (w < 0f) { x += w; w = -w; }
        if (h < 0f) { y += h; h = -h; }
        TextBlock block = _text.BlockFor(label);
        // The default colour has zero alpha, which TextPainter.Draw takes as no outline.
        RlColor outline = label.OutlineColor is { } oc ? Look(oc, s) : default;
        _text.Draw(block, x, y, w, h, label.FontSize * _scale, label.Align, color, outline, label.OutlineWidth * _scale);
    }

    private void DrawImage(Image img, float x, float y, float w, float h, in UiInherited s)
    {
        RlColor color = Look(img.Color, s);
        RlColor outline = img.OutlineColor is { } oc ? Look(oc, s) : default;
        float stroke = MathF.Max(img.OutlineWidth, 0f) * _scale;
        // A transparent fill alone is no reason to stop, since the outline may still show.
        if (color.A == 0 && (outline.A == 0 || stroke <= 0f)) return;

        // Keep the signed rectangle for the triangle, so a negative scale flips it; the rest want it normalised.
        float sx = x, sy = y, sw = w, sh = h;
        if (w < 0f) { x += w; w = -w; }
        if (h < 0f) { y += h; h = -h; }
        if (w < 0.5f || h < 0.5f) return;

        // NaN counts as empty and is caught before the clamp.
        float fill = float.IsNaN(img.FillAmount) ? 0f : MathX.Clamp01(img.FillAmount);
        if (color.A > 0 && fill > 0f)
        {
            // A rectangle is filled by shortening it; other shapes are drawn whole and cut by a
            // scissor from the left, so their outline geometry stays undistorted.
            bool clip = fill < 0.999f && img.Shape != ImageShape.Rectangle;
            if (clip)
            {
                int left = (int)MathF.Floor(x);
                // Edges round outward, and the width is measured from the rounded left edge. For x
                // 10.6, width 100 and fill 0.25 the box runs from 10 to 36. The extra row makes up
                // for flooring y.
                Raylib.BeginScissorMode(left, (int)MathF.Floor(y), (int)MathF.Ceiling(x + w * fill) - left, (int)MathF.Ceiling(h) + 1);
            }
            switch (img.Shape)
            {
                case ImageShape.Rectangle:
                    Raylib.DrawRectangleRec(new RlRectangle(x, y, w * fill, h), color);
                    break;
                case ImageShape.RoundedRectangle:
                    DrawRounded(x, y, w, h, img.Roundness, color);
                    break;
                case ImageShape.Circle:
                {
                    float r = MathF.Min(w, h) * 0.5f;
                    Raylib.DrawCircleSector(new Vector2(x + w * 0.5f, y + h * 0.5f), r, 0f, 360f, Segments(r), color);
                    break;
                }
                case ImageShape.Ring:
                {
                    // A ring is a stroke: its band is the outline width.
                    float r = MathF.Min(w, h) * 0.5f;
                    // The band is at least one pixel and at most the radius, where the ring
                    // becomes a full disc. It takes the fill colour.
                    float band = MathF.Min(MathF.Max(stroke, 1f), r);
                    Raylib.DrawRing(new Vector2(x + w * 0.5f, y + h * 0.5f), r - band, r, 0f, 360f, Segments(r), color);
                    break;
                }
                case ImageShape.Diamond:
                {
                    Vector2 top = new(x + w * 0.5f, y), right = new(x + w, y + h * 0.5f);
                    Vector2 bottom = new(x + w * 0.5f, y + h), left = new(x, y + h * 0.5f);
                    Triangle(top, left, bottom, color);
                    Triangle(top, bottom, right, color);
                    break;
                }
                case ImageShape.Triangle:
                    // With y 100 and height -40 the apex sits at 100 and the base at 60, so the
                    // triangle points down.
                    Triangle(new Vector2(sx + sw * 0.5f, sy), new Vector2(sx, sy + sh), new Vector2(sx + sw, sy + sh), color);
                    break;
            }
            // Ends before the outline is drawn, so a partly filled shape still gets its full
            // outline.
            if (clip) Raylib.EndScissorMode();
        }

        if (outline.A == 0 || stroke <= 0.25f || img.Shape == ImageShape.Ring) return;
        switch (img.Shape)
        {
            case ImageShape.Rectangle:
                Raylib.DrawRectangleLinesEx(new RlRectangle(x, y, w, h), stroke, outline);
                break;
            case ImageShape.RoundedRectangle:
                DrawRoundedOutline(x, y, w, h, img.Roundness, stroke, outline);
                break;
            case ImageShape.Circle:
            {
                float r = MathF.Min(w, h) * 0.5f;
                Raylib.DrawRing(new Vector2(x + w * 0.5f, y + h * 0.5f), MathF.Max(r - stroke, 0f), r, 0f, 360f, Segments(r), outline);
                break;
            }
            case ImageShape.Diamond:
                // These strokes are centred on the edges, so half their width reaches outside the
                // shape, while rectangle and circle strokes lie inside.
                Polyline(new Vector2(x + w * 0.5f, y), new Vector2(x + w, y + h * 0.5f), new Vector2(x + w * 0.5f, y + h),
                    new Vector2(x, y + h * 0.5f), 4, stroke, outline);
                break;
            case ImageShape.Triangle:
                Polyline(new Vector2(sx + sw * 0.5f, sy), new Vector2(sx + sw, sy + sh), new Vector2(sx, sy + sh), default, 3,
                    stroke, outline);
                break;
        }
    }

    /// <summary>
    /// Larger circles get more segments: radius 50 gives 30, and the count stays between 12 and 72.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.6f), 12, 72);

    /// <summary>
    /// Roundness is a share of the whole shorter side, so callers cap the result at half of it. At
    /// 200 by 40, roundness 0.25 gives 10, while 0.8 gives 32 and is capped to 20.
    /// </summary>
    private static float CornerRadius(float w, float h, float roundness) => MathX.Clamp01(roundness) * MathF.Min(w, h);

    private static void DrawRounded(float x, float y, float w, float h, float roundness, RlColor color)
    {
        float radius = MathF.Min(CornerRadius(w, h, roundness), MathF.Min(w, h) * 0.5f);
        // raylib's roundness is the radius over half the shorter side.
        float rl = radius / (MathF.Min(w, h) * 0.5f);
        Raylib.DrawRectangleRounded(new RlRectangle(x, y, w, h), MathX.Clamp01(rl), Math.Clamp((int)(radius * 0.35f), 4, 24), color);
    }

    private static void DrawRoundedOutline(float x, float y, float w, float h, float roundness, float stroke, RlColor color)
    {
        float radius = MathF.Min(CornerRadius(w, h, roundness), MathF.Min(w, h) * 0.5f);
        // raylib strokes outside its rectangle; inset it so the stroke sits inside like the other shapes.
        float iw = w - 2f * stroke, ih = h - 2f * stroke;
        // A stroke this thick leaves no interior, so the whole shape is filled with the outline
        // colour.
        if (iw <= 1f || ih <= 1f)
        {
            DrawRounded(x, y, w, h, roundness, color);
            return;
        }
        // The inset corner shrinks by the stroke so the outer edge keeps the wanted radius: radius
        // 12 with stroke 4 uses 8 inside.
        float inner = MathF.Max(radius - stroke, 0f);
        float rl = MathX.Clamp01(inner / (MathF.Min(iw, ih) * 0.5f));
        Raylib.DrawRectangleRoundedLinesEx(new RlRectangle(x + stroke, y + stroke, iw, ih), rl,
            Math.Clamp((int)(radius * 0.35f), 4, 24), stroke, color);
    }

    /// <summary>raylib fills only counter-clockwise triangles on screen; order the corners so any input shows.</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        // Window y runs down, so a positive cross product means clockwise on screen: (0,0), (1,0),
        // (0,1) gives 1 and is swapped.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, color);
    }

    /// <summary>
    /// Draws a closed outline of three or four corners; with a count of 3, d is ignored.
    /// </summary>
    private static void Polyline(Vector2 a, Vector2 b, Vector2 c, Vector2 d, int count, float stroke, RlColor color)
    {
        Edge(a, b, stroke, color);
        Edge(b, c, stroke, color);
        if (count == 3)
        {
            Edge(c, a, stroke, color);
            return;
        }
        Edge(c, d, stroke, color);
        Edge(d, a, stroke, color);
    }

    private static void Edge(Vector2 a, Vector2 b, float stroke, RlColor color)
    {
        Raylib.DrawLineEx(a, b, stroke, color);
        // One joint per edge is enough, since in a closed outline every corner starts exactly one
        // edge.
        Raylib.DrawCircleV(a, stroke * 0.5f, color); // round joints
    }
}
