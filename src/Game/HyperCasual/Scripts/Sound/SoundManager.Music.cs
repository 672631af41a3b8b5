namespace Velto;

public sealed partial class SoundManager
{
    /// <summary>Either music channel is playing.</summary>
    public bool BgmPlaying => bgmChannels is not null && (bgmChannels[0].Playing || bgmChannels[1].Playing);

    /// <summary>The clip name on the current music channel.</summary>
    public string? BgmName => bgmChannels?[1 - nextBgmChannelIndex].ClipName;

    /// <summary>The current music channel is playing and loops.</summary>
    public bool BgmLooping => bgmChannels is not null && bgmChannels[1 - nextBgmChannelIndex] is { Playing: true, Looping: true };

    /// <summary>
    /// Plays a piece of music on the other music channel: the current piece fades out over
    /// <paramref name="fadeOutDuration"/>, the new one starts <paramref name="overlapDuration"/> seconds before that
    /// fade ends (<see cref="OverlapDurationUntilEnd"/>: when the current piece ends) and fades in over
    /// <paramref name="fadeInDuration"/>. With <paramref name="ignoreSame"/> the piece already current is kept.
    /// </summary>
    public void PlayBgm(string? name, float volume, bool loop, float fadeOutDuration, float fadeInDuration, float overlapDuration, bool ignoreSame)
    {
        if (masterVolume + bgmVolume + volume <= silenceDb) return;
        ChangeBgm(name, volume, loop, fadeOutDuration, fadeInDuration, overlapDuration, ignoreSame);
    }

    /// <summary>Queues a piece of music that starts when the current one ends (never while it loops).</summary>
    public void ReserveBgm(string name, float volume, bool loop, float fadeInDuration, bool ignoreSame)
    {
        if (masterVolume + bgmVolume + volume <= silenceDb) return;
        ChangeBgm(name, volume, loop, 0f, fadeInDuration, OverlapDurationUntilEnd, ignoreSame);
    }

    /// <summary>Fades the current music out over <paramref name="fadeDuration"/> seconds.</summary>
    public void StopBgm(float fadeDuration) => ChangeBgm(null, 0f, false, fadeDuration, 0f, 0f, false);

    private void ChangeBgm(string? name, float volume, bool loop, float fadeOut, float fadeIn, float overlap, bool ignoreSame)
    {
        if (bgmChannels is null || clipManager is null) return;
        if (ignoreSame && string.Equals(name, BgmName, StringComparison.Ordinal)) return;
        if (bgmReserved)
        {
            // A reserved piece has not started yet, and the piece still playing sits on the other channel. Drop
            // the reservation so that this change acts on the music that is heard (a stop really stops it, a new
            // reservation queues behind it instead of cutting it off).
            bgmChannels[1 - nextBgmChannelIndex].StopImmediately();
            nextBgmChannelIndex = 1 - nextBgmChannelIndex;
            bgmReserved = false;
        }

        if (float.IsNegativeInfinity(overlap))
        {
            bgmReserved = true;
            overlap = 0f;
            fadeOut = 0f;
        }
        else
        {
            bgmReserved = false;
            Channel old = bgmChannels[1 - nextBgmChannelIndex];
            if (old.Busy)
            {
                old.Stop(fadeOut, silenceDb);
            }
            else
            {
                fadeOut = 0f;
                if (overlap > 0f) overlap = 0f;
            }
        }

        if (!string.IsNullOrEmpty(name))
        {
            Clip clip = clipManager.Load(name, false);
            bgmChannels[nextBgmChannelIndex].RequestPlay(clip, volume, bgmVolume + masterVolume, loop, 1f, fadeOut - overlap, fadeIn, bgmReserved, silenceDb, false);
        }

        nextBgmChannelIndex = 1 - nextBgmChannelIndex;
    }
}
