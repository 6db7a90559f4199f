using System.Numerics;

namespace Engine;

/// <summary>
/// Where the world-space canvases land on the screen, in reference-canvas pixels, and which of
/// them are drawn. Screen UI comes first: while a dim covers the world none is drawn, and a
/// caption that gives way is left out where it would cross the safe area or touch a screen
/// text or a nearer caption (drawn or itself given way). Floating numbers that keep inside are slid back in.
/// The window draws by it and the tests read it, so both see the same rule.
/// </summary>
public sealed class WorldUiLayout
{
    /// <summary>Nothing that reads is placed closer than this to the canvas edge (rounded phone corners, the window frame).</summary>
    public const float SafeMargin = 40f;

    // Clear space kept between two captions, in canvas pixels.
    private const float Gap = 10f;

    // Glyph advance of the game's font as a share of its size, a little over the widest capitals and digits.
    private const float GlyphWidth = 0.64f;
    private const float LineHeight = 1.08f;

    public static readonly RectF SafeArea = new(SafeMargin, SafeMargin, UISystem.CanvasWidth - 2f * SafeMargin,
        UISystem.CanvasHeight - 2f * SafeMargin);

    /// <summary>A world canvas on the screen: canvas pixels of the screen = its own pixels * Scale + Offset.</summary>
    public struct Placement
    {
        public Canvas Canvas;
        public float Depth, Scale;
        public Vector2 Offset;

        /// <summary>What it draws, on the screen.</summary>
        public RectF Ink;
    }

    private Placement[] _placed = new Placement[32];
    private int _count;
    private RectF[] _taken = new RectF[64];
    private int _takenCount;

    /// <summary>Placements to draw, far first.</summary>
    public ReadOnlySpan<Placement> Shown => new(_placed, 0, _count);

    /// <summary>A dim covers the world: no world UI is drawn.</summary>
    public bool Covered { get; private set; }

    /// <summary>Lays out the world canvases of <paramref name="world"/> as seen by <paramref name="camera"/> over the 9:16 frame.</summary>
    public void Compute(World world, Camera? camera)
    {
        for (int i = 0; i < _count; i++) _placed[i].Canvas = null!;
        _count = 0;
        _takenCount = 0;
        Covered = false;
        if (camera is null || camera.IsDestroyed) return;
        IReadOnlyList<Component> canvases = world.ComponentsOfType(typeof(Canvas));
        CollectScreenText(canvases);
        if (Covered) return;

        Matrix4x4 toCamera = WorldToCamera(camera.Transform);
        float fov = Math.Clamp(float.IsFinite(camera.FieldOfView) ? camera.FieldOfView : 60f, 1f, 179f);
        float tan = MathF.Tan(fov * 0.5f * MathX.Deg2Rad);
        float near = camera.NearClip > 1e-3f ? camera.NearClip : 0.01f;
        const float aspect = UISystem.CanvasWidth / UISystem.CanvasHeight;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = (Canvas)canvases[i];
            if (c.IsDestroyed || !c.WorldSpace || !c.GameObject.ActiveInHierarchy) continue;
            Vector3 local = Vector3.Transform(c.Transform.Position, toCamera);
            float depth = local.Z;
            if (!(depth >= near)) continue;
            Vector2 at = new((local.X / (depth * tan * aspect) * 0.5f + 0.5f) * UISystem.CanvasWidth,
                (0.5f - local.Y / (depth * tan) * 0.5f) * UISystem.CanvasHeight);
            float scale = c.WorldPixelSize * UISystem.CanvasHeight / (2f * depth * tan);
            if (!(scale > 1e-5f) || !float.IsFinite(scale) || !float.IsFinite(at.X + at.Y)) continue;
            // The root rectangle's centre lands on the projected point.
            Vector2 centre = c.GetComponent<UIRect>()?.CanvasRect.Center ??
                             new Vector2(UISystem.CanvasWidth * 0.5f, UISystem.CanvasHeight * 0.5f);
            Vector2 offset = at - centre * scale;
            if (!TryInk(c.Transform, c.Transform, scale, offset, out RectF ink)) continue;
            if (_count == _placed.Length) Array.Resize(ref _placed, _count * 2);
            // Near first, kept by insertion: there are a few dozen, in much the same order from frame to frame.
            int j = _count++;
            while (j > 0 && _placed[j - 1].Depth > depth)
            {
                _placed[j] = _placed[j - 1];
                j--;
            }
            _placed[j] = new Placement { Canvas = c, Depth = depth, Scale = scale, Offset = offset, Ink = ink };
        }

        // What stays put is placed before the captions, and a nearer caption before a farther one.
        for (int i = 0; i < _count; i++)
        {
            ref Placement p = ref _placed[i];
            if (p.Canvas.Fit == WorldFit.KeepInside) KeepInside(ref p);
            if (p.Canvas.Fit != WorldFit.GiveWay) Take(p.Ink);
        }
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            Placement p = _placed[i];
            if (p.Canvas.Fit == WorldFit.GiveWay)
            {
                if (!Inside(p.Ink, SafeArea)) continue;
                // A caption hidden behind a nearer one still holds its place, so a stack shows its nearest
                // caption alone, never the nearest and then one from further back.
                bool blocked = Touches(p.Ink);
                Take(p.Ink);
                if (blocked) continue;
            }
            _placed[kept++] = p;
        }
        for (int i = kept; i < _count; i++) _placed[i].Canvas = null!;
        _count = kept;
        new Span<Placement>(_placed, 0, _count).Reverse();
    }

    /// <summary>
    /// Where <paramref name="label"/>'s letters fall within <paramref name="rect"/> (the painter centres
    /// them vertically and aligns each line), estimated from the widest glyphs, outline included.
    /// </summary>
    public static RectF TextInk(Label label, RectF rect)
    {
        string text = label.Text;
        int lines = 1, longest = 0, run = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n')
            {
                lines++;
                run = 0;
                continue;
            }
            if (++run > longest) longest = run;
        }
        float size = label.FontSize;
        float pad = label.OutlineColor is null ? 0f : MathF.Max(label.OutlineWidth, 0f);
        float w = longest * size * GlyphWidth + 2f * pad;
        float h = size + (lines - 1) * size * LineHeight + 2f * pad;
        float x = label.Align switch
        {
            TextAlign.Left => rect.X - pad,
            TextAlign.Right => rect.X + rect.W - w + pad,
            _ => rect.X + (rect.W - w) * 0.5f,
        };
        return new RectF(x, rect.Y + (rect.H - h) * 0.5f, w, h);
    }

    public static bool Overlap(RectF a, RectF b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    public static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.W <= outer.X + outer.W && inner.Y + inner.H <= outer.Y + outer.H;

    private static Matrix4x4 WorldToCamera(Transform camera)
    {
        // A camera is never scaled on purpose; its frame is taken unscaled, as the drawing does.
        Matrix4x4 pose = Matrix4x4.CreateFromQuaternion(camera.Rotation) * Matrix4x4.CreateTranslation(camera.Position);
        return Matrix4x4.Invert(pose, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;
    }

    // The texts shown on the screen canvases, and whether a dim covers the world.
    private void CollectScreenText(IReadOnlyList<Component> canvases)
    {
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = (Canvas)canvases[i];
            if (c.IsDestroyed || c.WorldSpace || !c.GameObject.ActiveInHierarchy) continue;
            ScreenTree(c.Transform, c.Transform, UiInherited.Of(c.Transform.Parent));
        }
    }

    private void ScreenTree(Transform node, Transform root, UiInherited above)
    {
        GameObject go = node.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        if (node != root && go.GetComponent<Canvas>() is not null) return;
        UiInherited s = UiInherited.Enter(go, above);
        if (!(s.Alpha > 0.002f)) return;
        IReadOnlyList<Component> comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image { IsDestroyed: false, Enabled: true, CoversWorld: true } img when img.Color.A * s.Alpha > 0.05f:
                    Covered = true;
                    break;
                case Label { IsDestroyed: false, Enabled: true } label when label.Text.Length > 0 && label.Color.A * s.Alpha > 0.05f
                                                                           && go.GetComponent<UIRect>() is { } r:
                    Take(TextInk(label, r.CanvasRect));
                    break;
            }
        }
        IReadOnlyList<Transform> children = node.Children;
        for (int i = 0; i < children.Count; i++) ScreenTree(children[i], root, s);
    }

    // The union of what a world canvas draws (its texts' letters, its images), on the screen.
    private static bool TryInk(Transform node, Transform root, float scale, Vector2 offset, out RectF ink)
    {
        ink = default;
        bool any = false;
        Gather(node, root, scale, offset, ref ink, ref any);
        return any;
    }

    private static void Gather(Transform node, Transform root, float scale, Vector2 offset, ref RectF ink, ref bool any)
    {
        GameObject go = node.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        if (node != root && go.GetComponent<Canvas>() is not null) return;
        if (go.GetComponent<UIRect>() is { } r)
        {
            RectF own = r.CanvasRect;
            IReadOnlyList<Component> comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                RectF? part = comps[i] switch
                {
                    Label { IsDestroyed: false, Enabled: true } l when l.Text.Length > 0 => TextInk(l, own),
                    Image { IsDestroyed: false, Enabled: true } => own,
                    _ => null,
                };
                if (part is not { } p) continue;
                var onScreen = new RectF(p.X * scale + offset.X, p.Y * scale + offset.Y, p.W * scale, p.H * scale);
                ink = any ? Union(ink, onScreen) : onScreen;
                any = true;
            }
        }
        IReadOnlyList<Transform> children = node.Children;
        for (int i = 0; i < children.Count; i++) Gather(children[i], root, scale, offset, ref ink, ref any);
    }

    private static RectF Union(RectF a, RectF b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(a.X + a.W, b.X + b.W) - x, MathF.Max(a.Y + a.H, b.Y + b.H) - y);
    }

    private static void KeepInside(ref Placement p)
    {
        RectF area = SafeArea, ink = p.Ink;
        float dx = ink.W > area.W ? area.X + (area.W - ink.W) * 0.5f - ink.X
            : ink.X < area.X ? area.X - ink.X
            : ink.X + ink.W > area.X + area.W ? area.X + area.W - (ink.X + ink.W) : 0f;
        float dy = ink.H > area.H ? area.Y + (area.H - ink.H) * 0.5f - ink.Y
            : ink.Y < area.Y ? area.Y - ink.Y
            : ink.Y + ink.H > area.Y + area.H ? area.Y + area.H - (ink.Y + ink.H) : 0f;
        p.Offset += new Vector2(dx, dy);
        p.Ink = ink with { X = ink.X + dx, Y = ink.Y + dy };
    }

    private bool Touches(RectF ink)
    {
        var padded = new RectF(ink.X - Gap, ink.Y - Gap, ink.W + 2f * Gap, ink.H + 2f * Gap);
        for (int i = 0; i < _takenCount; i++)
            if (Overlap(padded, _taken[i])) return true;
        return false;
    }

    private void Take(RectF ink)
    {
        if (_takenCount == _taken.Length) Array.Resize(ref _taken, _takenCount * 2);
        _taken[_takenCount++] = ink;
    }
}
