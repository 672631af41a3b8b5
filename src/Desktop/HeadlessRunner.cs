using GumLab.Boot;

namespace GumLab.Desktop;

/// <summary>Runs the game without a window: fixed 1/60 s frames, then saves and exits.</summary>
public static class HeadlessRunner
{
    public static int Run(HostOptions options)
    {
        using GameHost host = GameHost.Start(options.ToGameHostOptions());
        int frames = options.Frames ?? 600;
        host.Step(frames);
        host.Save();
        Debug.Log($"Headless run of {frames} frames done; settings saved to {SettingsStore.FilePath}");
        return ReportErrors(host);
    }

    /// <summary>1 and a line on standard error when anything was logged as an error, else 0.</summary>
    public static int ReportErrors(GameHost host)
    {
        if (host.ErrorCount == 0) return 0;
        Console.Error.WriteLine($"GumLab: {host.ErrorCount} error(s) during the run; the first: {host.Errors.First()}");
        return 1;
    }
}
