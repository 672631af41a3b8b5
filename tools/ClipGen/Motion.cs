namespace GumLab.Tools.ClipGen;

/// <summary>One clip to make: a pose for every time, its length, key rate and blinks.</summary>
internal sealed class Motion
{
    public Motion(string name, string description, float length, float frameRate, Func<float, Pose> sample, params float[] blinks)
    {
        Name = name;
        Description = description;
        Length = length;
        FrameRate = frameRate;
        Sample = sample;
        Blinks = blinks;
    }

    public string Name { get; }

    public string Description { get; }

    public float Length { get; }

    public float FrameRate { get; }

    public bool Loop { get; init; } = true;

    public Func<float, Pose> Sample { get; }

    /// <summary>Times at which the eyes are shut for a moment.</summary>
    public float[] Blinks { get; }
}
