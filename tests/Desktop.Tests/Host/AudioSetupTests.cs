using GumLab.Desktop.Audio;
using GumLab.Desktop.Tests.Window;

namespace GumLab.Desktop.Tests.Host;

// The sound device is one per process, like the window: opening it here while a window test plays sound on it
// would use the sound library from two threads at once.
[Collection(WindowCollection.NAME)]
public sealed class AudioSetupTests : IDisposable
{
    private readonly SceneRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Install_Mute_KeepsSimulatedClock()
    {
        RaylibAudioBackend? device = AudioSetup.Install(mute: true, verbose: false, out string? message);

        Assert.Null(device);
        Assert.IsType<SimulatedAudioBackend>(AudioSettings.Backend);
        Assert.NotNull(message);
    }

    [Fact]
    public void Install_NoMute_DeviceOrSilentWithTheMessage()
    {
        RaylibAudioBackend? device = AudioSetup.Install(mute: false, verbose: false, out string? message);
        try
        {
            if (device is null)
            {
                Assert.IsType<SimulatedAudioBackend>(AudioSettings.Backend);
                Assert.Equal("Audio: no sound device; running silent on a simulated clock.", message);
            }
            else
            {
                Assert.Same(device, AudioSettings.Backend);
                Assert.Equal("raylib", AudioSettings.Backend.Description);
                Assert.Null(message);
            }
        }
        finally
        {
            device?.Dispose();
        }
    }
}
