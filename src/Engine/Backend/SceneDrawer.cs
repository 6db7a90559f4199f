using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Backend;

/// <summary>What the 3D pass needs of the main camera, shared with the world-space UI.</summary>
internal struct FrameView
{
    public bool HasCamera;
    public Vector3 Position;
    public float FieldOfView;
    public float Near, Far;
    public Matrix4x4 View, Projection, ViewProjection; // our convention (v * M)

    /// <summary>The letterbox frame the view fills, in window pixels (origin top-left).</summary>
    public int X, Y, Width, Height;
}

/// <summary>What the last 3D pass drew: read by the benchmark, which draws as many meshes in a bare loop to compare.</summary>
public readonly record struct SceneDrawStats(int Renderers, int Transparent, int Culled, int Shadows, int Particles, int DrawCalls,
    long Triangles)
{
    /// <summary>Meshes drawn: renderers, blob shadows and 3D particles.</summary>
    public int Meshes => Renderers + Shadows + Particles;
}

/// <summary>The drawing statistics of the window's last frame (one window per process, so one drawer).</summary>
public static class SceneDrawStatistics
{
    public static SceneDrawStats LastFrame { get; internal set; }
}

/// <summary>
/// Draws every mesh renderer: opaque first, then blob shadows, then transparent ones back to
/// front, then the 3D particles over them. Renderers that cannot show (outside the view, or past
/// where the fog is complete) are skipped, and round meshes only a few pixels across get fewer
/// segments, as many as their outline needs. Opaque renderers go in one instanced call per mesh,
/// shading and level of detail, their colour riding in the instance matrix, and the shadows in one
/// call; transparent ones need their order and are drawn one by one through a raylib material
/// carrying our shader.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    private struct Item
    {
        public MeshRenderer Renderer;
        public Matrix4x4 World;
        public float Distance;
        public int Detail;
    }

    private struct Shadow
    {
        public Vector3 At;
        public float Size;
        public Color Color;
    }

    /// <summary>One mesh in one shading and level of detail: the instance matrices gathered this frame.</summary>
    private sealed class Batch
    {
        public Matrix4x4[] Instances = new Matrix4x4[64];
        public int Count;

        public void Add(in Matrix4x4 instance)
        {
            if (Count == Instances.Length) Array.Resize(ref Instances, Count * 2);
            Instances[Count++] = instance;
        }
    }

    private const float PlaneRadius = 0.70711f; // a unit plane's half diagonal
    private static readonly int MeshKinds = Enum.GetValues<PrimitiveMesh>().Length;
    private static readonly Vector3 FallbackLightDir = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));
    private static readonly Color ShadowTint = new(0.05f, 0.07f, 0.15f, 0.38f);

    // By level of detail. The batches have meshes of their own: instancing leaves attributes bound to the vertex arrays it draws.
    private readonly PrimitiveMeshes[] _meshes = NewMeshSets();
    private readonly PrimitiveMeshes[] _batchMeshes = NewMeshSets();
    private readonly SceneShader _shader = new();
    private readonly SceneShader _batchShader = new(instanced: true);
    private readonly ParticleDrawer _particles = new();
    private readonly Batch[] _batches = new Batch[PrimitiveMeshes.DetailLevels * 2 * MeshKinds]; // by detail, shading, mesh
    private readonly Batch _shadowBatch = new();
    private RlMaterial _material, _batchMaterial;
    private Item[] _transparent = new Item[64];
    private int _transparentCount;
    private Shadow[] _shadows = new Shadow[64];
    private int _shadowCount;
    private readonly Comparison<Item> _backToFront = (a, b) => b.Distance.CompareTo(a.Distance);
    private int _drawn, _culled, _drawCalls;
    private long _triangles;
    private bool _disposed;

    /// <summary>Filled by the next pass and then let go; null (nothing recorded) otherwise.</summary>
    public SceneCapture? Capture { get; set; }

    public SceneDrawer()
    {
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        _batchMaterial = Raylib.LoadMaterialDefault();
        _batchMaterial.Shader = _batchShader.Shader;
        _batchMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);
        for (int i = 0; i < _batches.Length; i++) _batches[i] = new Batch();
    }

    private static PrimitiveMeshes[] NewMeshSets()
    {
        var sets = new PrimitiveMeshes[PrimitiveMeshes.DetailLevels];
        for (int i = 0; i < sets.Length; i++) sets[i] = new PrimitiveMeshes(i);
        return sets;
    }

    /// <summary>The main camera of <paramref name="world"/> (tag "MainCamera"), like <see cref="Camera.Main"/> but for any world.</summary>
    public static Camera? FindMainCamera(World world)
    {
        IReadOnlyList<Component> cams = world.ComponentsOfType(typeof(Camera));
        for (int i = 0; i < cams.Count; i++)
        {
            Component c = cams[i];
            if (!c.IsDestroyed && c.GameObject.Tag == Camera.MainTag && c.GameObject.ActiveInHierarchy) return (Camera)c;
        }
        return null;
    }

    /// <summary>The view of <paramref name="camera"/> filling the letterbox frame of a window of that size.</summary>
    public static FrameView BuildView(Camera? camera, int windowW, int windowH)
    {
        (int x, int y, int width, int height) = Letterbox.Frame(windowW, windowH);
        var view = new FrameView { X = x, Y = y, Width = width, Height = height };
        if (camera is null) return view;
        Transform t = camera.Transform;
        Vector3 pos = t.Position;
        Quaternion rot = t.Rotation;
        float near = camera.NearClip > 1e-3f ? camera.NearClip : 0.01f;
        float far = camera.FarClip > near ? camera.FarClip : near + 500f;
        view.HasCamera = true;
        view.Position = pos;
        view.FieldOfView = camera.FieldOfView;
        view.Near = near;
        view.Far = far;
        view.View = RaylibSpace.View(pos, rot);
        view.Projection = RaylibSpace.Perspective(camera.FieldOfView, (float)width / Math.Max(height, 1), near, far);
        view.ViewProjection = view.View * view.Projection;
        return view;
    }

    public void Draw(World world, Camera camera, in FrameView view)
    {
        Vector2 fogRange = ViewCulling.FogRange(view.Far);
        SetLight(world, camera, view, fogRange);
        bool batched = _batchShader.IsValid;

        Rlgl.DrawRenderBatchActive();
        Matrix4x4 savedProjection = Rlgl.GetMatrixProjection();
        Matrix4x4 savedModelView = Rlgl.GetMatrixModelview();
        Matrix4x4 projection = RaylibSpace.ToRaylib(view.Projection), modelView = RaylibSpace.ToRaylib(view.View);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
        (int, int, int, int) viewport = SetViewport(view.X, view.Y, view.Width, view.Height);
        Capture?.Begin(projection, modelView, viewport, RlConvert.ToRl(SkyPainter.Horizon(camera.Background with { A = 1f })));
        Rlgl.EnableDepthTest();
        // The mirrored view turns outward faces clockwise on screen: cull the other side.
        Rlgl.SetCullFace(0);
        _drawn = _culled = _drawCalls = 0;
        _triangles = 0;
        int particles = 0;
        try
        {
            Collect(world, view, ViewCulling.Reach(fogRange), batched);
            if (batched) DrawBatches();
            Rlgl.DisableDepthMask();
            SkyPainter.DrawBehind(camera.Background, view.Height);
            Capture?.DepthWritesOff();
            DrawShadows(batched);
            DrawTransparent();
            particles = _particles.Draw(world, view, Capture);
        }
        finally
        {
            SceneDrawStatistics.LastFrame = new SceneDrawStats(_drawn, _transparentCount, _culled, _shadowCount, particles,
                _drawCalls + _particles.DrawCalls, _triangles + _particles.Triangles);
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(1);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            SetViewport(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
            for (int i = 0; i < _transparentCount; i++) _transparent[i].Renderer = null!;
            _transparentCount = 0;
            _shadowCount = 0;
            for (int i = 0; i < _batches.Length; i++) _batches[i].Count = 0;
            _shadowBatch.Count = 0;
            Capture?.End();
            Capture = null;
        }
    }

    // GL counts the viewport from the bottom, in framebuffer pixels (more than window pixels on a high-density screen).
    private static (int X, int Y, int Width, int Height) SetViewport(int x, int y, int w, int h)
    {
        int screenW = Math.Max(Raylib.GetScreenWidth(), 1), screenH = Math.Max(Raylib.GetScreenHeight(), 1);
        float kx = (float)Raylib.GetRenderWidth() / screenW, ky = (float)Raylib.GetRenderHeight() / screenH;
        var gl = ((int)(x * kx), (int)((screenH - y - h) * ky), (int)(w * kx), (int)(h * ky));
        Rlgl.Viewport(gl.Item1, gl.Item2, gl.Item3, gl.Item4);
        return gl;
    }

    private void SetLight(World world, Camera camera, in FrameView view, Vector2 fogRange)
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
        _shader.SetFrame(dir, color, ambient, view.Position, fog, fogRange);
        _batchShader.SetFrame(dir, color, ambient, view.Position, fog, fogRange);
        _particles.SetFrame(dir, color, ambient, view.Position, fog, fogRange);
    }

    /// <summary>
    /// One walk over the renderers: opaque ones into their batches (or drawn straight away without
    /// the instanced program), transparent ones and shadows set aside for later in the pass.
    /// </summary>
    private void Collect(World world, in FrameView view, float reach, bool batched)
    {
        ViewFrustum frustum = ViewFrustum.FromViewProjection(view.ViewProjection);
        // Our forward from the view's third column, which holds minus forward.
        var forward = new Vector3(-view.View.M13, -view.View.M23, -view.View.M33);
        float pixelsAtOne = RaylibSpace.PixelsPerUnit(1f, view.FieldOfView, view.Height);
        IReadOnlyList<Component> renderers = world.ComponentsOfType(typeof(MeshRenderer));
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = (MeshRenderer)renderers[i];
            if (!r.Enabled || r.IsDestroyed || !r.GameObject.ActiveInHierarchy) continue;
            Material? material = r.Material;
            Color c = material?.Color ?? default;
            bool drawn = material is not null && c.A > 0.002f;
            if (!drawn && !r.CastShadow) continue;
            Matrix4x4 m = r.Transform.LocalToWorld;
            if (r.CastShadow) AddShadow(m, frustum);
            if (!drawn) continue;
            Vector3 centre = m.Translation;
            float radius = ViewCulling.BoundingRadius(r.Mesh, m);
            if (!ViewCulling.Visible(frustum, view.Position, reach, centre, radius))
            {
                _culled++;
                continue;
            }
            _drawn++;

            float depth = Vector3.Dot(centre - view.Position, forward);
            int detail = PrimitiveMeshes.HasDetailLevels(r.Mesh)
                ? PrimitiveMeshes.DetailFor(ViewCulling.ProjectedSize(radius, depth, pixelsAtOne))
                : 0;
            bool unlit = material!.Shading == ShadingMode.Unlit;
            if (c.A < 0.999f)
            {
                if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
                _transparent[_transparentCount++] = new Item
                {
                    Renderer = r, World = m, Distance = Vector3.DistanceSquared(centre, view.Position), Detail = detail,
                };
            }
            else if (batched) _batches[BatchIndex(r.Mesh, unlit, detail)].Add(InstanceMatrix(m, c));
            else DrawOne(_meshes[detail], r.Mesh, unlit ? SceneShader.ModeUnlit : SceneShader.ModeLit, c, m);
        }
    }

    // Blob shadows are not fogged, so only the view (far clip included) hides them.
    private void AddShadow(in Matrix4x4 world, in ViewFrustum frustum)
    {
        Vector3 pos = world.Translation;
        if (!(pos.Y > -0.25f) || !float.IsFinite(pos.X + pos.Z)) return; // below the ground: nothing to fall on
        float scaleX = new Vector3(world.M11, world.M12, world.M13).Length();
        float scaleZ = new Vector3(world.M31, world.M32, world.M33).Length();
        float size = MathF.Max(scaleX, scaleZ) * 1.25f;
        float fade = MathX.Clamp01(1f - MathF.Max(pos.Y, 0f) / 8f);
        if (size <= 1e-3f || fade <= 0.01f) return;
        var at = new Vector3(pos.X, 0.02f, pos.Z);
        if (!frustum.Intersects(at, size * PlaneRadius)) return;
        if (_shadowCount == _shadows.Length) Array.Resize(ref _shadows, _shadowCount * 2);
        _shadows[_shadowCount++] = new Shadow { At = at, Size = size, Color = ShadowTint with { A = ShadowTint.A * fade } };
    }

    private static int BatchIndex(PrimitiveMesh mesh, bool unlit, int detail)
    {
        int kind = (uint)mesh < (uint)MeshKinds ? (int)mesh : 0;
        return (detail * 2 + (unlit ? 1 : 0)) * MeshKinds + kind;
    }

    private void DrawBatches()
    {
        for (int i = 0; i < _batches.Length; i++)
        {
            Batch batch = _batches[i];
            if (batch.Count == 0) continue;
            int group = i / MeshKinds; // detail * 2 + unlit
            DrawInstanced(_batchMeshes[group / 2], (PrimitiveMesh)(i % MeshKinds),
                (group & 1) == 1 ? SceneShader.ModeUnlit : SceneShader.ModeLit, batch);
        }
    }

    private void DrawInstanced(PrimitiveMeshes set, PrimitiveMesh mesh, int mode, Batch batch)
    {
        bool sent = _batchShader.SetMode(mode);
        RlMesh m = set[mesh];
        _drawCalls++;
        _triangles += (long)m.TriangleCount * batch.Count;
        Capture?.Instanced(m, _batchMaterial, new ReadOnlySpan<Matrix4x4>(batch.Instances, 0, batch.Count),
            sent ? _batchShader.ModeLocation : -1, mode);
        fixed (Matrix4x4* transforms = batch.Instances)
            Raylib.DrawMeshInstanced(m, _batchMaterial, transforms, batch.Count);
    }

    private void DrawShadows(bool batched)
    {
        for (int i = 0; i < _shadowCount; i++)
        {
            ref Shadow s = ref _shadows[i];
            Matrix4x4 m = Matrix4x4.CreateScale(s.Size, 1f, s.Size) * Matrix4x4.CreateTranslation(s.At);
            if (batched) _shadowBatch.Add(InstanceMatrix(m, s.Color));
            else DrawOne(_meshes[0], PrimitiveMesh.Plane, SceneShader.ModeShadow, s.Color, m);
        }
        // Instances are drawn in order, so the blobs blend over each other as they did one by one.
        if (batched && _shadowBatch.Count > 0) DrawInstanced(_batchMeshes[0], PrimitiveMesh.Plane, SceneShader.ModeShadow, _shadowBatch);
    }

    private void DrawTransparent()
    {
        if (_transparentCount == 0) return;
        new Span<Item>(_transparent, 0, _transparentCount).Sort(_backToFront);
        for (int i = 0; i < _transparentCount; i++)
        {
            ref Item it = ref _transparent[i];
            MeshRenderer r = it.Renderer;
            DrawOne(_meshes[it.Detail], r.Mesh,
                r.Material.Shading == ShadingMode.Unlit ? SceneShader.ModeUnlit : SceneShader.ModeLit, r.Material.Color, it.World);
        }
    }

    private void DrawOne(PrimitiveMeshes set, PrimitiveMesh mesh, int mode, Color color, in Matrix4x4 world)
    {
        bool sent = _shader.SetMode(mode);
        RlMesh m = set[mesh];
        _drawCalls++;
        _triangles += m.TriangleCount;
        Raylib_cs.Color rl = RlConvert.ToRl(color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = rl;
        Matrix4x4 model = RaylibSpace.ToRaylib(world);
        Capture?.Mesh(m, _material, rl, model, sent ? _shader.ModeLocation : -1, mode);
        Raylib.DrawMesh(m, _material, model);
    }

    /// <summary>
    /// A renderer's instance for raylib: its world matrix with the colour in the bottom row (0 0 0 1
    /// for any such matrix; the shader puts it back). The colour goes through bytes like a
    /// material colour does, so a batched object looks exactly as it did drawn alone.
    /// </summary>
    internal static Matrix4x4 InstanceMatrix(in Matrix4x4 world, Color color)
    {
        Raylib_cs.Color c = RlConvert.ToRl(color);
        Matrix4x4 m = world;
        m.M14 = c.R / 255f;
        m.M24 = c.G / 255f;
        m.M34 = c.B / 255f;
        m.M44 = c.A / 255f;
        return RaylibSpace.ToRaylib(m);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < _meshes.Length; i++)
        {
            _meshes[i].Dispose();
            _batchMeshes[i].Dispose();
        }
        _shader.Dispose();
        _batchShader.Dispose();
        _particles.Dispose();
        if (_material.Maps != null) Raylib.MemFree(_material.Maps);
        if (_batchMaterial.Maps != null) Raylib.MemFree(_batchMaterial.Maps);
    }
}
