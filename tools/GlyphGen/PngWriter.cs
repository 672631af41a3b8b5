/*
 * Builds a PNG in memory: Encode compresses the pixel rows, writes the signature, then hands
 * header, pixels and end marker to Chunk in the order the format demands. Chunk frames each with
 * its length and a CRC, which Checksum computes from a table made once. The rgba array needs at
 * least width * height * 4 bytes, or copying a row throws.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace GumLab.Tools.GlyphGen;

/// <summary>Writes an 8-bit RGBA image (rows from the top) as a PNG file: one IDAT chunk, no row filters.</summary>
internal static class PngWriter
{
    private static readonly uint[] Crc = MakeCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        // Has to be disposed before raw is read, since that flushes the last compressed bytes;
        // leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Each row starts with its filter type; 0 means the bytes are stored as they are.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // 8 bits per channel, then colour type 6 for RGBA; the last three header bytes stay 0.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        // The CRC covers type and data but not the length, so those two are joined first.
        byte[] typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Checksum(typed));
        s.Write(four);
    }

    private static uint Checksum(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        // The low byte picks a table entry that stands for eight single-bit steps.
        foreach (byte b in data) c = Crc[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }

        return table;
    }
}
