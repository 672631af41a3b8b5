using System.Buffers.Binary;
using System.Numerics;
using GumLab.Tools.GlyphGen;

namespace GumLab.Tools.IconGen;

/// <summary>
/// The game's icon: two round bodies on a sky tile, tied by a pink gum band that pinches in the middle.
/// Usage: dotnet run --project tools/IconGen [-- OUTPUT_FOLDER] (default src/Desktop/Icon).
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        string folder = args.Length > 0 ? args[0] : Path.Combine(FindRepository(), "src", "Desktop", "Icon");
        Directory.CreateDirectory(folder);
        byte[] png256 = PngWriter.Encode(256, 256, Draw(256));
        File.WriteAllBytes(Path.Combine(folder, "gumlab.png"), png256);
        File.WriteAllBytes(Path.Combine(folder, "gumlab.ico"), Ico([(256, png256), (48, PngWriter.Encode(48, 48, Draw(48))), (32, PngWriter.Encode(32, 32, Draw(32)))]));
        Console.WriteLine($"icon written to {folder}");
        return 0;
    }

    private static string FindRepository()
    {
        for (DirectoryInfo? d = new(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GumLab.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("run from inside the repository, or name the output folder");
    }

    /// <summary>RGBA rows from the top; shapes in unit coordinates, four samples a pixel for soft edges.</summary>
    private static byte[] Draw(int size)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int s = 0; s < 4; s++)
                {
                    float u = (x + 0.25f + 0.5f * (s & 1)) / size, v = (y + 0.25f + 0.5f * (s >> 1)) / size;
                    sum += Shade(u, v);
                }

                Vector4 c = sum / 4f;
                int i = (y * size + x) * 4;
                rgba[i] = (byte)(Math.Clamp(c.X, 0f, 1f) * 255f + 0.5f);
                rgba[i + 1] = (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f + 0.5f);
                rgba[i + 2] = (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f + 0.5f);
                rgba[i + 3] = (byte)(Math.Clamp(c.W, 0f, 1f) * 255f + 0.5f);
            }
        }

        return rgba;
    }

    private static Vector4 Shade(float u, float v)
    {
        // A rounded tile with the sky's gradient.
        if (RoundedBox(u - 0.5f, v - 0.5f, 0.46f, 0.12f) > 0f) return Vector4.Zero;
        Vector4 colour = Vector4.Lerp(new Vector4(0.45f, 0.75f, 1f, 1f), new Vector4(0.85f, 0.95f, 1f, 1f), v);

        // The gum band between the bodies, narrowest in the middle.
        Vector2 a = new(0.27f, 0.62f), b = new(0.73f, 0.38f), p = new(u, v);
        Vector2 ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        float half = 0.05f + 0.06f * MathF.Abs(2f * t - 1f);
        if (Vector2.Distance(p, a + t * ab) < half) colour = new Vector4(1f, 0.42f, 0.66f, 1f);

        // The bodies: an orange one and a blue one, each with a light on its top left.
        colour = Body(p, a, 0.17f, new Vector4(1f, 0.6f, 0.2f, 1f), colour);
        colour = Body(p, b, 0.17f, new Vector4(0.25f, 0.45f, 0.95f, 1f), colour);
        return colour;
    }

    private static Vector4 Body(Vector2 p, Vector2 centre, float radius, Vector4 tint, Vector4 under)
    {
        float d = Vector2.Distance(p, centre);
        if (d > radius) return under;
        if (d > radius - 0.018f) return new Vector4(0.15f, 0.15f, 0.2f, 1f);
        float light = Math.Clamp(1f - Vector2.Distance(p, centre + new Vector2(-0.06f, -0.06f)) / radius, 0f, 1f);
        return Vector4.Lerp(tint, Vector4.One, 0.45f * light * light) with { W = 1f };
    }

    private static float RoundedBox(float x, float y, float half, float corner)
    {
        float qx = MathF.Abs(x) - half + corner, qy = MathF.Abs(y) - half + corner;
        return new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length() + MathF.Min(MathF.Max(qx, qy), 0f) - corner;
    }

    /// <summary>An ICO file whose images are PNGs (read by Windows since Vista).</summary>
    private static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var s = new MemoryStream();
        byte[] two = new byte[2], four = new byte[4];
        void U16(int value) { BinaryPrimitives.WriteUInt16LittleEndian(two, (ushort)value); s.Write(two); }
        void U32(int value) { BinaryPrimitives.WriteInt32LittleEndian(four, value); s.Write(four); }
        U16(0); U16(1); U16(images.Count);
        int offset = 6 + 16 * images.Count;
        foreach ((int size, byte[] png) in images)
        {
            s.WriteByte((byte)(size >= 256 ? 0 : size));
            s.WriteByte((byte)(size >= 256 ? 0 : size));
            s.WriteByte(0); s.WriteByte(0);
            U16(1); U16(32); U32(png.Length); U32(offset);
            offset += png.Length;
        }

        foreach ((_, byte[] png) in images) s.Write(png);
        return s.ToArray();
    }
}
