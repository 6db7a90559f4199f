using System.Numerics;
using Engine.Backend;

namespace Engine.Tests;

public class GeneratedMeshTests
{
    public static TheoryData<string, int, float> Shapes() => new()
    {
        // shape, segments round, volume of the exact n-sided shape (0 where only bounds are checked)
        { "cylinder", 28, Polygon(28) },
        { "cylinder", 6, Polygon(6) },
        { "cone", 28, Polygon(28) / 3f },
        { "cone", 6, Polygon(6) / 3f },
        { "capsule", 28, 0f },
        { "capsule", 6, 0f },
    };

    // Area of the n-gon inscribed in the unit meshes' circle of radius 0.5.
    private static float Polygon(int n) => n * 0.5f * MathF.Sin(2f * MathF.PI / n) * 0.25f;

    /// <summary>
    /// Backface culling hides a triangle wound the wrong way and a lit face whose corner normals
    /// point inward goes dark, so every triangle must face out of the (convex, centred) shape with
    /// its corners' normals on the same side, and the surface must close: its signed volume is the
    /// shape's.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Generated_meshes_are_closed_and_face_outward(string shape, int slices, float volume)
    {
        MeshData m = shape switch
        {
            "cylinder" => PrimitiveMeshes.Cylinder(slices),
            "cone" => PrimitiveMeshes.Cone(slices),
            _ => PrimitiveMeshes.Capsule(3, slices),
        };
        float halfHeight = shape == "capsule" ? 1f : 0.5f;
        float signed = 0f;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 a = m.Positions[m.Indices[t]], b = m.Positions[m.Indices[t + 1]], c = m.Positions[m.Indices[t + 2]];
            signed += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            Vector3 face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue; // a capsule pole's sliver
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > 0f, $"{shape} triangle {t / 3} faces in");
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(m.Normals[m.Indices[t + k]], face) > 0f, $"{shape} triangle {t / 3} corner {k} is lit from inside");
        }
        foreach (Vector3 n in m.Normals) Assert.Equal(1f, n.Length(), 4);
        Assert.Equal(halfHeight, m.Positions.Max(p => p.Y), 4);
        Assert.Equal(-halfHeight, m.Positions.Min(p => p.Y), 4);
        Assert.Equal(0.5f, m.Positions.Max(p => new Vector2(p.X, p.Z).Length()), 4);
        if (volume > 0f) Assert.Equal(volume, signed, 4);
        else Assert.InRange(signed, Polygon(slices), Polygon(slices) + (4f / 3f) * MathF.PI * 0.125f); // the straight part, up to a whole ball more
    }
}
