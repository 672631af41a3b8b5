using GumLab.Hosting;
using GumLab.Replay;

namespace GumLab.Desktop;

/// <summary>Runs the game without a window: fixed 1/60 s frames, then saves and exits.</summary>
public static class HeadlessRunner
{
    public static int Run(HostOptions options)
    {
        if (options.Replay is { } recording) return Replay(options, recording);
        if (options.Playable is not null) return PlayableSession.Run(options, null);
        using GameHost host = GameHost.Start(options.ToGameHostOptions());
        using EngineRun.EnteredScope entered = host.Enter();
        int frames = options.Frames ?? 600;
        host.Step(frames);
        host.Save();
        Debug.Log($"Headless run of {frames} frames done; settings saved to {SettingsStore.FilePath}");
        return ReportErrors(host);
    }

    /// <summary>--replay FILE --headless: plays the recording, prints how it ended; 0 when the level completed, else 1.</summary>
    public static int Replay(HostOptions options, string file)
    {
        if (LoadRecording(file) is not { } recording) return 1;
        ReplayResult result;
        try
        {
            result = GestureReplayer.Run(recording, options.ToIsolatedGameHostOptions());
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"GumLab: cannot replay '{file}': {e.Message}");
            return 1;
        }

        return ReportReplay(result);
    }

    /// <summary>Reads a recording, or says on standard error what is wrong with it (file and line) and gives none.</summary>
    public static GestureRecording? LoadRecording(string file)
    {
        try
        {
            return GestureRecording.Load(file);
        }
        catch (GestureFormatException e)
        {
            Console.Error.WriteLine("GumLab: bad gesture recording: " + e.Message);
            return null;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("GumLab: " + e.Message);
            return null;
        }
    }

    /// <summary>Prints the replay's summary (standard output when it completed, standard error when not) and gives its exit code.</summary>
    public static int ReportReplay(ReplayResult result)
    {
        if (result.Errors.Count > 0) Console.Error.WriteLine($"GumLab: {result.Errors.Count} error(s) during the replay; the first: {result.Errors[0]}");
        if (result.Completed)
        {
            Console.WriteLine(result.Summary);
            return 0;
        }

        Console.Error.WriteLine("GumLab: " + result.Summary);
        return 1;
    }

    /// <summary>1 and a line on standard error when anything was logged as an error, else 0.</summary>
    public static int ReportErrors(GameHost host)
    {
        if (host.ErrorCount == 0) return 0;
        Console.Error.WriteLine($"GumLab: {host.ErrorCount} error(s) during the run; the first: {host.Errors.First()}");
        return 1;
    }
}
