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
        public NetworkReachability? Reachability;
        public ReachabilityProbe? Probe;
    }

    /// <summary>
    /// The operating system's network state as last read, read again on a pool thread once it is older than
    /// <see cref="REACHABILITY_REFRESH_SECONDS"/>: a reading costs a fraction of a millisecond and tens of kilobytes
    /// (the system lists its interfaces), so a frame that asks gets the kept value at once.
    /// </summary>
    internal sealed class ReachabilityProbe : IThreadPoolWorkItem
    {
        private volatile int value;
        private long readAt;
        private int reading;

        public ReachabilityProbe()
        {
            value = (int)SystemReachability();
            readAt = System.Diagnostics.Stopwatch.GetTimestamp();
        }

        public NetworkReachability Value
        {
            get
            {
                if (System.Diagnostics.Stopwatch.GetElapsedTime(Interlocked.Read(ref readAt)).TotalSeconds >= REACHABILITY_REFRESH_SECONDS &&
                    Interlocked.CompareExchange(ref reading, 1, 0) == 0)
                    ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
                return (NetworkReachability)value;
            }
        }

        public void Execute()
        {
            value = (int)SystemReachability();
            Interlocked.Exchange(ref readAt, System.Diagnostics.Stopwatch.GetTimestamp());
            Volatile.Write(ref reading, 0);
        }
    }

    /// <summary>How old the operating system's network state may be before it is read again (s).</summary>
    public const double REACHABILITY_REFRESH_SECONDS = 2.0;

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

    /// <summary>The engine's name, as the debug tools show it.</summary>
    public static string engineName => "GumLab Engine";

    /// <summary>The engine's version (its assembly's).</summary>
    public static string engineVersion { get; } = typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>
    /// Whether the internet can be reached: what the host or a test set, else the operating system's network state
    /// (some interface other than the loopback one is up), read at the first question and then kept, renewed in the
    /// background once it is older than <see cref="REACHABILITY_REFRESH_SECONDS"/>.
    /// </summary>
    public static NetworkReachability internetReachability
    {
        get
        {
            Values values = State.Value;
            return values.Reachability ?? (values.Probe ??= new ReachabilityProbe()).Value;
        }
        set => State.Value.Reachability = value;
    }

    /// <summary>Forgets a reachability that was set: the operating system's state is read again.</summary>
    public static void ResetInternetReachability() => State.Value.Reachability = null;

    private static NetworkReachability SystemReachability()
    {
        try
        {
            return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable()
                ? NetworkReachability.ReachableViaLocalAreaNetwork
                : NetworkReachability.NotReachable;
        }
        catch (System.Net.NetworkInformation.NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }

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
        if (code == "zh" && (lang.Contains("CN", StringComparison.OrdinalIgnoreCase) || lang.Contains("SG", StringComparison.OrdinalIgnoreCase) || lang.Contains("Hans", StringComparison.OrdinalIgnoreCase)))
            return SystemLanguage.ChineseSimplified;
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
    ChineseSimplified,
    ChineseTraditional,
}

/// <summary>How the internet can be reached.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}
