/*
 * Generates primitive shapes on the CPU; MeshCache copies the finished lists into GPU memory. For
 * picks the slice and ring counts and calls one Add method per shape, and those combine quads,
 * sphere bands, tubes and discs. Each part appends its vertices through Vertex and its faces
 * through Triangle, so parts build up in one set of lists and must offset their indices by the
 * vertex count at their start. Shapes are centred on the origin, with Y as the axis of the round
 * ones.
 */
namespace GumLab.Desktop.Rendering;

/// <summary>
/// Builds the engine's primitive meshes as vertex lists (position, normal, uv) with triangles wound for the
/// engine's left-handed world: clockwise seen from outside, so they face the viewer once the view mirrors Z.
/// </summary>
internal sealed class MeshBuilder
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    /// <summary>
    /// Sixteen-bit indices limit a mesh to 65,536 vertices. The largest built here, the fine
    /// capsule, has 638: two caps of 10 × 29 and a tube of 2 × 29.
    /// </summary>
    public readonly List<ushort> Indices = new();

    /// <summary>The mesh at a level of detail: 0 coarse (small on screen, shadow casters) to 2 fine.</summary>
    public static MeshBuilder For(PrimitiveMesh mesh, int detail)
    {
        // Ring counts are even because the capsule halves them, one half per cap. Sizes passed
        // below must stay in step with MeshCache.BoundingRadius, or culling will drop visible
        // meshes: the 0.5 by 2 capsule and cylinder share √(0.5² + 1²) ≈ 1.118.
        int slices = detail switch { 0 => 10, 1 => 16, _ => 28 };
        int rings = detail switch { 0 => 6, 1 => 10, _ => 18 };
        var b = new MeshBuilder();
        switch (mesh)
        {
            case PrimitiveMesh.Sphere:
                b.AddSphere(0.5f, slices, rings);
                break;
            case PrimitiveMesh.Capsule:
                b.AddCapsule(0.5f, 2f, slices, rings / 2);
                break;
            case PrimitiveMesh.Cylinder:
                b.AddCylinder(0.5f, 0.5f, 2f, slices, true);
                break;
            case PrimitiveMesh.Cone:
                b.AddCylinder(0.5f, 0f, 1f, slices, true);
                break;
            case PrimitiveMesh.Plane:
                b.AddQuad(new Vector3(0f, 0f, 0f), new Vector3(10f, 0f, 0f), new Vector3(0f, 0f, 10f), Vector3.UnitY);
                break;
            case PrimitiveMesh.Quad:
                b.AddQuad(Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f), -Vector3.UnitZ);
                break;
            // Cube lands here, and so does any kind without a case of its own.
            default:
                b.AddBox(Vector3.One);
                break;
        }

        return b;
    }

    /// <summary>
    /// Appends to the three lists together so that one index addresses position, normal and uv
    /// alike; MeshCache relies on their equal lengths.
    /// </summary>
    private int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle given counter-clockwise around its outward normal (right-hand rule).</summary>
    private void Triangle(int a, int b, int c)
    {
        // Stored the other way round: the engine's world is left-handed.
        Indices.Add((ushort)a);
        Indices.Add((ushort)c);
        Indices.Add((ushort)b);
    }

    /// <summary>A quad centred at <paramref name="center"/> spanning the two edge vectors, facing <paramref name="normal"/>.</summary>
    private void AddQuad(Vector3 center, Vector3 edgeU, Vector3 edgeV, Vector3 normal)
    {
        Vector3 u = edgeU * 0.5f;
        Vector3 v = edgeV * 0.5f;
        // Order the corners so that u × v points along the normal.
        if (Vector3.Dot(Vector3.Cross(u, v), normal) < 0f) (u, v) = (v, u);
        // After a swap the texture's first axis follows edgeV. The Quad shape faces -Z while X × Y
        // is +Z, so its edges are swapped and the first uv coordinate runs up Y.
        int i0 = Vertex(center - u - v, normal, new Vector2(0f, 0f));
        int i1 = Vertex(center + u - v, normal, new Vector2(1f, 0f));
        int i2 = Vertex(center + u + v, normal, new Vector2(1f, 1f));
        int i3 = Vertex(center - u + v, normal, new Vector2(0f, 1f));
        Triangle(i0, i1, i2);
        Triangle(i0, i2, i3);
    }

    /// <summary>
    /// Faces share no vertices, giving 24 in all, because each corner needs a separate normal for
    /// each of its three faces.
    /// </summary>
    private void AddBox(Vector3 size)
    {
        Vector3 h = size * 0.5f;
        AddQuad(new Vector3(h.X, 0, 0), new Vector3(0, 0, size.Z), new Vector3(0, size.Y, 0), Vector3.UnitX);
        AddQuad(new Vector3(-h.X, 0, 0), new Vector3(0, 0, size.Z), new Vector3(0, size.Y, 0), -Vector3.UnitX);
        AddQuad(new Vector3(0, h.Y, 0), new Vector3(size.X, 0, 0), new Vector3(0, 0, size.Z), Vector3.UnitY);
        AddQuad(new Vector3(0, -h.Y, 0), new Vector3(size.X, 0, 0), new Vector3(0, 0, size.Z), -Vector3.UnitY);
        AddQuad(new Vector3(0, 0, h.Z), new Vector3(size.X, 0, 0), new Vector3(0, size.Y, 0), Vector3.UnitZ);
        AddQuad(new Vector3(0, 0, -h.Z), new Vector3(size.X, 0, 0), new Vector3(0, size.Y, 0), -Vector3.UnitZ);
    }

    private void AddSphere(float radius, int slices, int rings) => AddSphereBand(radius, slices, rings, 0, rings, 0f);

    /// <summary>Rings <paramref name="fromRing"/> to <paramref name="toRing"/> of a sphere (ring 0 at the bottom pole), lifted by <paramref name="yOffset"/>.</summary>
    private void AddSphereBand(float radius, int slices, int rings, int fromRing, int toRing, float yOffset)
    {
        int start = Positions.Count;
        for (int r = fromRing; r <= toRing; r++)
        {
            float v = (float)r / rings;
            float phi = v * MathF.PI;
            float y = -MathF.Cos(phi);
            float ring = MathF.Sin(phi);
            // Runs one step past the last slice: the closing column repeats the first one's
            // position with u = 1 instead of 0, so the texture does not run backwards across the
            // seam.
            for (int s = 0; s <= slices; s++)
            {
                float u = (float)s / slices;
                float theta = u * MathF.Tau;
                var n = new Vector3(MathF.Cos(theta) * ring, y, MathF.Sin(theta) * ring);
                Vertex(n * radius + new Vector3(0f, yOffset, 0f), n, new Vector2(u, v));
            }
        }

        int row = slices + 1;
        for (int r = fromRing; r < toRing; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                // The row is counted from fromRing because only the band's own rings were added,
                // while the pole tests below use the whole sphere's ring number. A capsule half
                // therefore keeps both triangles at its equator. A coarse sphere gets 10 × (2 × 6
                // - 2) = 100 triangles.
                int a = start + (r - fromRing) * row + s;
                int b = a + 1;
                int c = a + row;
                int d = c + 1;
                // Up the rings and round in +theta, (a, c, b) turns counter-clockwise about the outward normal;
                // the triangles that would collapse onto a pole are left out.
                if (r > 0) Triangle(a, c, b);
                if (r < rings - 1) Triangle(b, c, d);
            }
        }
    }

    private void AddCapsule(float radius, float height, int slices, int capRings)
    {
        // Half the straight section's length: height 2 and radius 0.5 give 0.5, so the caps reach
        // y = ±1. A height below the diameter gives 0, which leaves a sphere with a flat,
        // zero-area tube.
        float half = MathF.Max(0f, height * 0.5f - radius);
        AddSphereBand(radius, slices, capRings * 2, 0, capRings, -half);
        AddSphereBand(radius, slices, capRings * 2, capRings, capRings * 2, half);
        AddTube(radius, radius, -half, half, slices);
    }

    private void AddCylinder(float bottomRadius, float topRadius, float height, int slices, bool caps)
    {
        float h = height * 0.5f;
        AddTube(bottomRadius, topRadius, -h, h, slices);
        if (!caps) return;
        // A zero radius is a tip and gets no disc, as at the top of the cone.
        if (topRadius > 0f) AddDisc(h, topRadius, slices, Vector3.UnitY);
        if (bottomRadius > 0f) AddDisc(-h, bottomRadius, slices, -Vector3.UnitY);
    }

    private void AddTube(float bottomRadius, float topRadius, float y0, float y1, int slices)
    {
        int start = Positions.Count;
        // The normal's upward lean, which keeps it at right angles to a slanted side. The cone has
        // 0.5 / 1 = 0.5, so its normal at angle 0 is about (0.894, 0.447, 0); equal radii give 0.
        // The floor on the height avoids dividing by zero.
        float slope = (bottomRadius - topRadius) / MathF.Max(1e-6f, y1 - y0);
        for (int s = 0; s <= slices; s++)
        {
            float u = (float)s / slices;
            float theta = u * MathF.Tau;
            float cx = MathF.Cos(theta);
            float cz = MathF.Sin(theta);
            Vector3 n = Vector3.Normalize(new Vector3(cx, slope, cz));
            Vertex(new Vector3(cx * bottomRadius, y0, cz * bottomRadius), n, new Vector2(u, 0f));
            Vertex(new Vector3(cx * topRadius, y1, cz * topRadius), n, new Vector2(u, 1f));
        }

        for (int s = 0; s < slices; s++)
        {
            // Vertices alternate bottom and top, so each slice advances by two: a and c are on the
            // lower edge, b and d on the upper. At a cone's tip b and d coincide, and the second
            // triangle has no area.
            int a = start + s * 2;
            int b = a + 1;
            int c = a + 2;
            int d = a + 3;
            Triangle(a, b, c);
            Triangle(c, b, d);
        }
    }

    private void AddDisc(float y, float radius, int slices, Vector3 normal)
    {
        // The disc has its own rim vertices, not the tube's, so that its flat normal keeps the
        // edge sharp.
        int center = Vertex(new Vector3(0f, y, 0f), normal, new Vector2(0.5f, 0.5f));
        int start = Positions.Count;
        for (int s = 0; s <= slices; s++)
        {
            float theta = (float)s / slices * MathF.Tau;
            float cx = MathF.Cos(theta);
            float cz = MathF.Sin(theta);
            Vertex(new Vector3(cx * radius, y, cz * radius), normal, new Vector2(cx * 0.5f + 0.5f, cz * 0.5f + 0.5f));
        }

        for (int s = 0; s < slices; s++)
        {
            // Increasing theta turns from +X towards +Z, which is clockwise about +Y, so the upper
            // disc takes its rim points in reverse. Only the sign of normal.Y is considered.
            if (normal.Y > 0f) Triangle(center, start + s + 1, start + s);
            else Triangle(center, start + s, start + s + 1);
        }
    }
}
