using BenchmarkDotNet.Attributes;
using GumLab.Hosting;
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
        host = GameHost.Start(new GameHostOptions { ScenePath = null, DataDirectory = data, LogToStandardError = false, OutsideServices = GumLab.Sdk.Desktop.DesktopServices.Opener() });
        using EngineRun.EnteredScope entered = host.Enter();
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
        for (int i = 0; i < 2000 && (service.Firebase is not { Ready: true } || adjust.Attribution is null); i++) host.Step();

        if (service.Firebase is not { Ready: true }) throw new InvalidOperationException("the analytics SDK did not become ready");
        if (service.Data!.totalPlayTime <= 0) throw new InvalidOperationException("the service layer does not run its frames");
        host.Step(10);
        analytics = service.Analytics!;
        if (analytics.QueuedCount != 0) throw new InvalidOperationException("events are still queued");
        parameters = [new Analytics.Param("level_time", 12.5), new Analytics.Param("avg_frame_time", 1 / 60.0), new Analytics.Param("total_play_time", 345.25)];
        // The empty scene plays in a run of its own; the service layer's run goes on beside it.
        var emptyRun = new EngineRun();
        using (emptyRun.Enter()) empty = new Scene("Empty");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (empty is not null)
        {
            empty.Dispose();
            empty.Run.End();
        }

        host?.Dispose();
        Directory.Delete(data, true);
    }

    /// <summary>Queued and sent at once: the ready SDK appends one JSON line to the events file.</summary>
    [Benchmark]
    public void AddEvent_ReadySdk()
    {
        using EngineRun.EnteredScope entered = host!.Enter();
        analytics!.AddEvent(Analytics.EventType.LevelEnd, parameters);
    }

    /// <summary>A frame of the scene that holds only the service layer (sound engine of 8 idle channels, kit root), nothing queued.</summary>
    [Benchmark]
    public void Frame_ServiceLayerIdle() => host!.Tick(1f / 60f);

    /// <summary>A frame of an empty scene, the engine's share of the frame above.</summary>
    [Benchmark]
    public void Frame_EmptyScene() => empty!.Tick(1f / 60f);
}

/// <summary>
/// The shipped game's service work of one frame with everything idle: the advertisement manager ready with its
/// interstitial loaded and the banner up, nothing queued for analytics, no overlay on the service canvas: the system
/// service's per-frame work (sound engine, clocks, advertisement manager, analytics, canvas) and the advertisement
/// network's frame step. Run: dotnet run -c Release --project bench -- --filter '*IdleServiceFrame*'
/// </summary>
[MemoryDiagnoser]
public class IdleServiceFrameBenchmarks
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "gumlab-bench-idle-services-" + Environment.ProcessId);
    private GameHost? host;
    private SystemService? service;
    private GumLab.Sdk.Desktop.HouseAdNetwork? network;

    [GlobalSetup]
    public void Setup()
    {
        host = GameHost.Start(new GameHostOptions { DataDirectory = data, LogToStandardError = false, RandomSeed = 1, OutsideServices = GumLab.Sdk.Desktop.DesktopServices.Opener() });
        using EngineRun.EnteredScope entered = host.Enter();
        host.WaitForLevel(240);
        service = host.Root!.GetComponentInChildren<SystemService>()!;
        for (int i = 0; i < 3000 && !(service.InterstitialReady && service.Firebase is { Ready: true } && service.Analytics!.QueuedCount == 0); i++) host.Step();

        if (!service.InterstitialReady) throw new InvalidOperationException("the interstitial did not load");
        host.Step(120);
        network = GumLab.Sdk.Desktop.DesktopServices.HouseAds(host.OutsideServices);
        if (service.AdPlaying || service.DebugMenu is not null) throw new InvalidOperationException("something is not idle");
        // The measured call does the frame's work: the play time grows by the frame time.
        double played = service.Data!.totalPlayTime;
        service.RunFrame();
        if (!(service.Data.totalPlayTime > played)) throw new InvalidOperationException("the service's frame did not run");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        Directory.Delete(data, true);
    }

    /// <summary>The system service's frame and the advertisement network's frame step.</summary>
    [Benchmark]
    public void ServiceWork()
    {
        using EngineRun.EnteredScope entered = host!.Enter();
        service!.RunFrame();
        network!.Tick();
    }
}
