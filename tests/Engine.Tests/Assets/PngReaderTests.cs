/*
 * Builds small PNG files in memory and checks how PngReader.Read decodes or refuses them. Png
 * compresses rows that already carry their filter bytes and wraps them in chunks through Chunk, so
 * a test controls the bytes the reader sees, including invalid combinations. Good images are
 * compared byte by byte with Pixels, and refused ones must raise InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace GumLab.Engine.Tests.Assets;

public class PngReaderTests
{
    /// <summary>A PNG of one IDAT chunk with the given rows (each row: its filter byte, then the pixels).</summary>
    private static byte[] Png(int width, int height, byte colourType, byte[] rows, byte depth = 8, byte interlace = 0)
    {
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since that writes the final block
        // and checksum; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true)) z.Write(rows);
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // IHDR layout: width at 0, height at 4, depth at 8, colour type at 9, interlace at 12.
        // Bytes 10 and 11, compression and filter method, stay 0, the one value PNG defines for
        // them.
        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = depth;
        header[9] = colourType;
        header[12] = interlace;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and a four-byte checksum field. The length counts the data alone,
    /// and the checksum is left as zeros, so the tests rely on the reader not comparing it.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        byte[] length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        foreach (char c in type) s.WriteByte((byte)c);
        s.Write(data);
        s.Write(new byte[4]);
    }

    [Fact]
    public void Rgba_WithEveryRowFilter_DecodesBottomRowFirst()
    {
        // Three rows of 2 RGBA pixels, written with the Sub, Up and Paeth filters.
        byte[] top = [10, 20, 30, 255, 40, 50, 60, 128];
        byte[] middle = [12, 22, 32, 255, 44, 54, 64, 130];
        byte[] bottom = [200, 0, 0, 255, 0, 200, 0, 255];
        // The offset of 4 is one RGBA pixel, and the first pixel has no left neighbour, so 0 is
        // subtracted. Differences wrap modulo 256, which the decoder's addition undoes.
        static byte[] Sub(byte[] row) => row.Select((b, i) => (byte)(b - (i >= 4 ? row[i - 4] : 0))).ToArray();
        static byte[] Up(byte[] row, byte[] above) => row.Select((b, i) => (byte)(b - above[i])).ToArray();
        static byte[] Paeth(byte[] row, byte[] above)
        {
            var result = new byte[row.Length];
            for (int i = 0; i < row.Length; i++)
            {
                int a = i >= 4 ? row[i - 4] : 0, b = above[i], c = i >= 4 ? above[i - 4] : 0;
                int p = a + b - c;
                int pa = System.Math.Abs(p - a), pb = System.Math.Abs(p - b), pc = System.Math.Abs(p - c);
                // Ties prefer left, then above, then upper left; the decoder must use the same
                // order. For the fifth byte of bottom, a = 200, b = 44 and c = 12 give p = 232 and
                // distances 32, 188 and 220, so 200 is predicted and 0 - 200 is stored as 56.
                int predicted = pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
                result[i] = (byte)(row[i] - predicted);
            }

            return result;
        }

        // Filters work on the unfiltered row above, so the original arrays are passed here, not
        // the encoded ones.
        byte[] rows = [1, .. Sub(top), 2, .. Up(middle, top), 4, .. Paeth(bottom, middle)];
        Texture2D t = PngReader.Read("test", Png(2, 3, 6, rows));
        Assert.Equal((2, 3), (t.width, t.height));
        // A row is 2 pixels * 4 bytes = 8 bytes, and the file's last row comes first in Pixels.
        Assert.Equal(bottom, t.Pixels[..8]);
        Assert.Equal(middle, t.Pixels[8..16]);
        Assert.Equal(top, t.Pixels[16..24]);
    }

    [Fact]
    public void GreyAlpha_BecomesWhiteInkWithItsAlpha()
    {
        // One row: filter byte 0, then the grey and alpha pairs (255, 0) and (255, 200). The
        // transparent pixel must keep its white colour, not turn black.
        Texture2D t = PngReader.Read("font", Png(2, 1, 4, [0, 255, 0, 255, 200]));
        Assert.Equal(new byte[] { 255, 255, 255, 0, 255, 255, 255, 200 }, t.Pixels);
    }

    [Theory]
    [InlineData(16, 6, 0, "16 bits per channel")]
    [InlineData(8, 3, 0, "colour type 3")]
    [InlineData(8, 6, 1, "interlaced")]
    public void UnsupportedImages_AreRefusedSayingWhy(byte depth, byte colour, byte interlace, string reason)
    {
        // The message check matters: five data bytes are too few for a 16-bit RGBA pixel, so the
        // reader has to name the header's problem rather than complain of missing data.
        var e = Assert.Throws<InvalidDataException>(() => PngReader.Read("x", Png(1, 1, colour, [0, 0, 0, 0, 0], depth, interlace)));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void DamagedFiles_AreRefused()
    {
        Assert.Throws<InvalidDataException>(() => PngReader.Read("x", "GIF89a"u8.ToArray()));
        byte[] good = Png(2, 2, 6, new byte[2 * 9]);
        // The signature takes 8 bytes and IHDR 25, so cutting at 40 ends the file 7 bytes into the
        // IDAT chunk, before its type is complete.
        Assert.Throws<InvalidDataException>(() => PngReader.Read("x", good[..40]));
        // Fewer pixels than the header promises.
        Assert.Throws<InvalidDataException>(() => PngReader.Read("x", Png(4, 4, 6, new byte[9])));
        // An unknown row filter.
        Assert.Throws<InvalidDataException>(() => PngReader.Read("x", Png(1, 1, 6, [7, 1, 2, 3, 4])));
    }
}
