using BenchmarkDotNet.Attributes;
using GumLab.Boot;
using Velto;
using Velto.HyperCasual;

namespace GumLab.Bench;

/// <summary>
/// The service layer's costs: one analytics event queued and written by a ready analytics SDK (a JSON line in the
/// events file of a temporary data folder), and the frame of a scene holding only the service layer with nothing
/// queued, beside the frame of an empty scene. Run: dotnet run -c Release --project bench -- --filter '*Service*'
/// </summary>
[MemoryDiagnoser]
public class ServiceBenchmarks
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "gumlab-bench-services-" + Environment.ProcessId);
    private GameHost? host;
    private SystemService? service;
    private Analytics? analytics;
    private Analytics.Param[] parameters = [];
    private Scene? empty;

    [GlobalSetup]
    public void Setup()
    {
        AudioSettings.Backend = new SimulatedAudioBackend();
        host = GameHost.Start(new GameHostOptions { ScenePath = null, DataDirectory = data, LogToStandardError = false });
        var root = new GameObject("Services");
        var kitObject = new GameObject("CpiTestKit");
        AdjustWrapper adjust = kitObject.AddComponent<AdjustWrapper>();
        CpiTestKit kit = kitObject.AddComponent<CpiTestKit>();
        typeof(CpiTestKit).GetField("adjust", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(kit, adjust);
        var soundObject = new GameObject("Sound");
        soundObject.transform.SetParent(root.transform, false);
        SoundManager sound = soundObject.AddComponent<SoundManager>();
        typeof(SoundManager).GetField("seChannelCount", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(sound, 8);
        service = root.AddComponent<SystemService>();
        typeof(SystemService).GetField("soundManager", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(service, sound);
        service.ManualStart(kit, [new AbTestEntry(0, "Flag", ["on", "off"])], null);
        for (int i = 0; i < 2000 && (service.Firebase is not { Ready: true } || adjust.Attribution is null); i++)
        {
            Thread.Sleep(1);
            host.Step();
        }

        if (service.Firebase is not { Ready: true }) throw new InvalidOperationException("the analytics SDK did not become ready");
        if (service.Data!.totalPlayTime <= 0) throw new InvalidOperationException("the service layer does not run its frames");
        host.Step(10);
        analytics = service.Analytics!;
        if (analytics.QueuedCount != 0) throw new InvalidOperationException("events are still queued");
        parameters = [new Analytics.Param("level_time", 12.5), new Analytics.Param("avg_frame_time", 1 / 60.0), new Analytics.Param("total_play_time", 345.25)];
        // The empty scene plays in a run of its own; the service layer's run goes on beside it.
        EngineRun.Begin();
        empty = new Scene("Empty");
        host.Run.Resume();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        empty?.Dispose();
        host?.Dispose();
        Directory.Delete(data, true);
    }

    /// <summary>Queued and sent at once: the ready SDK appends one JSON line to the events file.</summary>
    [Benchmark]
    public void AddEvent_ReadySdk() => analytics!.AddEvent(Analytics.EventType.LevelEnd, parameters);

    /// <summary>A frame of the scene that holds only the service layer (sound engine of 8 idle channels, kit root), nothing queued.</summary>
    [Benchmark]
    public void Frame_ServiceLayerIdle() => host!.Tick(1f / 60f);

    /// <summary>A frame of an empty scene, the engine's share of the frame above.</summary>
    [Benchmark]
    public void Frame_EmptyScene() => empty!.Tick(1f / 60f);
}
