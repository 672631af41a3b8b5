namespace GumLab.Engine;

/// <summary>The values of the running application the game reads: version, data folders, frame-rate target, language, log hook.</summary>
public static class Application
{
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    private sealed class Values
    {
        public LogCallback? LogMessageReceived;
        public Action? LowMemory;
        public string? StreamingAssetsPath;
        public string Version = "1.0.0";
        public string ProductName = "GumLab";
        public string Identifier = "com.gumlab.game";
        public string PersistentDataPath = Path.Combine(Path.GetTempPath(), "GumLab");
        public string DataPath = "assets";
        public int TargetFrameRate = -1;
        public SystemLanguage SystemLanguage = DetectLanguage();
        public bool IsPlaying = true;
        public RuntimePlatform Platform = RuntimePlatform.LinuxPlayer;
        public bool QuitRequested;
    }

    private static readonly ClassState<Values> State = new(static () => new Values());

    /// <summary>Every log message, with its stack trace and kind.</summary>
    public static event LogCallback? logMessageReceived
    {
        add => State.Value.LogMessageReceived += value;
        remove => State.Value.LogMessageReceived -= value;
    }

    /// <summary>Raised when the system runs short of memory (the host passes the notice on).</summary>
    public static event Action? lowMemory
    {
        add => State.Value.LowMemory += value;
        remove => State.Value.LowMemory -= value;
    }

    /// <summary>Host side: tells the game the system is short of memory.</summary>
    public static void NotifyLowMemory() => State.Value.LowMemory?.Invoke();

    public static string version
    {
        get => State.Value.Version;
        set => State.Value.Version = value;
    }

    public static string productName
    {
        get => State.Value.ProductName;
        set => State.Value.ProductName = value;
    }

    public static string identifier
    {
        get => State.Value.Identifier;
        set => State.Value.Identifier = value;
    }

    /// <summary>The folder of the user's saved data (settings, logs, analytics files).</summary>
    public static string persistentDataPath
    {
        get => State.Value.PersistentDataPath;
        set => State.Value.PersistentDataPath = value;
    }

    /// <summary>The resources root (the assets folder).</summary>
    public static string dataPath
    {
        get => State.Value.DataPath;
        set => State.Value.DataPath = value;
    }

    /// <summary>The folder of files shipped as they are, beside the resources ("StreamingAssets" in the resources root unless set).</summary>
    public static string streamingAssetsPath
    {
        get => State.Value.StreamingAssetsPath ?? Path.Combine(State.Value.DataPath, "StreamingAssets");
        set => State.Value.StreamingAssetsPath = value;
    }

    /// <summary>Frames per second the host aims for; -1 means the platform default.</summary>
    public static int targetFrameRate
    {
        get => State.Value.TargetFrameRate;
        set => State.Value.TargetFrameRate = value;
    }

    public static SystemLanguage systemLanguage
    {
        get => State.Value.SystemLanguage;
        set => State.Value.SystemLanguage = value;
    }

    public static bool isPlaying
    {
        get => State.Value.IsPlaying;
        set => State.Value.IsPlaying = value;
    }

    public static RuntimePlatform platform
    {
        get => State.Value.Platform;
        set => State.Value.Platform = value;
    }

    /// <summary>Quit request for the host (the desktop loop ends at the next frame).</summary>
    public static bool QuitRequested => State.Value.QuitRequested;

    public static void Quit() => State.Value.QuitRequested = true;

    internal static void RaiseLogMessage(string condition, string stackTrace, LogType type)
    {
        LogCallback? handlers = State.Value.LogMessageReceived;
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
