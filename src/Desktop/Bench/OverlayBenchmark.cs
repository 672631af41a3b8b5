using System.Diagnostics;
using System.Globalization;
using GumLab.Hosting;
using GumLab.Sdk.Desktop;
using Velto.HyperCasual;
using Console = System.Console;
using Debug = GumLab.Engine.Debug;

namespace GumLab.Desktop;

/// <summary>
/// The --bench-overlay mode: the shipped game in the window from a fresh data folder, after a minute and a half of play,
/// in fixed 1/60 s frames drawn unthrottled, measured over the same number of frames in each of five states: the level
/// alone, the interstitial card over it, the level again once the card is closed, the debug menu open with the
/// frame-time view on, and the menu closed again. Reports each state's milliseconds per frame (game step, render and
/// present) and how many of its frames allocated anything.
/// </summary>
public static class OverlayBenchmark
{
    private const int WARM_UP_FRAMES = 30;

    public static int Run(WindowHost window, GameHost host, HostOptions options)
    {
        int frames = options.Frames ?? 300;
        window.FollowTargetFrameRate(unthrottled: true);
        // Frames through the window from the first on, so that the game starts on the window's screen.
        for (int i = 0; i < 240 && host.Level is null; i++) Frame(window, host);
        SystemService service = host.Root!.GetComponentInChildren<SystemService>()!;
        for (int i = 0; i < 600 && !service.InterstitialReady; i++) Frame(window, host);
        if (!service.InterstitialReady)
        {
            Console.Error.WriteLine("GumLab: the interstitial did not load");
            return 1;
        }

        // A minute and a half of play first (not drawn): the level's passers-by have loaded every clip they play by then.
        host.Step(90 * 60);
        var rows = new List<string> { Measure(window, host, "level alone", frames) };
        HouseAdNetwork ads = host.OutsideServices.HouseAds();
        service.StartCoroutine(service.CoTryShowInterstitial(0f));
        Frame(window, host);
        if (!ads.IsShowingFullscreenAd)
        {
            Console.Error.WriteLine("GumLab: the interstitial did not show");
            return 1;
        }

        rows.Add(Measure(window, host, "interstitial card shown", frames));
        while (!ads.CloseFullscreenAd()) Frame(window, host);
        rows.Add(Measure(window, host, "card closed", frames));
        service.ShowDebugMenu();
        service.SetEnableFpsView(true);
        rows.Add(Measure(window, host, "debug menu and frame-time view shown", frames));
        service.DebugMenu!.Hide();
        service.SetEnableFpsView(false);
        rows.Add(Measure(window, host, "menu and view hidden", frames));

        string report = "Overlay benchmark, buffer " + window.Buffer.Width.ToString(CultureInfo.InvariantCulture) + "x" + window.Buffer.Height.ToString(CultureInfo.InvariantCulture)
            + ", " + frames.ToString(CultureInfo.InvariantCulture) + " frames each: " + string.Join("; ", rows);
        Console.WriteLine(report);
        Debug.Log(report);
        return 0;
    }

    /// <summary>The frames of one state, each measured on its own: time, and how many frames allocated at all.</summary>
    private static string Measure(WindowHost window, GameHost host, string state, int frames)
    {
        for (int i = 0; i < WARM_UP_FRAMES; i++) Frame(window, host);
        long total = 0;
        int allocating = 0;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame(window, host);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            if (bytes > 0) allocating++;
        }

        clock.Stop();
        return string.Format(CultureInfo.InvariantCulture, "{0}: {1:0.00} ms a frame, {2} of {3} frames allocated ({4} bytes in all)",
            state, clock.Elapsed.TotalMilliseconds / frames, allocating, frames, total);
    }

    private static void Frame(WindowHost window, GameHost host)
    {
        window.BeginFrame(null);
        host.Step();
        window.Render(host.Scene);
        window.Present();
    }
}
