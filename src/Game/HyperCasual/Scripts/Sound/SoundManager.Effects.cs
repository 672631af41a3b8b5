namespace Velto;

public sealed partial class SoundManager
{
    /// <summary>
    /// Plays <paramref name="name"/> on an effect channel: a free one, else the one whose one-shot ends first
    /// (looping channels are never taken). With <paramref name="stopSame"/> a channel playing the same clip is
    /// restarted instead. Returns the channel index, or <see cref="NOT_PLAYED"/> when the level is silent or every
    /// channel loops.
    /// </summary>
    public int PlaySe(string name, float volume, bool loop, bool stopSame, float pitch, float delay, bool useNativeAudio)
    {
        if (masterVolume + seVolume + volume <= silenceDb || seChannels is null || clipManager is null) return NOT_PLAYED;
        int free = -1;
        int oldest = -1;
        DateTime oldestEnd = DateTime.MaxValue;
        for (int i = 0; i < seChannels.Length; i++)
        {
            Channel channel = seChannels[i];
            if (channel.Busy)
            {
                if (stopSame && string.Equals(channel.ClipName, name, StringComparison.Ordinal))
                {
                    channel.StopImmediately();
                    free = i;
                    break;
                }

                if (channel.EstimatedEndTime < oldestEnd)
                {
                    oldestEnd = channel.EstimatedEndTime;
                    oldest = i;
                }
            }
            else if (free < 0)
            {
                free = i;
            }
        }

        int index = free >= 0 ? free : oldest;
        if (index < 0) return NOT_PLAYED;
        Clip clip = clipManager.Load(name, useNativeAudio);
        seChannels[index].RequestPlay(clip, volume, seVolume + masterVolume, loop, pitch, delay, 0f, false, silenceDb, useNativeAudio);
        return index;
    }

    /// <summary>
    /// Plays <paramref name="name"/> only on a free channel or in place of the quietest instance of the same clip
    /// that is quieter than this request. Returns the channel index or <see cref="NOT_PLAYED"/>.
    /// </summary>
    public int PlaySeIfLouder(string name, float volume, float pitch, bool useNativeAudio)
    {
        if (seChannels is null) return NOT_PLAYED;
        int taken = -1;
        float threshold = float.MaxValue;
        for (int i = 0; i < seChannels.Length; i++)
        {
            Channel channel = seChannels[i];
            if (!channel.Busy)
            {
                taken = i;
                threshold = MOST_NEGATIVE_DB;
                break;
            }

            if (string.Equals(channel.ClipName, name, StringComparison.Ordinal) && channel.Volume < threshold)
            {
                taken = i;
                threshold = channel.Volume;
            }
        }

        if (!(masterVolume + seVolume + volume > threshold)) return NOT_PLAYED;
        string? stopped = seChannels[taken].ClipName;
        seChannels[taken].StopImmediately();
        int index = PlaySe(name, volume, false, false, pitch, 0f, useNativeAudio);
        if (!string.IsNullOrEmpty(stopped) && !string.Equals(stopped, name, StringComparison.Ordinal))
            Debug.Log(" Play Overrite " + name + " " + taken + " -> " + index + " " + volume + " stopped=" + stopped);
        return index;
    }

    public void SetSePitch(int index, float pitch)
    {
        if (TryGetSeChannel(index, out Channel? channel)) channel.SetPitch(pitch);
    }

    /// <summary>Sets the channel's own level in dB directly.</summary>
    public void SetSeVolume(int index, float volume)
    {
        if (TryGetSeChannel(index, out Channel? channel)) channel.SetVolume(volume);
    }

    /// <summary>Fades out the effect channel <paramref name="index"/> over <paramref name="fadeDuration"/> seconds.</summary>
    public void StopSe(int index, float fadeDuration)
    {
        if (TryGetSeChannel(index, out Channel? channel)) channel.Stop(fadeDuration, silenceDb);
    }

    /// <summary>Fades out every effect channel playing the clip <paramref name="name"/>.</summary>
    public void StopSe(string name, float fadeDuration)
    {
        if (seChannels is null) return;
        foreach (Channel channel in seChannels)
        {
            if (string.Equals(channel.ClipName, name, StringComparison.Ordinal)) channel.Stop(fadeDuration, silenceDb);
        }
    }

    /// <summary>Stops every looping effect channel at once.</summary>
    public void StopAllLoopSe()
    {
        if (seChannels is null) return;
        foreach (Channel channel in seChannels)
        {
            if (channel.Looping) channel.StopImmediately();
        }
    }

    /// <summary>Stops every effect channel at once.</summary>
    public void StopAllSe()
    {
        if (seChannels is null) return;
        foreach (Channel channel in seChannels) channel.StopImmediately();
    }

    private bool TryGetSeChannel(int index, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Channel? channel)
    {
        channel = seChannels is not null && index >= 0 && index < seChannels.Length ? seChannels[index] : null;
        return channel is not null;
    }
}
