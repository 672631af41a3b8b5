/*
 * Tests how SoundManager assigns sound effects to its four channels and how volume, fades, delays
 * and device resets act on them. A test usually builds a manager with StartRig, preloads clips so
 * that their lengths are known, plays them until the channels are in the wanted state, and then
 * advances time with Step or Host.Tick. PlaySe and PlaySeIfLouder return the channel index, or
 * NotPlayed when the request is refused. Levels are in decibels: the request, effect and master
 * volumes add up, and -80 or less counts as silence. Starting is immediate for a cached clip,
 * while StopSe and volume changes wait for an update.
 */
using Velto;
using Clip = Velto.SoundManager.Clip;

namespace GumLab.Game.Tests.Sound;

public sealed class SoundEffectChannelTests : SoundTestBase
{
    /// <summary>
    /// Returned when a request is refused. It lies far outside the channel indexes 0 to 3, and it
    /// is -int.MaxValue, not int.MinValue.
    /// </summary>
    private const int NotPlayed = -2147483647;

    [Fact]
    public void ManualStart_CreatesNamedChannelsUnderTheManager()
    {
        SoundManager manager = StartRig();

        string[] names = Enumerable.Range(0, manager.transform.childCount).Select(i => manager.transform.GetChild(i).gameObject.name).ToArray();
        // Child order follows creation: both music channels first, then the four effect channels
        // whose numbers match the indexes returned by PlaySe.
        Assert.Equal(["BgmChannel0", "BgmChannel1", "SeChannel0", "SeChannel1", "SeChannel2", "SeChannel3"], names);
        for (int i = 0; i < manager.transform.childCount; i++) Assert.NotNull(manager.transform.GetChild(i).GetComponent<AudioSource>());
    }

    [Fact]
    public void PlaySe_CachedClip_StartsInTheSameCallAtTheDecibelGain()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Fx/a");

        int index = manager.PlaySe("Fx/a", -20f, false, false, 1.25f, 0f, false);

        Assert.Equal(0, index);
        AudioSource source = manager.SeChannels[0].Source;
        Assert.True(source.isPlaying);
        // The gain is 10^(dB/20), so -20 dB gives 10^-1 = 0.1.
        Assert.Equal(0.1f, source.volume, 5);
        Assert.Equal(1.25f, source.pitch);
        // The asset's own name is only the last part of the path, whereas ClipName keeps the full
        // requested name.
        Assert.Equal("a", source.clip!.name);
    }

    [Fact]
    public void PlaySe_AllChannelsPlayingOneShots_TakesTheOneEndingFirst()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Fx/a", "Fx/b", "Fx/c", "Fx/d", "Fx/long");
        Assert.Equal(0, manager.PlaySe("Fx/d", 0f, false, false, 1f, 0f, false));
        Assert.Equal(1, manager.PlaySe("Fx/long", 0f, false, false, 1f, 0f, false));
        Assert.Equal(2, manager.PlaySe("Fx/b", 0f, false, false, 1f, 0f, false));
        Assert.Equal(3, manager.PlaySe("Fx/c", 0f, false, false, 1f, 0f, false));
        // After a quarter second Fx/b has 0.75 seconds left and Fx/c has 1.25. Fx/b on channel 2
        // therefore ends first, although it was neither the first nor the last to start.
        Step(0.25f);

        int index = manager.PlaySe("Fx/a", 0f, false, false, 1f, 0f, false);

        Assert.Equal(2, index);
        Assert.Equal("Fx/a", manager.SeChannels[2].ClipName);
        Assert.Equal(new string?[] { "Fx/d", "Fx/long", "Fx/a", "Fx/c" }, manager.SeChannels.Select(c => c.ClipName));
    }

    [Fact]
    public void PlaySe_OneShotRequestedWhileItsClipWasLoading_IsTakenFirst()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Fx/a", "Fx/b", "Fx/c");
        manager.PlaySe("Fx/b", 0f, false, false, 1f, 0f, false);
        manager.PlaySe("Fx/c", 0f, false, false, 1f, 0f, false);
        // Not cached yet: its length is unknown at the request, so its estimated end is the request time.
        Assert.Equal(2, manager.PlaySe("Fx/long", 0f, false, false, 1f, 0f, false));
        Assert.True(manager.IsClipLoading("Fx/long"));
        manager.PlaySe("Fx/a", 0f, false, false, 1f, 0f, false);
        Step(0.125f);
        Assert.True(manager.SeChannels[2].Playing);

        // Fx/a on channel 3 would really end first, at 0.5 seconds. Channel 2 is still taken,
        // because its estimate was fixed at the request and is not corrected when the clip
        // finishes loading.
        Assert.Equal(2, manager.PlaySe("Fx/b", 0f, false, false, 1f, 0f, false));
    }

    [Fact]
    public void PlaySe_EveryChannelLooping_PlaysNothing()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Fx/a", "Fx/b");
        for (int i = 0; i < 4; i++) Assert.Equal(i, manager.PlaySe("Fx/a", 0f, true, false, 1f, 0f, false));
        // One second is twice the length of Fx/a. A looping channel that was given an end time
        // would look finished by now and could be taken.
        Step(1f);

        int index = manager.PlaySe("Fx/b", 0f, false, false, 1f, 0f, false);

        Assert.Equal(NotPlayed, index);
        Assert.All(manager.SeChannels, c => Assert.Equal("Fx/a", c.ClipName));
        Assert.All(manager.SeChannels, c => Assert.True(c.Source.isPlaying));
    }

    [Fact]
    public void PlaySe_StopSameWhileTheClipPlaysOnChannel2_RestartsChannel2AndLeavesChannel0Free()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Fx/a", "Fx/b", "Fx/long");
        manager.PlaySe("Fx/a", 0f, false, false, 1f, 0f, false);
        manager.PlaySe("Fx/b", 0f, false, false, 1f, 0f, false);
        Assert.Equal(2, manager.PlaySe("Fx/long", 0f, false, false, 1f, 0f, false));
        // Frees a lower channel on purpose, so that a plain search for the first free channel
        // would choose 0 instead of the one already playing the clip.
        manager.StopSe(0, 0f);
        Step(0.25f);
        Assert.False(manager.SeChannels[0].Busy);
        float before = manager.SeChannels[2].Time;
        Assert.True(before > 0.2f);

        int index = manager.PlaySe("Fx/long", 0f, false, true, 1f, 0f, false);

        Assert.Equal(2, index);
        Assert.False(manager.SeChannels[0].Busy);
        Assert.True(manager.SeChannels[2].Source.isPlaying);
        Assert.Equal(0f, manager.SeChannels[2].Time);
        // The restart must give back the old reference before or after taking the new one. A count
        // of 2 here would keep the clip from ever being evicted.
        Assert.Equal(1, manager.SeChannels[2].Clip!.ReferenceCount);
    }

    /// <summary>
    /// The three levels are added before the comparison. -70 - 5 - 5 gives exactly -80 and is
    /// refused, while -90 + 20 gives -70 and plays, so the request level alone does not decide.
    /// </summary>
    [Theory]
    [InlineData(-90f, 0f, 0f, false)]
    [InlineData(-80f, 0f, 0f, false)]
    [InlineData(-79f, 0f, 0f, true)]
    [InlineData(-70f, -5f, -5f, false)]
    [InlineData(-90f, 20f, 0f, true)]
    public void PlaySe_TotalLevelAgainstTheSilenceThreshold_IsRefusedAtOrBelowIt(float volume, float master, float se, bool played)
    {
        SoundManager manager = StartRig();
        manager.MasterVolume = master;
        manager.SeVolume = se;

        int index = manager.PlaySe("Fx/a", volume, false, false, 1f, 0f, false);

        Assert.Equal(played ? 0 : NotPlayed, index);
        Assert.Equal(played, manager.SeChannels[0].Busy);
        // A refused request does not even touch the cache.
        Assert.Equal(played ? 1 : 0, manager.Clips!.Count);
    }

    /// <summary>
    /// The level compared is volume plus seVolume against -20. In the fourth row -5 - 5 = -10 is
    /// louder and replaces; in the last, -15 - 5 = -20 is only equal and is refused.
    /// </summary>
    [Theory]
    [InlineData(0f, -10f, true)]
    [InlineData(0f, -20f, false)]
    [InlineData(0f, -25f, false)]
    [InlineData(-5f, -5f, true)]
    [InlineData(-5f, -15f, false)]
    public void PlaySeIfLouder_AllBusyAndTheClipPlaysAtMinus20_ReplacesItOnlyWhenLouder(float seVolume, float volume, bool replaced)
    {
        SoundManager manager = StartRig();
        manager.SeVolume = seVolume;
        Preload(manager, "Fx/a", "Fx/b", "Fx/long");
        manager.PlaySe("Fx/b", 0f, false, false, 1f, 0f, false);
        // Subtracting seVolume cancels the effect volume that the manager adds. With -5 the
        // request is -15, and the channel ends up at -20 in all rows.
        manager.PlaySe("Fx/long", -20f - seVolume, false, false, 1f, 0f, false);
        // A second, louder copy of the same clip. The quieter copy on channel 1 is the one to be
        // compared and replaced, and the last assertion checks that this one is left alone.
        manager.PlaySe("Fx/long", -6f - seVolume, false, false, 1f, 0f, false);
        manager.PlaySe("Fx/b", 0f, false, false, 1f, 0f, false);
        Step(0.125f);
        Assert.Equal(-20f, manager.SeChannels[1].Volume);

        int index = manager.PlaySeIfLouder("Fx/long", volume, 1f, false);

        if (replaced)
        {
            Assert.Equal(1, index);
            Assert.Equal(0f, manager.SeChannels[1].Time);
            Assert.Equal(volume + seVolume, manager.SeChannels[1].Volume);
        }
        else
        {
            Assert.Equal(NotPlayed, index);
            Assert.Equal(-20f, manager.SeChannels[1].Volume);
            Assert.True(manager.SeChannels[1].Time > 0f);
        }

        Assert.Equal(-6f, manager.SeChannels[2].Volume);
    }

    [Fact]
    public void PlaySeIfLouder_FreeChannelHoldingAFailedClip_TakesItAndLogsTheOverride()
    {
        SoundManager manager = StartRig();
        Assert.Equal(0, manager.PlaySe("Fx/missing", 0f, false, false, 1f, 0f, false));
        // The load fails in this tick. The channel becomes free but keeps the name of the failed
        // clip, which is what the override message later reports as stopped.
        Host.Tick(Dt);
        Assert.False(manager.SeChannels[0].Busy);
        Assert.Equal("Fx/missing", manager.SeChannels[0].ClipName);

        int index = manager.PlaySeIfLouder("Fx/a", -3.5f, 1f, false);

        Assert.Equal(0, index);
        // The message is compared whole, including its leading space and its spelling, so any
        // change to the log text must be made here too.
        Assert.Contains(Logs, l => l.type == LogType.Log && l.message == " Play Overrite Fx/a 0 -> 0 -3.5 stopped=Fx/missing");
    }

    [Fact]
    public void PlaySe_FailedClip_ReturnsTheChannelButNeverPlays()
    {
        SoundManager manager = StartRig();
        manager.PlaySe("Fx/missing", 0f, false, false, 1f, 0f, false);
        Step(0.25f);

        // The failure is already cached, so this call still gets a channel index but starts
        // nothing and logs no second exception.
        int index = manager.PlaySe("Fx/missing", 0f, false, false, 1f, 0f, false);

        Assert.Equal(0, index);
        Assert.False(manager.SeChannels[0].Busy);
        Assert.Equal(0, Backend.PlayingCount);
        Assert.Single(Logs, l => l.type == LogType.Exception);
    }

    [Fact]
    public void PlaySe_WithDelay_StartsAfterTheDelay()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Fx/long");

        manager.PlaySe("Fx/long", 0f, false, false, 1f, 0.5f, false);
        Step(0.5f);
        Assert.False(manager.SeChannels[0].Source.isPlaying);
        // A waiting channel counts as busy, so another request does not see it as free during the
        // delay.
        Assert.True(manager.SeChannels[0].Busy);
        // The sound is not yet running at exactly 0.5 seconds; the start is seen by an update
        // after the delay has passed.
        Step(2 * Dt);

        Assert.True(manager.SeChannels[0].Source.isPlaying);
    }

    [Fact]
    public void OneShot_EndsOnItsOwn_FreesTheChannelAndItsReference()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Fx/a");
        manager.PlaySe("Fx/a", 0f, false, false, 1f, 0f, false);
        Clip clip = manager.SeChannels[0].Clip!;
        // Fx/a lasts 0.5 seconds, so this stops one frame short of its end. The two frames below
        // carry it past the end and let an update notice.
        Step(0.5f - Dt);
        Assert.True(manager.SeChannels[0].Busy);

        Step(2 * Dt);

        Assert.False(manager.SeChannels[0].Busy);
        Assert.Null(manager.SeChannels[0].Clip);
        Assert.False(clip.Referenced);
    }

    [Fact]
    public void OneShot_EndingBeforeAnUpdateSawItMove_KeepsTheChannelBusyUntilTaken()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Fx/tiny", "Fx/long", "Fx/a");
        manager.PlaySe("Fx/long", 0f, false, false, 1f, 0f, false);
        Assert.Equal(1, manager.PlaySe("Fx/tiny", 0f, false, false, 1f, 0f, false));
        Step(1f);
        Assert.False(manager.SeChannels[1].Source.isPlaying);
        // The source has stopped, but no update saw its position advance, so the channel does not
        // treat this as an end and stays busy.
        Assert.True(manager.SeChannels[1].Busy);
        manager.PlaySe("Fx/long", 0f, false, false, 1f, 0f, false);
        manager.PlaySe("Fx/long", 0f, false, false, 1f, 0f, false);

        // The other three channels hold Fx/long, so the pool is full. The tiny clip has the
        // earliest estimated end, and its channel is reclaimed that way.
        Assert.Equal(1, manager.PlaySe("Fx/a", 0f, false, false, 1f, 0f, false));
    }

    [Fact]
    public void StopSe_ByNameWithFade_FadesOnlyThatClipToSilenceAndStops()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Fx/long", "Fx/d");
        manager.PlaySe("Fx/long", 0f, true, false, 1f, 0f, false);
        manager.PlaySe("Fx/d", 0f, false, false, 1f, 0f, false);
        manager.PlaySe("Fx/long", -10f, false, false, 1f, 0f, false);
        Step(Dt);

        manager.StopSe("Fx/long", 0.5f);
        Step(0.25f);
        // The fade runs linearly in decibels towards -80, each channel from its own level.
        // Halfway, 0 has reached -40 and -10 has reached -10 - 35 = -45.
        Assert.Equal(-40f, manager.SeChannels[0].Volume, 3);
        Assert.Equal(-45f, manager.SeChannels[2].Volume, 3);
        // The additional frame lets an update pass the end of the fade and stop the channels.
        Step(0.25f + Dt);

        Assert.False(manager.SeChannels[0].Busy);
        Assert.False(manager.SeChannels[2].Busy);
        Assert.True(manager.SeChannels[1].Source.isPlaying);
    }

    [Fact]
    public void StopSe_InstantFadeAndAFrameWithoutTime_StopsAtTheNextTimedFrameWithoutLosingTheLevel()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Fx/long");
        manager.PlaySe("Fx/long", -6f, true, false, 1f, 0f, false);

        manager.StopSe(0, 0f);
        // Fade duration and frame time are both zero, a case where dividing one by the other gives
        // NaN. The level must hold at -6 and the sound must go on until a frame with time in it.
        Host.Tick(0f);
        Assert.True(manager.SeChannels[0].Source.isPlaying);
        Assert.Equal(-6f, manager.SeChannels[0].Volume);
        Host.Tick(Dt);

        Assert.False(manager.SeChannels[0].Busy);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void StopSe_ChannelBaseVolumeBelowSilence_StillStops(float fadeDuration)
    {
        SoundManager manager = StartRig();
        // Raises -90 to an audible -70, so the request is accepted although the channel's own
        // level is already below the -80 fade target.
        manager.MasterVolume = 20f;
        Preload(manager, "Fx/long");
        Assert.Equal(0, manager.PlaySe("Fx/long", -90f, true, false, 1f, 0f, false));
        Step(Dt);
        Assert.True(manager.SeChannels[0].Source.isPlaying);

        manager.StopSe(0, fadeDuration);
        // A single frame must be enough even for the half-second fade, because the starting level
        // is already past the target and there is nothing left to fade.
        Step(Dt);

        Assert.False(manager.SeChannels[0].Busy);
    }

    [Fact]
    public void StopAllLoopSe_StopsLoopingChannelsOnly()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Fx/long");
        manager.PlaySe("Fx/long", 0f, true, false, 1f, 0f, false);
        manager.PlaySe("Fx/long", 0f, false, false, 1f, 0f, false);

        // Acts within the call, so no step follows. Both channels share one clip, and its count
        // falls from 2 to 1, not to 0.
        manager.StopAllLoopSe();

        Assert.False(manager.SeChannels[0].Busy);
        Assert.True(manager.SeChannels[1].Busy);
        Assert.Equal(1, manager.SeChannels[1].Clip!.ReferenceCount);
    }

    /// <summary>
    /// The two indexes directly outside the valid range of 0 to 3.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void ChannelOperations_IndexOutsideThePool_AreIgnored(int index)
    {
        SoundManager manager = StartRig();
        Preload(manager, "Fx/long");
        manager.PlaySe("Fx/long", -6f, false, false, 1f, 0f, false);

        manager.SetSePitch(index, 2f);
        manager.SetSeVolume(index, -30f);
        manager.StopSe(index, 0f);
        // Volume changes and stops only show after an update, so without this step a wrongly
        // accepted index could go unnoticed.
        Step(Dt);

        Assert.True(manager.SeChannels[0].Source.isPlaying);
        Assert.Equal(-6f, manager.SeChannels[0].Volume);
        Assert.Equal(1f, manager.SeChannels[0].Source.pitch);
    }

    [Fact]
    public void SetSeVolume_SetsTheChannelLevelAtTheNextUpdate()
    {
        SoundManager manager = StartRig();
        manager.SeVolume = -4f;
        Preload(manager, "Fx/long");
        manager.PlaySe("Fx/long", -6f, false, false, 1f, 0f, false);

        manager.SetSeVolume(0, -30f);
        Step(Dt);

        // The new level replaces the -6 of the request and the effect volume is added again: -30 -
        // 4 = -34.
        Assert.Equal(-34f, manager.SeChannels[0].Volume);
        Assert.Equal(SoundManager.FromDecibel(-34f), manager.SeChannels[0].Source.volume, 6);
    }

    [Fact]
    public void DeviceReset_LoopingChannelResumesWhereItWasAndOneShotEnds()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Fx/long");
        manager.PlaySe("Fx/long", 0f, true, false, 1f, 0f, false);
        manager.PlaySe("Fx/long", 0f, false, false, 1f, 0f, false);
        Step(1f);
        float seen = manager.SeChannels[0].Time;

        manager.ResetAudioDevice();
        // The reset silences looping and one-shot sounds alike; the tick below decides which of
        // them comes back.
        Assert.Equal(0, Backend.PlayingCount);
        Host.Tick(Dt);

        // It restarts at the position its last update saw (one frame before the reset) and plays on for this frame.
        Assert.True(manager.SeChannels[0].Source.isPlaying);
        Assert.Equal(seen, manager.SeChannels[0].Time, 4);
        Assert.False(manager.SeChannels[1].Busy);
        // The one-shot is not restarted, and its channel also lets go of the clip so that the
        // cache can evict it.
        Assert.Null(manager.SeChannels[1].Clip);
        Step(0.5f);
        Assert.True(manager.SeChannels[0].Source.isPlaying);
    }

    [Fact]
    public void MasterVolumeFade_RunsLinearlyAndSettingTheMasterVolumeCancelsIt()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Fx/long");
        manager.PlaySe("Fx/long", 0f, false, false, 1f, 0f, false);

        manager.FadeMasterVolume(-80f, 1f);
        Step(0.5f);
        // Half of a one-second fade from 0 to -80 gives -40, and the playing channel follows
        // because the master volume is added to its level.
        Assert.Equal(-40f, manager.MasterVolume, 3);
        Assert.Equal(-40f, manager.SeChannels[0].Volume, 3);
        manager.MasterVolume = 0f;
        // A fade still running would pull the master volume below 0 again in this step.
        Step(Dt);

        Assert.Equal(0f, manager.MasterVolume);
        Assert.Equal(0f, manager.SeChannels[0].Volume);
        Assert.Equal(1f, manager.SeChannels[0].Source.volume);
    }

    [Fact]
    public void Destroy_DisposesChannelsAndClearsTheInstance()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Fx/long");
        manager.PlaySe("Fx/long", 0f, true, false, 1f, 0f, false);
        // Kept in a local because the channels are disposed with the manager, and the source is
        // checked after that.
        AudioSource source = manager.SeChannels[0].Source;

        EngineObject.Destroy(manager.gameObject);
        // The assertions need this tick, in which the destruction takes effect.
        Host.Tick(Dt);

        Assert.Null(SoundManager.Instance);
        Assert.False(source.Exists());
        Assert.Null(manager.Clips);
    }
}
