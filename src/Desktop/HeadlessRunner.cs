namespace GumLab.Desktop;

/// <summary>Runs the game without a window: fixed 1/60 s frames, then saves and exits.</summary>
public static class HeadlessRunner
{
    public const float FRAME = 1f / 60f;

    public static int Run(HostOptions options)
    {
        using GameSession session = GameSession.Start(options);
        int frames = options.Frames ?? 600;
        for (int i = 0; i < frames; i++) session.Tick(FRAME);
        session.Save();
        Debug.Log($"Headless run of {frames} frames done; settings saved to {SettingsStore.FilePath}");
        if (session.Errors.Count > 0)
        {
            Console.Error.WriteLine($"GumLab: {session.Errors.Count} error(s) during the run; the first: {session.Errors[0]}");
            return 1;
        }

        return 0;
    }
}
