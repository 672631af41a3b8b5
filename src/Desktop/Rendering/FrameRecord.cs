using System.Runtime.InteropServices;

namespace GumLab.Desktop.Rendering;

/// <summary>
/// The bytes of everything a picture is drawn from (matrices, instances, material values, vertices, texts): when a
/// frame's record is the same as the one the picture was drawn from, the picture is still right and is kept.
/// </summary>
internal sealed class FrameRecord
{
    private byte[] data = new byte[4096];

    public int Length { get; private set; }

    public bool IsEmpty => Length == 0;

    public ReadOnlySpan<byte> Bytes => data.AsSpan(0, Length);

    public void Clear() => Length = 0;

    public void Add<T>(T value) where T : unmanaged => Add(MemoryMarshal.CreateReadOnlySpan(ref value, 1));

    public void Add<T>(ReadOnlySpan<T> values) where T : unmanaged => Add(MemoryMarshal.AsBytes(values));

    public void Add(ReadOnlySpan<byte> bytes)
    {
        Ensure(Length + bytes.Length);
        bytes.CopyTo(data.AsSpan(Length));
        Length += bytes.Length;
    }

    public void Add(string? text)
    {
        Add(text?.Length ?? -1);
        if (text is not null) Add(text.AsSpan());
    }

    public bool SameAs(FrameRecord other) => Length == other.Length && Bytes.SequenceEqual(other.Bytes);

    /// <summary>Makes <paramref name="other"/> hold the same bytes.</summary>
    public void CopyTo(FrameRecord other)
    {
        other.Ensure(Length);
        Bytes.CopyTo(other.data);
        other.Length = Length;
    }

    private void Ensure(int size)
    {
        if (data.Length >= size) return;
        Array.Resize(ref data, Math.Max(size, data.Length * 2));
    }
}
