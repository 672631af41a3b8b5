/*
 * Draws 16-bit samples as a colour spectrogram and writes it as a PNG without an image library.
 * WriteSpectrogram windows overlapping or spaced slices, has Transform turn each into frequencies
 * in place, and colours one pixel column per slice. Png then compresses the finished rows and
 * frames them through Chunk and Crc. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace GumLab.SoundGen;

/// <summary>Checks by eye: an optional spectrogram picture of each sound.</summary>
internal static class Analysis
{
    /// <summary>
    /// Must be a power of two for Transform. At 22050 samples a second one bin spans about 43 Hz.
    /// </summary>
    private const int Fft = 512;

    /// <summary>A spectrogram (time to the right, 0 to 11 kHz upwards, 72 dB of range) as a PNG.</summary>
    public static void WriteSpectrogram(string path, short[] s)
    {
        // About 600 columns whatever the length.
        int hop = Math.Max(8, (s.Length - Fft) / 600);
        // For 44100 samples the hop is 43588 / 600 = 72 and there are 606 columns. A sound shorter
        // than the window still gets one column, padded with zeros.
        int columns = Math.Max(1, (s.Length - Fft) / hop + 1);
        int rows = Fft / 2;
        // Each row starts with a PNG filter byte, left at 0 for "no filter", followed by three
        // bytes per pixel.
        var pixels = new byte[rows * (1 + columns * 3)];
        var buffer = new Complex[Fft];
        for (int c = 0; c < columns; c++)
        {
            for (int i = 0; i < Fft; i++)
            {
                int k = c * hop + i;
                // A Hann window fades both ends of the slice, so that the cuts do not smear energy
                // across the bins.
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (Fft - 1));
                buffer[i] = new Complex(k < s.Length ? s[k] / 32768.0 * w : 0, 0);
            }

            Transform(buffer);
            for (int bin = 0; bin < rows; bin++)
            {
                // A full-scale sine peaks at Fft / 4 after the Hann window, so dividing by that
                // puts it at 0 dB.
                double db = Db(buffer[bin].Magnitude / (Fft / 4.0));
                double v = Math.Clamp((db + 72) / 72, 0, 1);
                // Bin 0 goes to the bottom row.
                int row = rows - 1 - bin;
                int o = row * (1 + columns * 3) + 1 + c * 3;
                // Red rises first, then green, then blue: v = 0.5 (-36 dB) gives 204, 76, 20, and
                // v = 1 gives white.
                pixels[o] = (byte)(255 * Math.Clamp(v * 1.6, 0, 1));
                pixels[o + 1] = (byte)(255 * Math.Clamp(v * 1.6 - 0.5, 0, 1));
                pixels[o + 2] = (byte)(255 * Math.Clamp(v * 3 - 2, 0, 1) + 80 * (1 - v) * v);
            }
        }

        File.WriteAllBytes(path, Png(columns, rows, pixels));
    }

    /// <summary>
    /// The floor keeps silence at -180 dB instead of minus infinity.
    /// </summary>
    private static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-9));

    private static void Transform(Complex[] a)
    {
        int n = a.Length;
        // Bit-reversal reordering, needed by the in-place passes below. With n = 8, i = 1 pairs
        // with j = 4; the i < j test swaps each pair once.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }

        // Merges transforms of half the length into longer ones, doubling until the whole array is
        // covered.
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            var wl = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (int i = 0; i < n; i += len)
            {
                Complex w = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    Complex u = a[i + k];
                    Complex v = a[i + k + len / 2] * w;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    w *= wl;
                }
            }
        }
    }

    private static byte[] Png(int width, int height, byte[] filteredRows)
    {
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel and, next, colour type 2 (RGB); the last three header bytes stay
        // 0.
        header[8] = 8;
        header[9] = 2;
        Chunk(output, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            // The compressor must be disposed before ToArray, or the end of the stream would be
            // missing; leaveOpen keeps the buffer usable.
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(filteredRows);
            Chunk(output, "IDAT", packed.ToArray());
        }

        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        output.Write(len);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers type and data but not the length. Crc leaves the starting value and
        // final inversion to the caller, so the two calls can be chained.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        output.Write(len);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }

        return crc;
    }
}
