namespace GumLab.Engine;

/// <summary>Decoded sound: 16-bit samples, interleaved by channel.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, short[] samples, int channels, int frequency)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        Data = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>Interleaved 16-bit samples.</summary>
    public short[] Data { get; }

    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int samples => Data.Length / channels;

    /// <summary>Seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>The host audio backend's own object for this clip.</summary>
    public object? NativeHandle { get; set; }
}
