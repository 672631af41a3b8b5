using GumLab.Hosting;
using GumLab.Game.Tests.Support;
using Tessaron;
using Velto;

namespace GumLab.Game.Tests.Sound;

/// <summary>
/// A resources folder of small silent clips with known lengths, and a rig object with a sound manager and its
/// driver, so tests can step frames on the simulated-clock backend. It runs on the one game rig (<see cref="GameFixture"/>).
/// </summary>
public abstract class SoundTestBase : IDisposable
{
    /// <summary>
    /// Frame length of the sound tests: a power of two, so that delays and decibel ramps add up exactly in float
    /// arithmetic and a timing assertion can be exact to the frame (1/60 s frames drift by a frame over a second).
    /// </summary>
    protected const float Dt = 1f / 64f;

    private static readonly Lazy<string> Root = new(CreateRoot);

    protected SoundTestBase()
    {
        Game = new GameFixture(Root.Value, scene: null);
        Backend = new SimulatedAudioBackend();
        AudioSettings.Backend = Backend;
    }

    protected GameFixture Game { get; }

    protected GameHost Host => Game.Host;

    protected SimulatedAudioBackend Backend { get; }

    protected IReadOnlyList<(string message, LogType type)> Logs => Game.Host.Logs.Select(static l => (l.Message, l.Type)).ToList();

    /// <summary>Clip names of the fixture and their lengths in seconds.</summary>
    public static readonly IReadOnlyDictionary<string, float> Lengths = new Dictionary<string, float>
    {
        ["Fx/a"] = 0.5f,
        ["Fx/b"] = 1f,
        ["Fx/c"] = 1.5f,
        ["Fx/d"] = 2f,
        ["Fx/e"] = 2.5f,
        ["Fx/long"] = 10f,
        ["Fx/tiny"] = 0.005f,
        ["Music/one"] = 3f,
        ["Music/two"] = 20f,
    };

    /// <summary>Builds the rig (a sound manager with four effect channels and its driver) and runs its first frame.</summary>
    protected SoundManager StartRig()
    {
        GameObject rig = Resources.InstantiateScene("SoundRig");
        Host.Tick(Dt);
        SoundManager manager = rig.GetComponent<SoundManager>()!;
        Assert.Same(manager, SoundManager.Instance);
        return manager;
    }

    /// <summary>Requests the clips and runs a frame so that they are loaded (and cached) afterwards.</summary>
    protected void Preload(SoundManager manager, params string[] names)
    {
        manager.Preload(names, false);
        Host.Tick(Dt);
        foreach (string name in names) Assert.False(manager.IsClipLoading(name), name);
    }

    protected void Step(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) Host.Tick(Dt);
    }

    public void Dispose()
    {
        Game.Dispose();
        GC.SuppressFinalize(this);
    }

    private static string CreateRoot()
    {
        string root = Path.Combine(Path.GetTempPath(), "gumlab-sound-tests-" + Environment.ProcessId);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
                // Left for the system's temp cleaning.
            }
        };
        Directory.CreateDirectory(Path.Combine(root, "Fx"));
        Directory.CreateDirectory(Path.Combine(root, "Music"));
        const int rate = 8000;
        foreach (KeyValuePair<string, float> e in Lengths)
        {
            var samples = new short[(int)MathF.Round(e.Value * rate)];
            File.WriteAllBytes(Path.Combine(root, e.Key + ".wav"), WavReader.Write(samples, 1, rate));
        }

        File.WriteAllText(Path.Combine(root, "Fx", "text.txt"), "not a sound");
        File.WriteAllText(Path.Combine(root, "SoundRig.yaml"), """
            name: Sound
            components:
              - type: SoundManager
                seChannelCount: 4
                assetRootPath: ""
                clipCacheSize: 32
              - type: SoundRigDriver
                soundManager: ":SoundManager"
            """);
        return root;
    }
}
