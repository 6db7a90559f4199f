using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Backend;

/// <summary>
/// The unit meshes, generated and uploaded once per window. Everything is centred on its origin
/// except the plane, which lies in XZ: cube 1, sphere diameter 1, cylinder and cone diameter 1
/// height 1 (cone tip up), capsule diameter 1 height 2. The coarse set, with fewer segments, is
/// for particles: small on screen and drawn by the hundred.
/// </summary>
internal sealed unsafe class PrimitiveMeshes : IDisposable
{
    private readonly RlMesh[] _meshes = new RlMesh[Enum.GetValues<PrimitiveMesh>().Length];
    private bool _disposed;

    public PrimitiveMeshes(bool coarse = false)
    {
        int slices = coarse ? 10 : 28;
        _meshes[(int)PrimitiveMesh.Cube] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)PrimitiveMesh.Sphere] = Raylib.GenMeshSphere(0.5f, coarse ? 6 : 18, slices);
        _meshes[(int)PrimitiveMesh.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        // raylib stands these on y = 0; centre them like the others.
        _meshes[(int)PrimitiveMesh.Cylinder] = Centred(Raylib.GenMeshCylinder(0.5f, 1f, slices), -0.5f);
        _meshes[(int)PrimitiveMesh.Cone] = Centred(Raylib.GenMeshCone(0.5f, 1f, slices), -0.5f);
        _meshes[(int)PrimitiveMesh.Capsule] = Capsule(coarse ? 3 : 8, slices);
    }

    public RlMesh this[PrimitiveMesh kind]
    {
        get
        {
            int i = (int)kind;
            return (uint)i < (uint)_meshes.Length ? _meshes[i] : _meshes[0];
        }
    }

    private static RlMesh Centred(RlMesh mesh, float dy)
    {
        if (mesh.Vertices == null) return mesh;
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
