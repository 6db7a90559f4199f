using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Backend;

/// <summary>What one call of the 3D pass did: a mesh drawn, many instances of one, or depth writes turned off.</summary>
public enum SceneCallKind
{
    Mesh,
    Instanced,
    DepthWritesOff,
}

/// <summary>
/// One call of the 3D pass as the scene drawer made it: the mesh and material it passed to raylib
/// (the drawer's own, shader included), the colour it put in the material, the model matrix or the
/// instance matrices (a range of <see cref="SceneCapture.Matrices"/>), and the shader's mode
/// uniform when the drawer sent it just before (location -1 when it did not).
/// </summary>
public readonly record struct SceneCall(SceneCallKind Kind, RlMesh Mesh, RlMaterial Material, RlColor Color, int First, int Count,
    int ModeLocation, int Mode);

/// <summary>
/// Everything the scene drawer submitted in one frame's 3D pass, for a bare raylib loop to replay:
/// the matrices and viewport it set, and its calls in order. Armed with
/// <see cref="RaylibWindow.CaptureNextScene"/>; the drawer fills it during the next frame and lets it go.
/// The meshes and materials belong to the window and stay valid while it is open.
/// </summary>
public sealed unsafe class SceneCapture
{
    private readonly List<SceneCall> _calls = new();
    private Matrix4x4[] _matrices = new Matrix4x4[1024];
    private int _matrixCount;

    /// <summary>The 3D pass's projection and model-view, as raylib takes them (column-vector convention).</summary>
    public Matrix4x4 Projection { get; private set; }

    public Matrix4x4 ModelView { get; private set; }

    /// <summary>The GL viewport of the pass, in framebuffer pixels from the bottom left.</summary>
    public (int X, int Y, int Width, int Height) Viewport { get; private set; }

    /// <summary>The colour the frame's sky was cleared around (its horizon), for the replay's clear.</summary>
    public RlColor Clear { get; private set; }

    public bool Taken { get; private set; }

    public IReadOnlyList<SceneCall> Calls => _calls;

    /// <summary>Model matrices of single draws and instance matrices of instanced ones, as raylib takes them; a call's are in a row.</summary>
    public ReadOnlySpan<Matrix4x4> Matrices => new(_matrices, 0, _matrixCount);

    /// <summary>Triangles the calls draw.</summary>
    public long Triangles { get; private set; }

    internal void Begin(in Matrix4x4 projection, in Matrix4x4 modelView, (int, int, int, int) viewport, RlColor clear)
    {
        _calls.Clear();
        _matrixCount = 0;
        Triangles = 0;
        Taken = false;
        Projection = projection;
        ModelView = modelView;
        Viewport = viewport;
        Clear = clear;
    }

    internal void DepthWritesOff() => _calls.Add(new SceneCall(SceneCallKind.DepthWritesOff, default, default, default, 0, 0, -1, 0));

    internal void Mesh(in RlMesh mesh, in RlMaterial material, RlColor color, in Matrix4x4 model, int modeLocation, int mode)
    {
        _calls.Add(new SceneCall(SceneCallKind.Mesh, mesh, material, color, _matrixCount, 1, modeLocation, mode));
        Keep(new ReadOnlySpan<Matrix4x4>(in model));
        Triangles += mesh.TriangleCount;
    }

    internal void Instanced(in RlMesh mesh, in RlMaterial material, ReadOnlySpan<Matrix4x4> instances, int modeLocation, int mode)
    {
        _calls.Add(new SceneCall(SceneCallKind.Instanced, mesh, material, material.Maps[(int)MaterialMapIndex.Albedo].Color,
            _matrixCount, instances.Length, modeLocation, mode));
        Keep(instances);
        Triangles += (long)mesh.TriangleCount * instances.Length;
    }

    internal void End() => Taken = true;

    private void Keep(ReadOnlySpan<Matrix4x4> matrices)
    {
        if (_matrixCount + matrices.Length > _matrices.Length) Array.Resize(ref _matrices, Math.Max(_matrices.Length * 2, _matrixCount + matrices.Length));
        matrices.CopyTo(_matrices.AsSpan(_matrixCount));
        _matrixCount += matrices.Length;
    }
}
