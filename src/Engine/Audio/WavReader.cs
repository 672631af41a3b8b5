/*
 * Converts WAV bytes to 16-bit samples and back. Read walks the chunks after the 12-byte header,
 * keeps the format fields and the data bytes, and checks them only after the walk, so the two
 * chunks may come in either order. Other chunks are skipped, and where one of these two repeats,
 * the last one counts. Write puts a fixed 44-byte header in front of the samples.
 */
using System.Buffers.Binary;

namespace GumLab.Engine;

/// <summary>Reads PCM WAV files (8 or 16 bit, any channel count) into an <see cref="AudioClip"/>.</summary>
public static class WavReader
{
    public static AudioClip Read(string name, byte[] bytes)
    {
        ReadOnlySpan<byte> b = bytes;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a RIFF/WAVE file");
        int pos = 12;
        int channels = 0, rate = 0, bits = 0, format = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        while (pos + 8 <= b.Length)
        {
            ReadOnlySpan<byte> id = b.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(pos + 4, 4));
            // A negative size, or one that runs past the end, is cut to the bytes that remain, so
            // a truncated file still yields its samples. The sum is made in long because a size
            // near the int limit would overflow.
            if (size < 0 || pos + 8 + (long)size > b.Length) size = b.Length - pos - 8;
            ReadOnlySpan<byte> body = b.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException($"{name}: short fmt chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = body;
                haveData = true;
            }

            // Chunks are padded to an even length and size leaves out the pad byte: a 5-byte body
            // moves pos by 14.
            pos += 8 + size + (size & 1);
        }

        // Without a fmt chunk, format is still 0, so such a file is rejected here.
        if (format != 1 && format != 0xFFFE) throw new InvalidDataException($"{name}: only PCM WAV is supported (format {format})");
        if (channels <= 0 || rate <= 0) throw new InvalidDataException($"{name}: missing or bad fmt chunk");
        if (!haveData) throw new InvalidDataException($"{name}: no data chunk");
        short[] samples;
        switch (bits)
        {
            case 16:
                // The division drops an odd last byte: 7 bytes give 3 samples.
                samples = new short[data.Length / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]);
                break;
            case 8:
                samples = new short[data.Length];
                // 8-bit samples are unsigned around 128: 0 becomes -32768, 128 becomes 0 and 255
                // becomes 32512.
                for (int i = 0; i < samples.Length; i++) samples[i] = (short)((data[i] - 128) << 8);
                break;
            default:
                throw new InvalidDataException($"{name}: {bits}-bit samples are not supported (8 or 16)");
        }

        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>Writes 16-bit PCM WAV bytes (for tools and tests).</summary>
    public static byte[] Write(short[] samples, int channels, int frequency)
    {
        int dataBytes = samples.Length * 2;
        byte[] bytes = new byte[44 + dataBytes];
        Span<byte> s = bytes;
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes of the file, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        // Bytes per second: 44100 Hz in stereo gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return bytes;
    }
}
