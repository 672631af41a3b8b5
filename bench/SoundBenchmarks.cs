using BenchmarkDotNet.Attributes;
using Velto;

namespace GumLab.Bench;

/// <summary>
/// The cost of playing an effect whose clip is cached: channel choice, the cache's move to the front, and the
/// channel's restart on the simulated-clock backend. Run: dotnet run -c Release --project bench -- --filter '*Sound*'
/// </summary>
[MemoryDiagnoser]
public class SoundBenchmarks
{
    private const string CLIP = "Sounds/Lab/hit";
    private BenchRun? run;
    private Scene? scene;
    private SoundManager? manager;

    [GlobalSetup]
    public void Setup()
    {
        run = new BenchRun();
        Resources.Root = GumLab.Hosting.GameHost.FindAssets(null) ?? throw new DirectoryNotFoundException("assets folder not found above the benchmark");
        AudioSettings.Backend = new SimulatedAudioBackend();
        scene = new Scene("SoundBench");
        var go = new GameObject("Sound");
        manager = go.AddComponent<SoundManager>();
        manager.ManualStart();
        manager.Preload(CLIP, false);
        scene.Tick(1f / 60f);
        manager.ManualUpdate(1f / 60f);
        if (manager.IsClipLoading(CLIP) || manager.PlaySe(CLIP, -6f, false, false, 1f, 0f, false) < 0)
            throw new InvalidOperationException("the benchmark clip did not load");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        scene?.Dispose();
        run?.Dispose();
    }

    /// <summary>Every channel busy: the one-shot ending first is taken and restarted.</summary>
    [Benchmark]
    public int PlaySe_CachedClip() => manager!.PlaySe(CLIP, -6f, false, false, 1f, 0f, false);

    /// <summary>The same clip already playing is restarted in place.</summary>
    [Benchmark]
    public int PlaySe_CachedClipStopSame() => manager!.PlaySe(CLIP, -6f, false, true, 1.1f, 0f, false);

    /// <summary>A quiet play, then a louder one that replaces the quietest instance of the clip.</summary>
    [Benchmark]
    public int PlaySeThenPlaySeIfLouder_CachedClip()
    {
        manager!.PlaySe(CLIP, -20f, false, false, 1f, 0f, false);
        return manager.PlaySeIfLouder(CLIP, -6f, 1f, false);
    }

    /// <summary>One frame of the manager with every channel playing.</summary>
    [Benchmark]
    public void ManualUpdate_AllChannelsPlaying() => manager!.ManualUpdate(1f / 60f);
}
