using Raylib_cs;

namespace GumLab.Desktop.Rendering;

/// <summary>
/// The GPU meshes of the engine's primitives at three levels of detail, uploaded once on first use. The software
/// rasteriser of headless machines shades vertices on one thread, so small meshes on screen get coarse ones.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    public const int DETAIL_LEVELS = 3;

    private static readonly int Kinds = Enum.GetValues<PrimitiveMesh>().Length;

    private readonly Mesh[] meshes = new Mesh[Kinds * DETAIL_LEVELS];
    private readonly bool[] loaded = new bool[Kinds * DETAIL_LEVELS];

    /// <summary>Bounding radius of each primitive around its centre (for culling).</summary>
    public static float BoundingRadius(PrimitiveMesh mesh) => mesh switch
    {
        PrimitiveMesh.Cube => 0.8661f,
        PrimitiveMesh.Sphere => 0.5f,
        PrimitiveMesh.Capsule or PrimitiveMesh.Cylinder => 1.1181f,
        PrimitiveMesh.Plane => 7.0711f,
        PrimitiveMesh.Quad => 0.7072f,
        PrimitiveMesh.Cone => 0.7072f,
        _ => 1f,
    };

    /// <summary>The box around each primitive in its own space.</summary>
    public static (Vector3 min, Vector3 max) LocalBounds(PrimitiveMesh mesh) => mesh switch
    {
        PrimitiveMesh.Capsule or PrimitiveMesh.Cylinder => (new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f)),
        PrimitiveMesh.Plane => (new Vector3(-5f, 0f, -5f), new Vector3(5f, 0f, 5f)),
        PrimitiveMesh.Quad => (new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f)),
        _ => (new Vector3(-0.5f), new Vector3(0.5f)),
    };

    /// <summary>The detail level for a mesh whose bounding sphere covers <paramref name="pixelRadius"/> pixels.</summary>
    public static int DetailFor(float pixelRadius) => pixelRadius < 16f ? 0 : pixelRadius < 48f ? 1 : 2;

    public Mesh Get(PrimitiveMesh kind, int detail)
    {
        int i = (int)kind * DETAIL_LEVELS + Math.Clamp(detail, 0, DETAIL_LEVELS - 1);
        if (loaded[i]) return meshes[i];
        meshes[i] = Upload(MeshBuilder.For(kind, i % DETAIL_LEVELS));
        loaded[i] = true;
        return meshes[i];
    }

    private static Mesh Upload(MeshBuilder b)
    {
        int n = b.Positions.Count;
        var mesh = new Mesh
        {
            VertexCount = n,
            TriangleCount = b.Indices.Count / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(b.Indices.Count * sizeof(ushort))),
        };
        for (int i = 0; i < n; i++)
        {
            Vector3 p = b.Positions[i];
            Vector3 nn = b.Normals[i];
            Vector2 uv = b.Uvs[i];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = nn.X;
            mesh.Normals[i * 3 + 1] = nn.Y;
            mesh.Normals[i * 3 + 2] = nn.Z;
            mesh.TexCoords[i * 2] = uv.X;
            mesh.TexCoords[i * 2 + 1] = uv.Y;
        }

        for (int i = 0; i < b.Indices.Count; i++) mesh.Indices[i] = b.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (int i = 0; i < meshes.Length; i++)
        {
            if (!loaded[i]) continue;
            Raylib.UnloadMesh(meshes[i]);
            loaded[i] = false;
        }
    }
}
