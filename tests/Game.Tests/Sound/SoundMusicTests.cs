/*
 * Checks how the sound manager starts, cross-fades, queues, stops and resumes background music.
 * Each test builds the rig, preloads its clips so that loading cannot shift a start, and makes its
 * requests; fades, delays and queued starts then advance with the host's ticks. Results are read
 * from the music channels: the first piece lands on channel 0 and a following or reserved one
 * normally on channel 1. A channel can be busy without sounding, while its piece waits.
 */
using Velto;
using Channel = Velto.SoundManager.Channel;

namespace GumLab.Game.Tests.Sound;

public sealed class SoundMusicTests : SoundTestBase
{
    /// <summary>
    /// The two fades overlap: the old piece takes 1 s to go out, and the new one starts 0.25 s
    /// before that ends, at 1 - 0.25 = 0.75 s. Its rise then lasts 2 s, so it is at its level near
    /// 2.75 s, well inside the 5 s loop.
    /// </summary>
    [Fact]
    public void PlayBgm_CrossFade_OldFadesOutIn1sNewStartsAfter075sAndReachesItsLevel2sLater()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Music/one", "Music/two");
        manager.PlayBgm("Music/one", 0f, true, 0f, 0f, 0f, false);
        Step(1f);
        Channel oldChannel = manager.BgmChannels[0];
        Channel newChannel = manager.BgmChannels[1];
        Assert.True(oldChannel.Source.isPlaying);
        Assert.Equal("Music/one", manager.BgmName);

        manager.PlayBgm("Music/two", -6f, true, 1f, 2f, 0.25f, false);
        Assert.Equal("Music/two", manager.BgmName);
        float? started = null;
        float? stopped = null;
        float? reached = null;
        float? risingFrom = null;
        for (int frame = 1; frame <= 5 * 64; frame++)
        {
            Host.Tick(Dt);
            float t = frame * Dt;
            if (started is null && newChannel.Source.isPlaying) started = t;
            if (stopped is null && !oldChannel.Busy) stopped = t;
            if (reached is null && newChannel.Source.isPlaying && newChannel.Volume >= -6f) reached = t;
            // Fades are linear in decibels down to -80, so halfway through the 1 s fade, at frame
            // 32 of 64, the old piece is at -40.
            if (frame == 32) Assert.Equal(-40f, oldChannel.Volume, 3);
            // The slope is measured over the middle second of the rise, clear of both ends: from
            // -80 to -6 is 74 dB in 2 s, so 37 dB per second.
            if (started is not null && frame == (int)MathF.Round((started.Value + 0.5f) / Dt)) risingFrom = newChannel.Volume;
            if (started is not null && frame == (int)MathF.Round((started.Value + 1.5f) / Dt)) Assert.Equal(37f, newChannel.Volume - risingFrom!.Value, 3);
            // Once at its level the channel must hold it exactly, without running past -6.
            if (reached is not null) Assert.Equal(-6f, newChannel.Volume);
        }

        Assert.Equal(1f, stopped!.Value, 3);
        Assert.InRange(started!.Value, 0.75f, 0.75f + Dt);
        Assert.InRange(reached!.Value, started.Value + 2f - Dt, started.Value + 2f + Dt);
        Assert.False(oldChannel.Source.isPlaying);
        Assert.True(manager.BgmPlaying);
        Assert.True(manager.BgmLooping);
        Assert.Equal(SoundManager.FromDecibel(-6f), newChannel.Source.volume, 6);
    }

    /// <summary>
    /// With no old piece to fade out, the fade and overlap times impose no wait. No frame runs
    /// before the check, so the start must happen inside the call itself.
    /// </summary>
    [Fact]
    public void PlayBgm_NothingPlaying_StartsAtOnceWithoutWaitingForTheFadeOut()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Music/one");

        manager.PlayBgm("Music/one", 0f, true, 1f, 0f, 0.25f, false);

        Assert.True(manager.BgmChannels[0].Source.isPlaying);
    }

    /// <summary>
    /// Only the same name with ignoreSame set leaves channel 0 playing. The same name without the
    /// flag starts again on channel 1, and a different name switches even with the flag set.
    /// </summary>
    [Theory]
    [InlineData(true, "Music/one", false)]
    [InlineData(false, "Music/one", true)]
    [InlineData(true, "Music/two", true)]
    public void PlayBgm_IgnoreSame_KeepsTheCurrentPieceOnlyForTheSameName(bool ignoreSame, string second, bool changed)
    {
        SoundManager manager = StartRig();
        Preload(manager, "Music/one", "Music/two");
        manager.PlayBgm("Music/one", 0f, true, 0f, 0f, 0f, false);
        Step(0.5f);

        manager.PlayBgm(second, 0f, true, 0f, 0f, 0f, ignoreSame);
        Step(Dt);

        Assert.Equal(!changed, manager.BgmChannels[0].Source.isPlaying);
        Assert.Equal(changed, manager.BgmChannels[1].Source.isPlaying);
    }

    /// <summary>
    /// The requested level and the music volume add up in decibels: -30 + -50 = -80, the silent end
    /// of the scale, so the request is dropped and the audible piece stays. That piece sits at 0 +
    /// -50 = -50.
    /// </summary>
    [Fact]
    public void PlayBgm_SilentLevel_LeavesTheCurrentMusicPlaying()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Music/one", "Music/two");
        manager.PlayBgm("Music/one", 0f, true, 0f, 0f, 0f, false);
        manager.BgmVolume = -50f;

        manager.PlayBgm("Music/two", -30f, true, 0f, 0f, 0f, false);
        Step(0.5f);

        Assert.Equal("Music/one", manager.BgmName);
        Assert.True(manager.BgmChannels[0].Source.isPlaying);
        Assert.Equal(-50f, manager.BgmChannels[0].Volume);
    }

    [Fact]
    public void ReserveBgm_BehindAOneShotPiece_StartsOnlyWhenItEnds()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Music/one", "Music/two");
        manager.PlayBgm("Music/one", 0f, false, 0f, 0f, 0f, false);
        Step(1f);

        manager.ReserveBgm("Music/two", 0f, true, 0f, false);
        // The 3 s piece has 2 s left here. Stopping two frames short shows the reserved piece
        // holding its channel, busy but silent; the six frames after that leave some slack for the
        // handover.
        Step(2f - 2 * Dt);
        Assert.True(manager.BgmChannels[0].Source.isPlaying);
        Assert.False(manager.BgmChannels[1].Source.isPlaying);
        Assert.True(manager.BgmChannels[1].Busy);
        Step(6 * Dt);

        Assert.False(manager.BgmChannels[0].Busy);
        Assert.True(manager.BgmChannels[1].Source.isPlaying);
        Assert.Equal("Music/two", manager.BgmName);
    }

    [Fact]
    public void ReserveBgm_BehindALoopingPiece_WaitsUntilThatPieceStops()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Music/one", "Music/two");
        manager.PlayBgm("Music/one", 0f, true, 0f, 0f, 0f, false);

        manager.ReserveBgm("Music/two", 0f, true, 0f, false);
        // Ten seconds take the 3 s piece through three full loops, so the end of a loop must not
        // count as the end of the piece.
        Step(10f);
        Assert.True(manager.BgmChannels[0].Source.isPlaying);
        Assert.False(manager.BgmChannels[1].Source.isPlaying);
        manager.BgmChannels[0].StopImmediately();
        Step(2 * Dt);

        Assert.True(manager.BgmChannels[1].Source.isPlaying);
    }

    [Fact]
    public void StopBgm_WhileAPieceIsReserved_StopsTheAudibleMusicAndDropsTheReservation()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Music/one", "Music/two");
        manager.PlayBgm("Music/one", 0f, true, 0f, 0f, 0f, false);
        manager.ReserveBgm("Music/two", 0f, true, 0f, false);
        Step(0.5f);

        // The stop has to reach both channels: a reservation left in place would start once the
        // faded piece frees its channel. Stepping 1 s covers the 0.5 s fade and leaves time for
        // such a start to show.
        manager.StopBgm(0.5f);
        Step(1f);

        Assert.False(manager.BgmPlaying);
        Assert.False(manager.BgmChannels[0].Busy);
        Assert.False(manager.BgmChannels[1].Busy);
        Assert.Equal(0, Backend.PlayingCount);
    }

    [Fact]
    public void ReserveBgm_Twice_KeepsThePlayingPieceAndQueuesTheLatest()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Music/one", "Music/two", "Fx/long");
        manager.PlayBgm("Music/one", 0f, false, 0f, 0f, 0f, false);
        manager.ReserveBgm("Fx/long", 0f, true, 0f, false);

        // The second reservation replaces the first one, not the audible piece.
        manager.ReserveBgm("Music/two", 0f, true, 0f, false);
        Step(1f);
        Assert.True(manager.BgmChannels[0].Source.isPlaying);
        // This makes 3.5 s in all, past the 3 s end of the one-shot piece.
        Step(2.5f);

        Assert.Equal("Music/two", manager.BgmName);
        Assert.True(manager.BgmPlaying);
        Assert.Single(manager.BgmChannels, c => c.Source.isPlaying && c.ClipName == "Music/two");
    }

    [Fact]
    public void StopBgm_ThenPlayBgmAtOnce_CutsTheFadingChannelAndPlaysThereWithoutCrossFade()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Music/one", "Music/two");
        manager.PlayBgm("Music/one", 0f, true, 0f, 0f, 0f, false);
        Step(0.5f);

        // No frame runs between the stop and the play, so channel 0 has only begun its 2 s fade. A
        // channel being stopped does not count as current music: it is cut and reused at once, and
        // the fade and overlap times have no effect.
        manager.StopBgm(2f);
        manager.PlayBgm("Music/two", 0f, true, 1f, 0f, 0.5f, false);

        Assert.Equal("Music/two", manager.BgmChannels[0].ClipName);
        Assert.True(manager.BgmChannels[0].Source.isPlaying);
        Assert.Equal(0f, manager.BgmChannels[0].Time);
        Assert.False(manager.BgmChannels[1].Busy);
        Step(0.5f);
        // The level is still 0 half a second later, so the new piece has not inherited the old
        // fade.
        Assert.Equal(0f, manager.BgmChannels[0].Volume);
    }

    [Fact]
    public void StopAll_FadesTheMusicOverHalfASecondAndStopsEffectsAtOnce()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Music/one", "Fx/long");
        manager.PlayBgm("Music/one", 0f, true, 0f, 0f, 0f, false);
        manager.PlaySe("Fx/long", 0f, true, false, 1f, 0f, false);

        manager.StopAll(false);
        Assert.False(manager.SeChannels[0].Busy);
        // This is 31 frames, one short of the half second, so the music must still sound; the next
        // two frames cross the end of the fade.
        Step(0.5f - Dt);
        Assert.True(manager.BgmPlaying);
        Step(2 * Dt);

        Assert.False(manager.BgmPlaying);
    }

    [Fact]
    public void DeviceReset_LoopingMusicResumesWhereItWas()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Music/one");
        manager.PlayBgm("Music/one", 0f, true, 0f, 0f, 0f, false);
        Step(4f);
        // After 4 s the 3 s piece has looped once and is about 1 s in, so a restart from the
        // beginning would show.
        float before = manager.BgmChannels[0].Time;

        AudioSettings.Reset();
        Step(Dt);

        Assert.True(manager.BgmChannels[0].Source.isPlaying);
        Assert.Equal(before, manager.BgmChannels[0].Time, 4);
    }
}
