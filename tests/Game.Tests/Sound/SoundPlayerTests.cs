/*
 * Checks that the sound player turns its clip list and its volume and pitch ranges into effect
 * requests on the running sound manager, on being enabled or, if manual, on Play. The helper
 * returns an inactive player, so a test decides when enabling happens.
 */
using Velto;
using Channel = Velto.SoundManager.Channel;

namespace GumLab.Game.Tests.Sound;

public sealed class SoundPlayerTests : SoundTestBase
{
    private static SoundPlayer AddPlayer(bool manual, params string[] names)
    {
        var go = new GameObject("Player");
        // Inactive before the component is added, so that OnEnable cannot run while the fields are
        // still unset.
        go.SetActive(false);
        SoundPlayer player = go.AddComponent<SoundPlayer>();
        player.clipNames.AddRange(names);
        player.manual = manual;
        player.volumeMin = -12f;
        player.volumeMax = -6f;
        player.pitchMin = 0.8f;
        player.pitchMax = 1.2f;
        return player;
    }

    [Fact]
    public void OnEnable_NotManual_PlaysOneOfItsClipsWithinItsRanges()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Fx/long", "Fx/d");
        SoundPlayer player = AddPlayer(false, "Fx/long", "Fx/d");

        player.gameObject.SetActive(true);

        // Read without a frame in between: the clips are preloaded, so enabling starts one at
        // once. The choice is random, so only membership and ranges can be checked.
        Channel channel = manager.SeChannels[0];
        Assert.True(channel.Source.isPlaying);
        Assert.Contains(channel.ClipName, new[] { "Fx/long", "Fx/d" });
        Assert.InRange(channel.BaseVolume, -12f, -6f);
        Assert.InRange(channel.Source.pitch, 0.8f, 1.2f);
        Assert.False(channel.Looping);
    }

    [Fact]
    public void OnEnable_Manual_PlaysNothingUntilPlay()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Fx/long");
        SoundPlayer player = AddPlayer(true, "Fx/long");

        player.gameObject.SetActive(true);
        Assert.False(manager.SeChannels[0].Busy);
        player.Play();
        player.Play();

        // stopSame: the second play restarts the first channel.
        Assert.True(manager.SeChannels[0].Busy);
        Assert.False(manager.SeChannels[1].Busy);
    }

    [Fact]
    public void Play_WithoutARunningManagerOrClips_DoesNothing()
    {
        // No rig exists yet, so this call finds no manager and must simply return.
        SoundPlayer orphan = AddPlayer(true, "Fx/long");
        orphan.Play();
        SoundManager manager = StartRig();
        SoundPlayer empty = AddPlayer(true);

        empty.Play();

        Assert.All(manager.SeChannels, c => Assert.False(c.Busy));
        // An empty clip cache shows that the calls did not even request a load.
        Assert.Equal(0, manager.Clips!.Count);
    }
}
