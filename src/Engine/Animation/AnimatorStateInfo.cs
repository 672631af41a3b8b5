namespace GumLab.Engine;

/// <summary>What an <see cref="Animator"/> layer is playing: the clip, how far through it and whether it repeats.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string clipName;

    internal AnimatorStateInfo(string clipName, float normalizedTime, float length, bool loop, float speed)
    {
        this.clipName = clipName;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.loop = loop;
        this.speed = speed;
    }

    /// <summary>
    /// Play time divided by the clip's length. It keeps growing past 1 on looping clips (the integer part counts
    /// the passes) and stops at 1 on clips that play once. 0 when nothing plays.
    /// </summary>
    public float normalizedTime { get; }

    /// <summary>Clip length in seconds (0 when nothing plays).</summary>
    public float length { get; }

    public bool loop { get; }

    public float speed { get; }

    /// <summary>Whether the state plays the clip named <paramref name="name"/>.</summary>
    public bool IsName(string name) => clipName is not null && string.Equals(clipName, name, StringComparison.Ordinal);
}
