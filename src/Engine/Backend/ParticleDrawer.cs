using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Engine.Backend;

/// <summary>
/// Draws the particles of every 3D particle system, one instanced call per system: its mesh at
/// each particle, of the particle's size, turned about the system's up axis by the particle's roll,
/// in the particle's colour. Runs in the transparent part of the 3D pass (blended, depth tested,
/// no depth writes), far systems first. Canvas systems belong to the UI and are drawn there.
/// </summary>
internal sealed unsafe class ParticleDrawer : IDisposable
{
    private struct Entry
    {
        public ParticleSystem System;
        public float Distance;
    }

    // Meshes of their own: instancing leaves attributes bound to the vertex arrays it draws.
    private readonly PrimitiveMeshes _meshes = new(PrimitiveMeshes.ParticleDetail);
    private readonly SceneShader _shader = new(instanced: true);
    private RlMaterial _material;
    private Entry[] _systems = new Entry[16];
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private bool _disposed;

    public ParticleDrawer()
    {
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);
    }

    public void SetFrame(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 viewPosition,
        Vector3 fogColor, Vector2 fogRange) =>
        _shader.SetFrame(lightDirection, lightColor, ambient, viewPosition, fogColor, fogRange);

    /// <summary>Instanced calls made by the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles the last <see cref="Draw"/> sent.</summary>
    public long Triangles { get; private set; }

    /// <summary>Expects the 3D pass's matrices and depth state to be set. Returns the particles drawn.</summary>
    public int Draw(World world, in FrameView view, SceneCapture? capture = null)
    {
        DrawCalls = 0;
        Triangles = 0;
        if (!_shader.IsValid) return 0; // without the instanced program particles are left out rather than drawn wrong
        IReadOnlyList<Component> systems = world.ComponentsOfType(typeof(ParticleSystem));
        int n = 0;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = (ParticleSystem)systems[i];
            if (ps.IsDestroyed || !ps.Visible || ps.CanvasSpace || ps.ParticleCount == 0 || !ps.GameObject.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(ps.Transform.Position, view.Position);
            if (n == _systems.Length) Array.Resize(ref _systems, n * 2);
            int j = n++;
            while (j > 0 && _systems[j - 1].Distance < d)
            {
                _systems[j] = _systems[j - 1];
                j--;
            }
            _systems[j] = new Entry { System = ps, Distance = d };
        }

        int drawn = 0;
        for (int i = 0; i < n; i++)
        {
            ParticleSystem ps = _systems[i].System;
            _systems[i].System = null!;
            drawn += DrawSystem(ps, capture);
        }
        return drawn;
    }

    private int DrawSystem(ParticleSystem ps, SceneCapture? capture)
    {
        ReadOnlySpan<Particle> live = ps.Particles;
        if (_instances.Length < live.Length) Array.Resize(ref _instances, Math.Max(live.Length, _instances.Length * 2));
        Matrix4x4 toDraw = ps.SimulationToDrawSpace;
        int count = 0;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly Particle p = ref live[i];
            if (!(p.Size > 1e-5f) || !(p.Color.A > 0.002f)) continue;
            if (!float.IsFinite(p.Position.X + p.Position.Y + p.Position.Z + p.Size + p.Rotation)) continue;
            _instances[count++] = InstanceMatrix(p, toDraw);
        }
        if (count == 0) return 0;
        int mode = ps.Shading == ShadingMode.Unlit ? SceneShader.ModeUnlit : SceneShader.ModeLit;
        bool sent = _shader.SetMode(mode);
        Mesh mesh = _meshes[ps.Mesh];
        DrawCalls++;
        Triangles += (long)mesh.TriangleCount * count;
        capture?.Instanced(mesh, _material, new ReadOnlySpan<Matrix4x4>(_instances, 0, count), sent ? _shader.ModeLocation : -1, mode);
        fixed (Matrix4x4* transforms = _instances)
            Raylib.DrawMeshInstanced(mesh, _material, transforms, count);
        return count;
    }

    /// <summary>
    /// A particle's instance matrix, ready for raylib: size, roll about y, position, then the
    /// system's simulation-to-world map; the colour (clamped to [0, 1]) rides in the bottom row,
    /// which is 0 0 0 1 for any such transform and which the shader puts back.
    /// </summary>
    internal static Matrix4x4 InstanceMatrix(in Particle p, in Matrix4x4 simulationToDraw)
    {
        Matrix4x4 m = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateRotationY(p.Rotation * MathX.Deg2Rad);
        m.Translation = p.Position;
        if (!simulationToDraw.IsIdentity) m *= simulationToDraw;
        m.M14 = MathX.Clamp01(p.Color.R);
        m.M24 = MathX.Clamp01(p.Color.G);
        m.M34 = MathX.Clamp01(p.Color.B);
        m.M44 = MathX.Clamp01(p.Color.A);
        return RaylibSpace.ToRaylib(m);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _meshes.Dispose();
        _shader.Dispose();
        if (_material.Maps != null) Raylib.MemFree(_material.Maps);
    }
}
