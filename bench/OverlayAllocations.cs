using GumLab.Hosting;
using GumLab.Sdk.Desktop;
using Velto.HyperCasual;

namespace GumLab.Bench;

/// <summary>
/// --overlay: the shipped game headless from a fresh data folder, with the bytes the game's frames allocate counted in
/// each state, frame by frame: the level alone, the interstitial card shown, the card closed, the debug menu and the
/// frame-time view shown, both hidden again, and the level alone once more. Run: dotnet run -c Release --project bench -- --overlay
/// </summary>
public static class OverlayAllocations
{
    public static void Run(int frames = 600)
    {
        string data = Path.Combine(Path.GetTempPath(), "gumlab-bench-overlay-" + Environment.ProcessId);
        try
        {
            using GameHost host = GameHost.Start(new GameHostOptions { DataDirectory = data, LogToStandardError = false, RandomSeed = 1, OutsideServices = DesktopServices.Opener() });
            using EngineRun.EnteredScope entered = host.Enter();
            host.WaitForLevel(240);
            SystemService service = host.Root!.GetComponentInChildren<SystemService>()!;
            host.StepUntil(() => service.InterstitialReady, 600);
            // A minute and a half of play first: the level's passers-by have loaded every clip they play by then.
            host.Step(90 * 60);
            Console.WriteLine(Measure(host, "level alone", frames));
            HouseAdNetwork ads = host.OutsideServices.HouseAds();
            service.StartCoroutine(service.CoTryShowInterstitial(0f));
            host.Step();
            if (!ads.IsShowingFullscreenAd) throw new InvalidOperationException("the card did not show");
            Console.WriteLine(Measure(host, "interstitial card shown", frames));
            while (!ads.CloseFullscreenAd()) host.Step();
            Console.WriteLine(Measure(host, "card closed", frames));
            service.ShowDebugMenu();
            service.SetEnableFpsView(true);
            Console.WriteLine(Measure(host, "debug menu and frame-time view shown", frames));
            service.DebugMenu!.Hide();
            service.SetEnableFpsView(false);
            Console.WriteLine(Measure(host, "menu and view hidden", frames));
            Console.WriteLine(Measure(host, "level alone again", frames));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames, each measured on its own: how many allocated at all, and how much.</summary>
    private static string Measure(GameHost host, string state, int frames)
    {
        host.Step(60);
        long total = 0;
        long most = 0;
        int allocating = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            most = Math.Max(most, bytes);
            if (bytes > 0) allocating++;
        }

        return $"{state}: {allocating} of {frames} frames allocated, {total} bytes in all (the most in one frame {most})";
    }
}
