/*
 * Decodes PNG bytes held in memory into a Texture2D, as the ".png" loader of Resources. Read
 * collects the header and compressed data from the chunks, inflates them into one buffer, has
 * Unfilter restore that buffer in place, then copies it out as four bytes per pixel with the rows
 * flipped. The order is fixed: the buffer size needs the header, and pixels mean nothing until
 * unfiltered. Refusals are thrown as InvalidDataException, which Resources.Load logs before
 * returning null.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace GumLab.Engine;

/// <summary>
/// Reads the PNG images the game's tools write into textures: 8 bits per channel, grey, grey with alpha, RGB or RGBA,
/// not interlaced. Anything else, or a damaged file, is refused with <see cref="InvalidDataException"/> saying why.
/// </summary>
public static class PngReader
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The largest side accepted, in pixels.</summary>
    public const int MAX_SIDE = 8192;

    /// <summary>Decodes <paramref name="data"/> into a texture (its rows bottom first, as textures keep them).</summary>
    public static Texture2D Read(string name, ReadOnlySpan<byte> data)
    {
        // The length is tested first, as slicing a shorter span would throw a different exception.
        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature))
            throw new InvalidDataException($"'{name}' is not a PNG image");
        int at = Signature.Length;
        int width = 0, height = 0, channels = 0;
        bool header = false, end = false;
        using var compressed = new MemoryStream();
        // Only an IEND chunk ends the loop, so data that stops earlier is refused by the checks
        // below; bytes after IEND are not looked at.
        while (!end)
        {
            if (at + 8 > data.Length) throw new InvalidDataException($"'{name}' ends inside a chunk header");
            int length = BinaryPrimitives.ReadInt32BigEndian(data[at..]);
            ReadOnlySpan<byte> type = data.Slice(at + 4, 4);
            // A chunk is 4 bytes of length, 4 of type, the body and a 4-byte checksum, hence 12.
            // The 12L makes the sum 64-bit, so a length near int.MaxValue cannot wrap round and
            // pass.
            if (length < 0 || at + 12L + length > data.Length) throw new InvalidDataException($"'{name}' has a chunk that runs past the end");
            ReadOnlySpan<byte> body = data.Slice(at + 8, length);
            // Steps over the checksum too, without comparing it.
            at += 12 + length;
            // Chunks of a type not named in these branches are passed over.
            if (type.SequenceEqual("IHDR"u8))
            {
                // Exactly 13 bytes makes each index read below, up to body[12], valid.
                if (length != 13) throw new InvalidDataException($"'{name}' has a bad header");
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                byte depth = body[8], colour = body[9], interlace = body[12];
                // These limits also keep later sizes within an int: 8192 x 8192 RGBA needs (32768
                // + 1) * 8192 = 268,443,648 bytes.
                if (width <= 0 || height <= 0 || width > MAX_SIDE || height > MAX_SIDE)
                    throw new InvalidDataException($"'{name}' is {width}x{height}; sides of 1 to {MAX_SIDE} pixels are read");
                if (depth != 8) throw new InvalidDataException($"'{name}' has {depth} bits per channel; only 8 are read");
                if (interlace != 0) throw new InvalidDataException($"'{name}' is interlaced; only plain images are read");
                // With 8 bits per channel, the channel count is also the number of bytes per
                // pixel. Palette images (type 3) end in the refusal.
                channels = colour switch
                {
                    0 => 1,
                    4 => 2,
                    2 => 3,
                    6 => 4,
                    _ => throw new InvalidDataException($"'{name}' has colour type {colour}; grey, grey-alpha, RGB and RGBA are read"),
                };
                header = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The chunks are pieces of one zlib stream, cut at arbitrary points, so they are
                // joined before inflating.
                compressed.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                end = true;
            }
        }

        if (!header) throw new InvalidDataException($"'{name}' has no header");
        int stride = width * channels;
        // Each row has one filter byte ahead of its pixels: a 2x2 RGB image has stride 6 and takes
        // 14 bytes.
        byte[] raw = new byte[(stride + 1) * height];
        // Writing left the position at the end, where inflating would find no data.
        compressed.Position = 0;
        using (var inflate = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            int read = 0;
            // One Read may return less than asked for, so it repeats until the buffer is full; 0
            // means the stream ended early.
            while (read < raw.Length)
            {
                int n = inflate.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException($"'{name}' has fewer pixels than its size says");
                read += n;
            }
        }

        Unfilter(name, raw, stride, height, channels);
        var texture = new Texture2D(width, height) { name = name };
        byte[] pixels = texture.Pixels;
        for (int y = 0; y < height; y++)
        {
            // The + 1 skips the row's filter byte.
            int source = y * (stride + 1) + 1;
            // PNG stores the top row first. With width 2 and height 3, row 0 goes to byte 16 and
            // row 2 to byte 0.
            int target = (height - 1 - y) * width * 4;
            for (int x = 0; x < width; x++, source += channels, target += 4)
            {
                switch (channels)
                {
                    case 1:
                        pixels[target] = pixels[target + 1] = pixels[target + 2] = raw[source];
                        pixels[target + 3] = 255;
                        break;
                    case 2:
                        pixels[target] = pixels[target + 1] = pixels[target + 2] = raw[source];
                        pixels[target + 3] = raw[source + 1];
                        break;
                    case 3:
                        pixels[target] = raw[source];
                        pixels[target + 1] = raw[source + 1];
                        pixels[target + 2] = raw[source + 2];
                        pixels[target + 3] = 255;
                        break;
                    default:
                        pixels[target] = raw[source];
                        pixels[target + 1] = raw[source + 1];
                        pixels[target + 2] = raw[source + 2];
                        pixels[target + 3] = raw[source + 3];
                        break;
                }
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>Undoes the per-row filters in place (each row starts with its filter byte).</summary>
    private static void Unfilter(string name, byte[] raw, int stride, int height, int bpp)
    {
        // Rows run top down and bytes left to right because each prediction uses neighbours that
        // are already restored.
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            int previous = row - (stride + 1);
            byte filter = raw[row];
            for (int i = 1; i <= stride; i++)
            {
                // Here a is the same channel one pixel to the left, b the byte above and c the one
                // above a. Neighbours outside the image count as 0. As i starts at 1, RGB has a
                // left neighbour from i = 4.
                int a = i > bpp ? raw[row + i - bpp] : 0;
                int b = y > 0 ? raw[previous + i] : 0;
                int c = i > bpp && y > 0 ? raw[previous + i - bpp] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"'{name}' has an unknown row filter {filter}"),
                };
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                raw[row + i] = (byte)(raw[row + i] + add);
            }
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For a = 10, b = 20, c = 12 the estimate is 18, the
    /// distances are 8, 2 and 6, and b wins. Ties go to a, then b; another order would decode wrong
    /// pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}
