namespace GumLab.Desktop.Audio;

/// <summary>The sound device of a window run (none when muted or none opened) and what its set-up had to say.</summary>
public sealed record WindowSound(RaylibAudioBackend? Device, string? Message)
{
    /// <summary>No device: the games play on the simulated clock.</summary>
    public static WindowSound Silent { get; } = new(null, null);

    /// <summary><paramref name="options"/> with the game's sound on this device.</summary>
    public GumLab.Hosting.GameHostOptions For(GumLab.Hosting.GameHostOptions options) => options.PlayOn(Device);

    /// <summary>Says what the set-up had to say in the log of the run entered.</summary>
    public void Tell()
    {
        if (Message is not null) Debug.Log(Message);
    }
}
