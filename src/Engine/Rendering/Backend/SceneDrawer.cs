/*
 * Renders a world's 3D content through raylib. A caller finds a camera, turns it into a FrameView
 * and passes both to Draw, which sets light and fog, swaps in the view's matrices and runs the
 * passes. See-through renderers met during the opaque pass are parked in a pooled array for
 * sorting, so that pass has to come first. Draw empties the array and puts matrices and depth
 * state back even when a pass throws.
 */
using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Engine.Backend;

/// <summary>What the 3D pass needs of the main camera, shared with the world-space UI.</summary>
internal struct FrameView
{
    /// <summary>
    /// False when there was no camera; position, clip range and matrices are then all zero and mean
    /// nothing.
    /// </summary>
    public bool HasCamera;
    public Vector3 Position;
    public float FieldOfView;
    public float Near, Far;
    public Matrix4x4 View, Projection, ViewProjection; // our convention (v * M)
    public int Width, Height;
}

/// <summary>
/// Draws every mesh renderer: opaque first, then blob shadows, then transparent ones back to
/// front, then the 3D particles over them. One raylib material carries our shader; only its
/// colour changes per draw.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    private struct Item
    {
        public MeshRenderer Renderer;
        public Matrix4x4 World;
        public float Distance;
    }

    private static readonly Vector3 FallbackLightDir = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));

    private readonly PrimitiveMeshes _meshes = new();
    private readonly SceneShader _shader = new();
    private readonly ParticleDrawer _particles = new();
    private RlMaterial _material;
    private Item[] _transparent = new Item[64];
    private int _transparentCount;
    /// <summary>
    /// Comparing b with a gives descending order: squared distances 4 and 25 come out as 25, 4.
    /// </summary>
    private readonly Comparison<Item> _backToFront = (a, b) => b.Distance.CompareTo(a.Distance);
    private bool _disposed;

    public SceneDrawer()
    {
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
    }

    /// <summary>The main camera of <paramref name="world"/> (tag "MainCamera"), like <see cref="Camera.Main"/> but for any world.</summary>
    public static Camera? FindMainCamera(World world)
    {
        IReadOnlyList<Component> cams = world.ComponentsOfType(typeof(Camera));
        for (int i = 0; i < cams.Count; i++)
        {
            Component c = cams[i];
            if (!c.IsDestroyed && c.GameObject.Tag == "MainCamera" && c.GameObject.ActiveInHierarchy) return (Camera)c;
        }
        return null;
    }

    public static FrameView BuildView(Camera? camera, int width, int height)
    {
        var view = new FrameView { Width = width, Height = height };
        if (camera is null) return view;
        Transform t = camera.Transform;
        Vector3 pos = t.Position;
        Quaternion rot = t.Rotation;
        // Keeps near above zero and far beyond near: with both clips at 0 the range becomes 0.01
        // to 500.01.
        float near = camera.NearClip > 1e-3f ? camera.NearClip : 0.01f;
        float far = camera.FarClip > near ? camera.FarClip : near + 500f;
        view.HasCamera = true;
        view.Position = pos;
        view.FieldOfView = camera.FieldOfView;
        view.Near = near;
        view.Far = far;
        view.View = RaylibSpace.View(pos, rot);
        // A height of 0 is taken as 1, which keeps the aspect ratio finite.
        view.Projection = RaylibSpace.Perspective(camera.FieldOfView, (float)width / Math.Max(height, 1), near, far);
        view.ViewProjection = view.View * view.Projection;
        return view;
    }

    public void Draw(World world, Camera camera, in FrameView view)
    {
        SetLight(world, camera, view);

        // Flushes what raylib has batched so far, so that earlier drawing still goes out under the
        // old matrices.
        Rlgl.DrawRenderBatchActive();
        Matrix4x4 savedProjection = Rlgl.GetMatrixProjection();
        Matrix4x4 savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(RaylibSpace.ToRaylib(view.Projection));
        Rlgl.SetMatrixModelView(RaylibSpace.ToRaylib(view.View));
        Rlgl.EnableDepthTest();
        // The mirrored view turns outward faces clockwise on screen: cull the other side.
        Rlgl.SetCullFace(0);
        try
        {
            DrawOpaqueAndCollect(world, view);
            // Depth is still tested from here on but no longer written: solid meshes hide what
            // lies behind them, while see-through surfaces do not block one another.
            Rlgl.DisableDepthMask();
            DrawShadows(world);
            DrawTransparent();
            _particles.Draw(world, view);
        }
        finally
        {
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(1);
            // Anything left in the batch must go out before the old matrices return, or it would
            // be drawn with the wrong ones.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
            // The array outlives the frame, so references are dropped to let destroyed renderers
            // be collected.
            for (int i = 0; i < _transparentCount; i++) _transparent[i].Renderer = null!;
            _transparentCount = 0;
        }
    }

    /// <summary>
    /// Uses the first live light on an active object, or the defaults below without one. Meshes and
    /// particles get the same values, so their lighting and fog agree.
    /// </summary>
    private void SetLight(World world, Camera camera, in FrameView view)
    {
        Vector3 dir = FallbackLightDir;
        Vector3 color = new(0.95f, 0.95f, 0.92f);
        Vector3 ambient = new(0.45f, 0.47f, 0.55f);
        IReadOnlyList<Component> lights = world.ComponentsOfType(typeof(Light));
        for (int i = 0; i < lights.Count; i++)
        {
            var light = (Light)lights[i];
            if (light.IsDestroyed || !light.GameObject.ActiveInHierarchy) continue;
            Vector3 f = light.Transform.Forward;
            if (f.LengthSquared() > 1e-8f) dir = Vector3.Normalize(f);
            color = Rgb(light.Color) * (float.IsFinite(light.Intensity) ? light.Intensity : 1f);
            ambient = Rgb(light.Ambient);
            break;
        }
        Color bg = camera.Background;
        Vector3 fog = Rgb(SkyPainter.Horizon(bg));
        var fogRange = new Vector2(view.Far * 0.35f, view.Far * 0.95f);
        _shader.SetFrame(dir, color, ambient, view.Position, fog, fogRange);
        _particles.SetFrame(dir, color, ambient, view.Position, fog, fogRange);
    }

    /// <summary>
    /// Splits renderers by alpha: up to 0.002 is skipped as invisible, below 0.999 waits for
    /// DrawTransparent, and the rest is drawn at once in list order, since the depth buffer settles
    /// what is in front.
    /// </summary>
    private void DrawOpaqueAndCollect(World world, in FrameView view)
    {
        IReadOnlyList<Component> renderers = world.ComponentsOfType(typeof(MeshRenderer));
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = (MeshRenderer)renderers[i];
            if (!r.Enabled || r.IsDestroyed || r.Material is null || !r.GameObject.ActiveInHierarchy) continue;
            Color c = r.Material.Color;
            if (c.A <= 0.002f) continue;
            Matrix4x4 m = r.Transform.LocalToWorld;
            if (c.A < 0.999f)
            {
                if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
                // The squared distance from the eye to the mesh's origin sorts the same as the
                // true one and saves a square root.
                _transparent[_transparentCount++] = new Item
                {
                    Renderer = r, World = m, Distance = Vector3.DistanceSquared(m.Translation, view.Position),
                };
                continue;
            }
            DrawOne(r.Mesh, r.Material.Shading == ShadingMode.Unlit ? SceneShader.ModeUnlit : SceneShader.ModeLit, c, m);
        }
    }

    /// <summary>
    /// Lays a flat dark plane under each caster instead of projecting its real outline; the ground
    /// is taken to be at y = 0.
    /// </summary>
    private void DrawShadows(World world)
    {
        IReadOnlyList<Component> renderers = world.ComponentsOfType(typeof(MeshRenderer));
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = (MeshRenderer)renderers[i];
            if (!r.CastShadow || !r.Enabled || r.IsDestroyed || !r.GameObject.ActiveInHierarchy) continue;
            Vector3 pos = r.Transform.Position;
            // The negated test also turns away a NaN height, and a NaN or infinite x or z makes
            // the sum non-finite.
            if (!(pos.Y > -0.25f) || !float.IsFinite(pos.X + pos.Z)) continue; // below the ground: nothing to fall on
            Vector3 s = MathX.Abs(r.Transform.LossyScale);
            float size = MathF.Max(s.X, s.Z) * 1.25f;
            // Full strength at or below y = 0, gone at 8: at y = 2 the fade is 0.75 and the alpha
            // 0.38 × 0.75 = 0.285.
            float fade = MathX.Clamp01(1f - MathF.Max(pos.Y, 0f) / 8f);
            if (size <= 1e-3f || fade <= 0.01f) continue;
            Matrix4x4 m = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(pos.X, 0.02f, pos.Z);
            DrawOne(PrimitiveMesh.Plane, SceneShader.ModeShadow, new Color(0.05f, 0.07f, 0.15f, 0.38f * fade), m);
        }
    }

    private void DrawTransparent()
    {
        if (_transparentCount == 0) return;
        new Span<Item>(_transparent, 0, _transparentCount).Sort(_backToFront);
        for (int i = 0; i < _transparentCount; i++)
        {
            ref Item it = ref _transparent[i];
            MeshRenderer r = it.Renderer;
            DrawOne(r.Mesh, r.Material.Shading == ShadingMode.Unlit ? SceneShader.ModeUnlit : SceneShader.ModeLit,
                r.Material.Color, it.World);
        }
    }

    /// <summary>
    /// Shader mode and material colour are shared by all draws, so both are set again before each
    /// mesh.
    /// </summary>
    private void DrawOne(PrimitiveMesh mesh, int mode, Color color, in Matrix4x4 world)
    {
        _shader.SetMode(mode);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RlConvert.ToRl(color);
        Raylib.DrawMesh(_meshes[mesh], _material, RaylibSpace.ToRaylib(world));
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _meshes.Dispose();
        _shader.Dispose();
        _particles.Dispose();
        // Only the map array is freed by hand: UnloadMaterial would also unload the shader, which
        // belongs to _shader.
        if (_material.Maps != null) Raylib.MemFree(_material.Maps);
    }
}
