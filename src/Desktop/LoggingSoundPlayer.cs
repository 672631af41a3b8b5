using Tessaron;

namespace GumLab.Desktop;

/// <summary>
/// Stand-in sound player of the desktop host while the main scene has no sound engine: it only logs what would
/// play. The host adds it when the scene has no <see cref="ISoundPlayer"/>.
/// </summary>
public sealed class LoggingSoundPlayer : Behaviour, ISoundPlayer
{
    private int next;

    public int PlaySe(string name, float volume, bool loop, bool stopSame, float pitch, float delay, bool useNativeAudio)
    {
        Debug.Log($"[sound] {name} volume {volume:0.#} dB pitch {pitch:0.##}{(loop ? " loop" : "")}");
        return next++ % 16;
    }

    public int PlaySeIfLouder(string name, float volume, float pitch, bool useNativeAudio) =>
        PlaySe(name, volume, false, false, pitch, 0f, useNativeAudio);
}
