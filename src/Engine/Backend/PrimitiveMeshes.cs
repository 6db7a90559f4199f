using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Backend;

/// <summary>
/// The unit meshes, generated and uploaded once per window. Everything is centred on its origin
/// except the plane, which lies in XZ: cube 1, sphere diameter 1, cylinder and cone diameter 1
/// height 1 (cone tip up), capsule diameter 1 height 2. Round meshes come in levels of detail,
/// from the full set (0) down to ever fewer segments for things a few pixels across; particles
/// use <see cref="ParticleDetail"/>.
/// </summary>
internal sealed unsafe class PrimitiveMeshes : IDisposable
{
    public const int DetailLevels = 6;
    public const int ParticleDetail = 4;

    /// <summary>
    /// How far, in pixels, a level's outline may stray from the true round shape. Half a pixel keeps
    /// every outline on its pixels (only the shading of an edge pixel can change a little) and draws
    /// about half the triangles a stricter 0.15 px did, which the software renderer pays for in full.
    /// </summary>
    public const float OutlineTolerancePixels = 0.5f;

    // Segments round, rings from pole to pole of a sphere, and rings per capsule cap, by level.
    // Close steps, so each thing gets about as few triangles as its size on screen allows.
    private static readonly int[] Slices = { 28, 22, 16, 12, 10, 6 };
    private static readonly int[] SphereRings = { 18, 14, 10, 8, 6, 4 };
    private static readonly int[] CapRings = { 8, 6, 4, 3, 3, 2 };

    // 1 - cos(pi / slices) by level, asked for every round renderer in view every frame.
    private static readonly float[] Shortfalls = Array.ConvertAll(Slices, n => 1f - MathF.Cos(MathF.PI / n));

    private readonly RlMesh[] _meshes = new RlMesh[Enum.GetValues<PrimitiveMesh>().Length];
    private bool _disposed;

    public PrimitiveMeshes(int detail = 0)
    {
        detail = Math.Clamp(detail, 0, DetailLevels - 1);
        int slices = Slices[detail];
        _meshes[(int)PrimitiveMesh.Cube] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)PrimitiveMesh.Sphere] = Indexed(Raylib.GenMeshSphere(0.5f, SphereRings[detail], slices));
        _meshes[(int)PrimitiveMesh.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _meshes[(int)PrimitiveMesh.Cylinder] = Cylinder(slices).Upload();
        _meshes[(int)PrimitiveMesh.Cone] = Cone(slices).Upload();
        _meshes[(int)PrimitiveMesh.Capsule] = Capsule(CapRings[detail], slices).Upload();
    }

    /// <summary>Whether the mesh has fewer segments at coarser levels (boxes and planes are the same at all).</summary>
    public static bool HasDetailLevels(PrimitiveMesh mesh) =>
        mesh is PrimitiveMesh.Sphere or PrimitiveMesh.Capsule or PrimitiveMesh.Cylinder or PrimitiveMesh.Cone;

    /// <summary>
    /// The coarsest level whose outline stays within <see cref="OutlineTolerancePixels"/> of the
    /// round shape at <paramref name="pixels"/> across: a polygon of n sides falls short of its circle
    /// by the radius times 1 - cos(pi / n).
    /// </summary>
    public static int DetailFor(float pixels)
    {
        for (int level = DetailLevels - 1; level > 0; level--)
            if (pixels * 0.5f * Shortfalls[level] <= OutlineTolerancePixels) return level;
        return 0;
    }

    public RlMesh this[PrimitiveMesh kind]
    {
        get
        {
            int i = (int)kind;
            return (uint)i < (uint)_meshes.Length ? _meshes[i] : _meshes[0];
        }
    }

    /// <summary>
    /// raylib's generated sphere repeats every shared corner once per triangle; the same
    /// triangles over shared corners are the same picture for a fraction of the vertex work,
    /// which counts when hundreds of them are drawn each frame.
    /// </summary>
    private static RlMesh Indexed(RlMesh source)
    {
        if (source.Vertices == null || source.Indices != null || source.VertexCount > ushort.MaxValue) return source;
        int n = source.VertexCount;
        var corners = new Dictionary<Corner, ushort>(n);
        var remap = new ushort[n];
        for (int i = 0; i < n; i++)
        {
            var key = new Corner(source, i);
            if (!corners.TryGetValue(key, out ushort at))
            {
                at = (ushort)corners.Count;
                corners.Add(key, at);
            }
            remap[i] = at;
        }

        int unique = corners.Count;
        var mesh = new RlMesh
        {
            VertexCount = unique,
            TriangleCount = source.TriangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(unique * 3 * sizeof(float))),
            Normals = source.Normals == null ? null : (float*)Raylib.MemAlloc((uint)(unique * 3 * sizeof(float))),
            TexCoords = source.TexCoords == null ? null : (float*)Raylib.MemAlloc((uint)(unique * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(n * sizeof(ushort))),
        };
        for (int i = 0; i < n; i++)
        {
            int j = remap[i];
            mesh.Indices[i] = (ushort)j;
            mesh.Vertices[j * 3] = source.Vertices[i * 3];
            mesh.Vertices[j * 3 + 1] = source.Vertices[i * 3 + 1];
            mesh.Vertices[j * 3 + 2] = source.Vertices[i * 3 + 2];
            if (mesh.Normals != null)
                for (int k = 0; k < 3; k++) mesh.Normals[j * 3 + k] = source.Normals[i * 3 + k];
            if (mesh.TexCoords != null)
                for (int k = 0; k < 2; k++) mesh.TexCoords[j * 2 + k] = source.TexCoords[i * 2 + k];
        }
        Raylib.UnloadMesh(source);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>A corner's attributes by their bits: only exact repeats are merged.</summary>
    private readonly struct Corner : IEquatable<Corner>
    {
        private readonly Vector3 _position, _normal;
        private readonly Vector2 _uv;

        public Corner(in RlMesh m, int i)
        {
            _position = new Vector3(m.Vertices[i * 3], m.Vertices[i * 3 + 1], m.Vertices[i * 3 + 2]);
            _normal = m.Normals == null ? default : new Vector3(m.Normals[i * 3], m.Normals[i * 3 + 1], m.Normals[i * 3 + 2]);
            _uv = m.TexCoords == null ? default : new Vector2(m.TexCoords[i * 2], m.TexCoords[i * 2 + 1]);
        }

        public bool Equals(Corner other) => _position.Equals(other._position) && _normal.Equals(other._normal) && _uv.Equals(other._uv);
        public override bool Equals(object? obj) => obj is Corner c && Equals(c);
        public override int GetHashCode() => HashCode.Combine(_position, _normal, _uv);
    }

    /// <summary>
    /// A cylinder along y, radius 0.5, from -0.5 to 0.5, capped, its corners where raylib puts
    /// them. raylib's own cuts the side into stacks that change nothing on a straight side (the
    /// normals point straight out all the way up) and cost a flat disc like the arena floor four
    /// times the triangles; here the side is one band.
    /// </summary>
    internal static MeshData Cylinder(int slices)
    {
        const float phase = -0.5f * MathF.PI;
        var m = new MeshData(2 * (slices + 1) + 2 * (slices + 2), 4 * slices);
        for (int s = 0; s <= slices; s++)
        {
            (float x, float z) = Around(s, slices, phase);
            float u = (float)s / slices;
            m.Vertex(new Vector3(x * 0.5f, 0.5f, z * 0.5f), new Vector3(x, 0f, z), new Vector2(u, 0f));
            m.Vertex(new Vector3(x * 0.5f, -0.5f, z * 0.5f), new Vector3(x, 0f, z), new Vector2(u, 1f));
        }
        for (int s = 0; s < slices; s++) m.Quad(2 * s, 2 * s + 2, 2 * s + 1, 2 * s + 3);
        Cap(m, slices, phase, 0.5f, Vector3.UnitY);
        Cap(m, slices, phase, -0.5f, -Vector3.UnitY);
        return m;
    }

    /// <summary>
    /// A cone along y, base radius 0.5 at -0.5, tip at 0.5, with its base. Lit as raylib's is:
    /// the side's own normal up to the last eighth of the height, where the light turns to the
    /// tip's, which faces straight up; between them raylib's stacks add nothing but triangles.
    /// </summary>
    internal static MeshData Cone(int slices)
    {
        const float shoulder = 7f / 8f;
        float k = 1f / MathF.Sqrt(1.25f); // the side leans in by its radius over its height, 0.5 / 1
        var m = new MeshData(2 * (slices + 1) + 1 + slices + 2, 4 * slices);
        for (int s = 0; s <= slices; s++)
        {
            (float x, float z) = Around(s, slices, 0f);
            var n = new Vector3(x * k, 0.5f * k, z * k);
            float u = (float)s / slices, r = 0.5f * (1f - shoulder);
            m.Vertex(new Vector3(x * r, shoulder - 0.5f, z * r), n, new Vector2(u, 1f - shoulder));
            m.Vertex(new Vector3(x * 0.5f, -0.5f, z * 0.5f), n, new Vector2(u, 1f));
        }
        for (int s = 0; s < slices; s++) m.Quad(2 * s, 2 * s + 2, 2 * s + 1, 2 * s + 3);
        int tip = m.Vertex(new Vector3(0f, 0.5f, 0f), Vector3.UnitY, new Vector2(0.5f, 0f));
        for (int s = 0; s < slices; s++) m.Triangle(tip, 2 * s + 2, 2 * s);
        Cap(m, slices, 0f, -0.5f, -Vector3.UnitY);
        return m;
    }

    /// <summary>A capsule along y, radius 0.5, straight part from -0.5 to 0.5; raylib has none.</summary>
    internal static MeshData Capsule(int ringsPerCap, int slices)
    {
        int rings = 2 * (ringsPerCap + 1);
        int perRing = slices + 1;
        var m = new MeshData(rings * perRing, (rings - 1) * slices * 2);
        const float radius = 0.5f, halfStraight = 0.5f;
        for (int ring = 0; ring < rings; ring++)
        {
            // Top cap from the pole to the equator, then the bottom cap from its equator down.
            bool top = ring <= ringsPerCap;
            int k = top ? ring : ring - (ringsPerCap + 1);
            float phi = (top ? k : ringsPerCap + k) * (MathF.PI * 0.5f) / ringsPerCap;
            float centreY = top ? halfStraight : -halfStraight;
            float ny = MathF.Cos(phi), sr = MathF.Sin(phi);
            for (int s = 0; s <= slices; s++)
            {
                (float x, float z) = Around(s, slices, 0f);
                var n = new Vector3(sr * x, ny, sr * z);
                m.Vertex(new Vector3(n.X * radius, centreY + ny * radius, n.Z * radius), n,
                    new Vector2((float)s / slices, (float)ring / (rings - 1)));
            }
        }
        for (int ring = 0; ring < rings - 1; ring++)
            for (int s = 0; s < slices; s++)
            {
                int a = ring * perRing + s;
                m.Quad(a, a + 1, a + perRing, a + perRing + 1);
            }
        return m;
    }

    private static (float X, float Z) Around(int step, int slices, float phase)
    {
        float theta = phase + step * 2f * MathF.PI / slices;
        return (MathF.Cos(theta), MathF.Sin(theta));
    }

    /// <summary>A flat disc of radius 0.5 at height <paramref name="y"/>, facing <paramref name="normal"/> (up or down).</summary>
    private static void Cap(MeshData m, int slices, float phase, float y, Vector3 normal)
    {
        int centre = m.Vertex(new Vector3(0f, y, 0f), normal, new Vector2(0.5f, 0.5f));
        for (int s = 0; s <= slices; s++)
        {
            (float x, float z) = Around(s, slices, phase);
            m.Vertex(new Vector3(x * 0.5f, y, z * 0.5f), normal, new Vector2(0.5f + x * 0.5f, 0.5f + z * 0.5f));
        }
        for (int s = 0; s < slices; s++)
        {
            int a = centre + 1 + s;
            if (normal.Y > 0f) m.Triangle(centre, a + 1, a);
            else m.Triangle(centre, a, a + 1);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < _meshes.Length; i++)
            if (_meshes[i].VaoId != 0 || _meshes[i].Vertices != null) Raylib.UnloadMesh(_meshes[i]);
    }
}

/// <summary>
/// A mesh being generated, in managed arrays sized up front, so its shape can be checked without a
/// window; <see cref="Upload"/> hands it to raylib.
/// </summary>
internal sealed unsafe class MeshData(int vertexCount, int triangleCount)
{
    public Vector3[] Positions { get; } = new Vector3[vertexCount];
    public Vector3[] Normals { get; } = new Vector3[vertexCount];
    public Vector2[] TexCoords { get; } = new Vector2[vertexCount];
    public ushort[] Indices { get; } = new ushort[triangleCount * 3];
    private int _vertices, _indices;

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        int v = _vertices++;
        Positions[v] = position;
        Normals[v] = normal;
        TexCoords[v] = uv;
        return v;
    }

    /// <summary>Corners counter-clockwise seen from outside in raylib's right-handed frame, like its own meshes.</summary>
    public void Triangle(int a, int b, int c)
    {
        Indices[_indices++] = (ushort)a;
        Indices[_indices++] = (ushort)b;
        Indices[_indices++] = (ushort)c;
    }

    /// <summary>A band's quad: two corners on the upper ring, then the two below them, in the order round.</summary>
    public void Quad(int upper, int nextUpper, int lower, int nextLower)
    {
        Triangle(upper, nextUpper, lower);
        Triangle(nextUpper, nextLower, lower);
    }

    public RlMesh Upload()
    {
        if (_vertices != Positions.Length || _indices != Indices.Length)
            throw new InvalidOperationException($"a generated mesh has {_vertices} of {Positions.Length} corners and {_indices} of {Indices.Length} indices");
        int n = Positions.Length;
        var mesh = new RlMesh
        {
            VertexCount = n,
            TriangleCount = Indices.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(Indices.Length * sizeof(ushort))),
        };
        fixed (Vector3* p = Positions) Buffer.MemoryCopy(p, mesh.Vertices, n * 3 * sizeof(float), n * 3 * sizeof(float));
        fixed (Vector3* p = Normals) Buffer.MemoryCopy(p, mesh.Normals, n * 3 * sizeof(float), n * 3 * sizeof(float));
        fixed (Vector2* p = TexCoords) Buffer.MemoryCopy(p, mesh.TexCoords, n * 2 * sizeof(float), n * 2 * sizeof(float));
        fixed (ushort* p = Indices) Buffer.MemoryCopy(p, mesh.Indices, Indices.Length * sizeof(ushort), Indices.Length * sizeof(ushort));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
