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
    public const int DetailLevels = 4;
    public const int ParticleDetail = 2;

    /// <summary>How far, in pixels, a level's outline may stray from the true round shape.</summary>
    public const float OutlineTolerancePixels = 0.15f;

    // Segments round, rings from pole to pole of a sphere, and rings per capsule cap, by level.
    private static readonly int[] Slices = { 28, 16, 10, 6 };
    private static readonly int[] SphereRings = { 18, 10, 6, 4 };
    private static readonly int[] CapRings = { 8, 4, 3, 2 };

    private readonly RlMesh[] _meshes = new RlMesh[Enum.GetValues<PrimitiveMesh>().Length];
    private bool _disposed;

    public PrimitiveMeshes(int detail = 0)
    {
        detail = Math.Clamp(detail, 0, DetailLevels - 1);
        int slices = Slices[detail];
        _meshes[(int)PrimitiveMesh.Cube] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)PrimitiveMesh.Sphere] = Indexed(Raylib.GenMeshSphere(0.5f, SphereRings[detail], slices), 0f);
        _meshes[(int)PrimitiveMesh.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        // raylib stands these on y = 0; centre them like the others.
        _meshes[(int)PrimitiveMesh.Cylinder] = Indexed(Raylib.GenMeshCylinder(0.5f, 1f, slices), -0.5f);
        _meshes[(int)PrimitiveMesh.Cone] = Indexed(Raylib.GenMeshCone(0.5f, 1f, slices), -0.5f);
        _meshes[(int)PrimitiveMesh.Capsule] = Capsule(CapRings[detail], slices);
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
        {
            float shortfall = 1f - MathF.Cos(MathF.PI / Slices[level]);
            if (pixels * 0.5f * shortfall <= OutlineTolerancePixels) return level;
        }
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
    /// raylib's generated round meshes repeat every shared corner once per triangle; the same
    /// triangles over shared corners, shifted by <paramref name="dy"/>, are the same picture for a
    /// fraction of the vertex work, which counts when hundreds of them are drawn each frame.
    /// </summary>
    private static RlMesh Indexed(RlMesh source, float dy)
    {
        if (source.Vertices == null || source.Indices != null || source.VertexCount > ushort.MaxValue)
            return Centred(source, dy);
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
            mesh.Vertices[j * 3 + 1] = source.Vertices[i * 3 + 1] + dy;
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

    private static RlMesh Centred(RlMesh mesh, float dy)
    {
        if (mesh.Vertices == null || dy == 0f) return mesh;
        for (int i = 0; i < mesh.VertexCount; i++) mesh.Vertices[i * 3 + 1] += dy;
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, mesh.VertexCount * 3 * sizeof(float), 0);
        return mesh;
    }

    /// <summary>A capsule along y, radius 0.5, straight part from -0.5 to 0.5; raylib has none.</summary>
    private static RlMesh Capsule(int ringsPerCap, int slices)
    {
        int rings = 2 * (ringsPerCap + 1);
        int perRing = slices + 1;
        int vertexCount = rings * perRing;
        int triangleCount = (rings - 1) * slices * 2;
        var mesh = new RlMesh
        {
            VertexCount = vertexCount,
            TriangleCount = triangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(triangleCount * 3 * sizeof(ushort))),
        };

        const float radius = 0.5f, halfStraight = 0.5f;
        int v = 0;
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
                float theta = s * 2f * MathF.PI / slices;
                float nx = sr * MathF.Cos(theta), nz = sr * MathF.Sin(theta);
                mesh.Normals[v * 3] = nx;
                mesh.Normals[v * 3 + 1] = ny;
                mesh.Normals[v * 3 + 2] = nz;
                mesh.Vertices[v * 3] = nx * radius;
                mesh.Vertices[v * 3 + 1] = centreY + ny * radius;
                mesh.Vertices[v * 3 + 2] = nz * radius;
                mesh.TexCoords[v * 2] = (float)s / slices;
                mesh.TexCoords[v * 2 + 1] = (float)ring / (rings - 1);
                v++;
            }
        }

        int t = 0;
        for (int ring = 0; ring < rings - 1; ring++)
            for (int s = 0; s < slices; s++)
            {
                // Counter-clockwise seen from outside in raylib's right-handed frame, like its own meshes.
                int a = ring * perRing + s, b = a + 1, c = a + perRing, d = c + 1;
                mesh.Indices[t++] = (ushort)a;
                mesh.Indices[t++] = (ushort)b;
                mesh.Indices[t++] = (ushort)c;
                mesh.Indices[t++] = (ushort)b;
                mesh.Indices[t++] = (ushort)d;
                mesh.Indices[t++] = (ushort)c;
            }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < _meshes.Length; i++)
            if (_meshes[i].VaoId != 0 || _meshes[i].Vertices != null) Raylib.UnloadMesh(_meshes[i]);
    }
}
