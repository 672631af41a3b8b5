namespace GumLab.Engine;

/// <summary>Process-wide values the game reads: version, data folders, frame-rate target, language, log hook.</summary>
public static class Application
{
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    /// <summary>Every log message, with its stack trace and kind.</summary>
    public static event LogCallback? logMessageReceived;

    public static string version { get; set; } = "1.0.0";

    public static string productName { get; set; } = "GumLab";

    public static string identifier { get; set; } = "com.gumlab.game";

    /// <summary>The folder of the user's saved data (settings, logs, analytics files).</summary>
    public static string persistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "GumLab");

    /// <summary>The resources root (the assets folder).</summary>
    public static string dataPath { get; set; } = "assets";

    /// <summary>Frames per second the host aims for; -1 means the platform default.</summary>
    public static int targetFrameRate { get; set; } = -1;

    public static SystemLanguage systemLanguage { get; set; } = DetectLanguage();

    public static bool isPlaying { get; set; } = true;

    public static RuntimePlatform platform { get; set; } = RuntimePlatform.LinuxPlayer;

    /// <summary>Quit request for the host (the desktop loop ends at the next frame).</summary>
    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    internal static void RaiseLogMessage(string condition, string stackTrace, LogType type)
    {
        LogCallback? handlers = logMessageReceived;
        if (handlers is null) return;
        try
        {
            handlers(condition, stackTrace, type);
        }
        catch (Exception e)
        {
            // A failing listener must not take the log down with it; report on stderr only.
            Console.Error.WriteLine("[exception] in a log listener: " + e.Message);
        }
    }

    private static SystemLanguage DetectLanguage()
    {
        string? lang = Environment.GetEnvironmentVariable("LC_ALL");
        if (string.IsNullOrEmpty(lang)) lang = Environment.GetEnvironmentVariable("LANG");
        if (string.IsNullOrEmpty(lang)) return SystemLanguage.English;
        string code = lang.Length >= 2 ? lang[..2].ToLowerInvariant() : lang.ToLowerInvariant();
        return code switch
        {
            "ja" => SystemLanguage.Japanese,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "it" => SystemLanguage.Italian,
            "ko" => SystemLanguage.Korean,
            "zh" => SystemLanguage.Chinese,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            _ => SystemLanguage.English,
        };
    }
}

public enum SystemLanguage
{
    English,
    Japanese,
    French,
    German,
    Spanish,
    Italian,
    Korean,
    Chinese,
    Portuguese,
    Russian,
    Unknown,
}

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}
