using Raylib_cs;

namespace GumLab.Desktop.Rendering;

/// <summary>
/// A vertex buffer of per-instance values: a pass writes all its instances at once, then draws each run of one mesh
/// with a single instanced call that reads the run's part of the buffer. The instance values are vectors of four
/// floats at attribute locations from <see cref="FIRST_LOCATION"/> on (the programs declare them so).
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    public const uint FIRST_LOCATION = 6;
    private const int GL_FLOAT = 0x1406;

    private uint vbo;
    private int capacity;

    /// <summary>Writes <paramref name="data"/> to the buffer (it grows when it must).</summary>
    public void Upload<T>(ReadOnlySpan<T> data) where T : unmanaged
    {
        int bytes = data.Length * sizeof(T);
        if (bytes == 0) return;
        if (bytes > capacity)
        {
            if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
            capacity = Math.Max(bytes, Math.Max(capacity * 2, 16 * 1024));
            vbo = Rlgl.LoadVertexBuffer(null, capacity, true);
        }

        fixed (T* p = data) Rlgl.UpdateVertexBuffer(vbo, p, bytes, 0);
    }

    /// <summary>
    /// Draws <paramref name="count"/> instances of <paramref name="mesh"/> from instance <paramref name="first"/> on,
    /// each <paramref name="stride"/> bytes of <paramref name="vectors"/> vectors. The program must be in use.
    /// </summary>
    public void Draw(in Mesh mesh, int first, int count, int stride, int vectors)
    {
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(vbo);
        for (int v = 0; v < vectors; v++)
        {
            uint location = FIRST_LOCATION + (uint)v;
            Rlgl.SetVertexAttribute(location, 4, GL_FLOAT, false, stride, first * stride + v * 16);
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }

        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    public void Dispose()
    {
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        vbo = 0;
        capacity = 0;
    }
}
