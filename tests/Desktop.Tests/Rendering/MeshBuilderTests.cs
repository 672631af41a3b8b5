/*
 * Checks the geometry that MeshBuilder.For makes, without a window. One test walks the triangles
 * of each shape at each detail level and compares their orientation with the vertex normals. The
 * others check the extents of the shapes against fixed sizes and the direction the quad faces.
 */
using GumLab.Desktop.Rendering;

namespace GumLab.Desktop.Tests.Rendering;

public sealed class MeshBuilderTests
{
    /// <summary>
    /// Built from the enum and the number of detail levels, so a new shape or level is tested
    /// without a change here. None has no mesh to test and is left out.
    /// </summary>
    public static TheoryData<PrimitiveMesh, int> Meshes()
    {
        var data = new TheoryData<PrimitiveMesh, int>();
        foreach (PrimitiveMesh mesh in Enum.GetValues<PrimitiveMesh>())
        {
            if (mesh == PrimitiveMesh.None) continue;
            for (int detail = 0; detail < MeshCache.DETAIL_LEVELS; detail++) data.Add(mesh, detail);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void For_EveryTriangle_ClockwiseSeenFromOutside(PrimitiveMesh mesh, int detail)
    {
        MeshBuilder b = MeshBuilder.For(mesh, detail);
        // Three indices make a triangle. The loop below relies on this when it reads i + 1 and i +
        // 2, and an empty mesh must not pass unnoticed.
        Assert.True(b.Indices.Count > 0 && b.Indices.Count % 3 == 0);
        for (int i = 0; i < b.Indices.Count; i += 3)
        {
            Vector3 p0 = b.Positions[b.Indices[i]];
            Vector3 p1 = b.Positions[b.Indices[i + 1]];
            Vector3 p2 = b.Positions[b.Indices[i + 2]];
            Vector3 face = Vector3.Cross(p1 - p0, p2 - p0);
            // The cross product is twice the triangle's area in length. A triangle this close to
            // zero area has no usable direction, so it is skipped.
            if (face.LengthSquared() < 1e-12f) continue;
            // The sum is not normalised, because only the sign of the dot product matters.
            Vector3 outward = b.Normals[b.Indices[i]] + b.Normals[b.Indices[i + 1]] + b.Normals[b.Indices[i + 2]];
            // Left-handed world: the right-hand-rule normal of a front face points inwards.
            Assert.True(Vector3.Dot(face, outward) < 0f, $"{mesh} triangle {i / 3} faces the wrong way");
        }

        foreach (Vector3 n in b.Normals) Assert.Equal(1f, n.Length(), 3);
    }

    [Theory]
    [InlineData(PrimitiveMesh.Cube, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveMesh.Sphere, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveMesh.Capsule, 0.5f, 1f, 0.5f)]
    [InlineData(PrimitiveMesh.Cylinder, 0.5f, 1f, 0.5f)]
    [InlineData(PrimitiveMesh.Cone, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveMesh.Plane, 5f, 0f, 5f)]
    [InlineData(PrimitiveMesh.Quad, 0.5f, 0.5f, 0f)]
    public void For_Primitive_CentredAtEngineSize(PrimitiveMesh mesh, float halfX, float halfY, float halfZ)
    {
        MeshBuilder b = MeshBuilder.For(mesh, 2);
        // Starting from the opposite extremes lets the first vertex set both bounds.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 p in b.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        // Both ends are compared, so size and centring are tested together: a cube from 0 to 1 has
        // the right size but fails with a maximum of 1.
        Assert.Equal(new Vector3(halfX, halfY, halfZ).X, max.X, 2);
        Assert.Equal(halfY, max.Y, 2);
        Assert.Equal(halfZ, max.Z, 2);
        Assert.Equal(-halfX, min.X, 2);
        Assert.Equal(-halfY, min.Y, 2);
        Assert.Equal(-halfZ, min.Z, 2);
        // The radius must reach the farthest vertex, not just the faces: a cube's corner lies
        // about 0.866 from the centre, not 0.5. The small allowance is for rounding.
        foreach (Vector3 p in b.Positions) Assert.True(p.Length() <= MeshCache.BoundingRadius(mesh) + 1e-4f, $"{p} outside the bounding radius");
    }

    [Fact]
    public void For_Quad_FacesNegativeZ()
    {
        MeshBuilder b = MeshBuilder.For(PrimitiveMesh.Quad, 0);
        Assert.All(b.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }
}
