using System.Globalization;
using System.Text;
using System.Text.Json;
using GumLab.Sdk;
using Tessaron;

namespace Velto.HyperCasual;

/// <summary>
/// The one component through which the game reaches the service layer: it keeps the persistent save data, starts
/// the sound engine, the advertisement manager, the analytics queue and its outside services, counts play time
/// and level time, reports level start and end, and turns logged exceptions into analytics events. The service
/// wrapper starts it once (<see cref="ManualStart"/>) and calls its level hooks; it then works every frame.
/// </summary>
public sealed partial class SystemService : Behaviour, IVibrator
{
    /// <summary>The stored-settings key of the save data.</summary>
    public const string SAVE_DATA_KEY = "Velto.HyperCasual.SystemService.SaveData";

    /// <summary>The text resource holding the build number.</summary>
    public const string BUILD_VERSION_PATH = "Velto/buildVersion";

    public const string FIRST_OPEN_EVENT = "vl_first_open";
    public const string EXCEPTION_EVENT = "vl_exception";
    public const string ATTRIBUTION_EVENT = "vl_attribution";

    // Settings (scene data).
    [SerializeField] private int reviewRequestTimeInSeconds = 1200;
    [SerializeField] private ResolutionSettings resolutionSettings = new();
    [SerializeField] private HiddenCommand? hiddenCommand;
    [SerializeField] private SoundManager? soundManager;
    [SerializeField] private Transform? canvasTransform;
    [SerializeField] private Canvas? canvas;
    [SerializeField] private AdService? adService;
    [SerializeField] private GameObject? levelButtonsRoot;
    [SerializeField] private Button? prevLevelButton;
    [SerializeField] private Button? nextLevelButton;

    // Run-time state.
    private SaveData? saveData;
    private Analytics? analytics;
    private FirebaseWrapper? firebase;
    private AdjustWrapper? adjust;
    private AdKeys? adKeys;
    private OutsideServices? outsideServices;
    private bool attributionSent;
    private float levelTime;
    private int levelFrames;
    private int physicalWidth;
    private int physicalHeight;
    private float physicalDpi;
    private float interstitialTimer;
    private float shadowDistanceOverride;
    private IReadOnlyList<AbTestEntry?>? lastSetAbTestEntries;
    private bool onceSaveDataReseted;
    private bool started;
    private bool opaqueTextureRequired;
    private int lowerOnlyChecks;
    private int fullChecks;
    private readonly Application.LogCallback onLog;
    private readonly Action onLowMemory;

    public SystemService()
    {
        onLog = HandleLogMessage;
        onLowMemory = HandleLowMemory;
    }

    public bool LastInterstitialShown { get; private set; }

    /// <summary>The build number read at start (0 when unknown).</summary>
    public int BuildVersion { get; private set; }

    /// <summary>The last error or exception text logged.</summary>
    public string? LastError { get; private set; }

    /// <summary>Invoked by the debug previous-level button; unset in this game.</summary>
    public Action? OnPrevLevelButton { get; set; }

    /// <summary>Invoked by the debug next-level button; unset in this game.</summary>
    public Action? OnNextLevelButton { get; set; }

    public SoundManager? SoundManager => soundManager;

    /// <summary>The overlay canvas the service's windows go under.</summary>
    public Transform? CanvasTransform => canvasTransform;

    /// <summary>Seconds in the current level, full-screen advertisements excluded.</summary>
    public float LevelTime => levelTime;

    public int LevelFrames => levelFrames;

    public float InterstitialTimer => interstitialTimer;

    public int ReviewRequestTimeInSeconds => reviewRequestTimeInSeconds;

    /// <summary>The save data (none before start-up).</summary>
    public SaveData? Data => saveData;

    public Analytics? Analytics => analytics;

    public FirebaseWrapper? Firebase => firebase;

    public AdjustWrapper? Adjust => adjust;

    public AdKeys? AdKeys => adKeys;

    public AdService? AdService => adService;

    /// <summary>The outside services (advertisement mediation, analytics, attribution, store review) the host opened for the run.</summary>
    public OutsideServices OutsideServices => outsideServices ??= OutsideServices.Current;

    public bool SaveFrozen => onceSaveDataReseted;

    public bool Started => started;

    /// <summary>The vibration facility: the service itself.</summary>
    public IVibrator Vibrator => this;

    // ---- start-up ----

    /// <summary>Starts the service layer once, with the kit root and the game's A/B test entries.</summary>
    public void ManualStart(CpiTestKit cpiTestKit, IReadOnlyList<AbTestEntry?> abTestEntries, Action? onTestGroupAssign)
    {
        ArgumentNullException.ThrowIfNull(cpiTestKit);
        ArgumentNullException.ThrowIfNull(abTestEntries);
        if (started) throw new InvalidOperationException("SystemService.ManualStart runs once.");
        started = true;

        // 1. Entries, kept for a reset.
        lastSetAbTestEntries = abTestEntries;

        // 2. Kit root, attribution wrapper, analytics queue.
        cpiTestKit.EnsureStarted();
        adjust = cpiTestKit.GetAdjustWrapper();
        analytics = new Analytics(adjust);

        // 3. Frame rate of the display, rounded.
        int refresh = (int)(Screen.currentResolution.refreshRateRatio.value + 0.5);
        Application.targetFrameRate = refresh;
        Debug.Log("SystemService.ManualStart: refreshRate=" + refresh.ToString(CultureInfo.InvariantCulture));

        // 4. Screen.
        physicalWidth = Screen.width;
        physicalHeight = Screen.height;
        physicalDpi = Screen.dpi;

        // 5. Hidden command.
        if (hiddenCommand.Exists()) hiddenCommand.onMatch = ShowDebugMenu;

        // 6. Stored record.
        string text = SettingsStore.GetString(SAVE_DATA_KEY, string.Empty);
        Debug.Log("SaveData: " + text);
        saveData = Parse(text);

        // 7. First start.
        if (saveData is null)
        {
            saveData = new SaveData(resolutionSettings.defaultUrpDpi, false)
            {
                firstOpenTime = Time.localNow.ToUniversalTime().ToString(CultureInfo.InvariantCulture),
            };
            long installTime = GetInstallTimestamp();
            analytics.AddEvent(FIRST_OPEN_EVENT, new Analytics.Param("install_time", installTime));
        }

        // 8. Saved resolution.
        try
        {
            float applied = ApplyResolution(saveData.urpDpi, saveData.msaa, saveData.shadowCascadeEnabled);
            if (applied != saveData.urpDpi)
            {
                saveData.urpDpi = applied;
                Save();
            }
        }
        catch (InvalidOperationException e)
        {
            // No pipeline asset to apply: a scene-data fault, reported; the game goes on at the host's resolution.
            Debug.LogException(e);
        }

        // 9. A/B groups, drawn once per install.
        if (!saveData.testGroupAssigned)
        {
            InitializeAbTests(abTestEntries);
            onTestGroupAssign?.Invoke();
        }

        // 10. Error hook and low-memory notice.
        Application.logMessageReceived += onLog;
        Application.lowMemory += onLowMemory;

        // 11. Debug level buttons.
        if (prevLevelButton.Exists()) prevLevelButton.onClick.AddListener(() => OnPrevLevelButton?.Invoke());
        if (nextLevelButton.Exists()) nextLevelButton.onClick.AddListener(() => OnNextLevelButton?.Invoke());
        if (levelButtonsRoot.Exists()) levelButtonsRoot.SetActive(false);

        // 12. Sound engine.
        if (soundManager.Exists() && !soundManager.Started) soundManager.ManualStart();

        // 13. The part that waits for the advertisement SDK.
        Routines.Forget(RunStart());
    }

    private async Task RunStart()
    {
        CancellationToken token = destroyCancellationToken;

        // 1. Keys and the advertisement manager's start.
        adKeys = AdKeys.Instantiate();
        if (adService.Exists()) await Promise.GetAwaiter(adService.CoStart(this, analytics!, adKeys), token);

        // 2. Attribution.
        adjust?.OnMaxSdkInitialized();

        // 3. Analytics wrapper (dummy in China, and when the host switched analytics off).
        bool isDummy = (adService.Exists() && adService.IsInChina) || OutsideServices.AnalyticsDisabled;
        firebase = new FirebaseWrapper(isDummy, OutsideServices.Analytics);
        analytics!.SetFirebase(firebase);

        // 4. A/B groups as user properties.
        List<string> values = saveData!.testGroupValues ?? [];
        var pairs = new KeyValuePair<string, string>[values.Count];
        for (int i = 0; i < values.Count; i++) pairs[i] = new KeyValuePair<string, string>("test_group_" + i.ToString(CultureInfo.InvariantCulture), values[i]);
        analytics.SetUserProperty(pairs);

        // 5. Build number.
        if (Resources.Load<TextAsset>(BUILD_VERSION_PATH) is { } version)
            BuildVersion = int.TryParse(version.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int build) ? build : 0;
    }

    private SaveData? Parse(string text)
    {
        SaveData? data;
        IReadOnlyList<string> wrong;
        try
        {
            data = SaveData.FromJson(text, out wrong);
        }
        catch (JsonException e)
        {
            Debug.LogException(e);
            KeepAside(text, "the stored record does not parse", "a new record starts");
            return null;
        }

        if (wrong.Count > 0)
        {
            // The fields that read well stay (play time, A/B groups, first start); the wrong ones start from their defaults.
            KeepAside(text, "the stored record has values of the wrong kind in " + string.Join(", ", wrong),
                (wrong.Count == 1 ? "that field starts" : "those fields start") + " from its default and the others are kept");
        }

        data?.Verify(resolutionSettings.defaultUrpDpi);
        return data;
    }

    /// <summary>
    /// A stored record that is about to be replaced (wholly, or some fields of it): its text is written to a file
    /// beside the settings file first, so nothing the player had is lost without a trace. Logged once, as a warning.
    /// </summary>
    private static void KeepAside(string text, string problem, string outcome)
    {
        string? store = SettingsStore.FilePath;
        if (store is null)
        {
            Debug.LogWarning("SaveData: " + problem + "; " + outcome + ".");
            return;
        }

        try
        {
            string aside = store + ".savedata.corrupt";
            for (int n = 1; File.Exists(aside); n++) aside = store + ".savedata." + n.ToString(CultureInfo.InvariantCulture) + ".corrupt";
            File.WriteAllText(aside, text);
            Debug.LogWarning("SaveData: " + problem + "; it is kept as " + aside + " and " + outcome + ".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogException(e);
        }
    }

    // ---- frame ----

    protected override void Update() => RunFrame();

    /// <summary>The per-frame work (the engine runs it each frame; a benchmark may run it alone).</summary>
    internal void RunFrame()
    {
        if (saveData is null || analytics is null) return;
        float dt = MathF.Min(Time.unscaledDeltaTime, Time.maximumDeltaTime);

        // 1. Sound engine.
        if (soundManager is not null) soundManager.ManualUpdate(dt);

        // 2. Play, level and interstitial clocks, stopped while a full-screen advertisement plays.
        if (!AdPlaying)
        {
            saveData.totalPlayTime += dt;
            float threshold = resolutionSettings.resolutionUpdateTimeThreshold;
            if (levelTime < threshold && threshold <= levelTime + dt && levelFrames > 0)
                CheckResolution(levelTime * 1000f / levelFrames, true);
            levelTime += dt;
            levelFrames += 1;
            interstitialTimer += dt;
        }

        // 3. Advertisement manager.
        if (adService is not null) adService.ManualUpdate(dt);

        // 4. Analytics.
        analytics.TrySend();

        // 5. The overlay canvas is on only while something on it shows.
        bool windowVisible = false;
        if (noConnectionWindow is not null)
        {
            noConnectionWindow.ManualUpdate(dt);
            windowVisible = noConnectionWindow.Visible;
        }

        if (canvas is not null)
        {
            bool visible = (adService is not null && adService.AnyVisible)
                || windowVisible
                || (debugMenu is not null && debugMenu.Visible)
                || (levelButtonsRoot is not null && levelButtonsRoot.activeSelf)
                || (fpsView is not null && fpsView.Visible);
            if (canvas.enabled != visible) canvas.enabled = visible;
        }

        // 6. The attribution, once per run.
        if (!attributionSent && adjust is not null && adjust.Attribution is { } attribution)
        {
            attributionSent = true;
            analytics.AddEvent(ATTRIBUTION_EVENT,
                new Analytics.Param("attr_ad_id", attribution.AdId),
                new Analytics.Param("attr_network", attribution.Network),
                new Analytics.Param("attr_ad_group", attribution.AdGroup),
                new Analytics.Param("attr_campaign", attribution.Campaign),
                new Analytics.Param("attr_creative", attribution.Creative),
                new Analytics.Param("attr_click_label", attribution.ClickLabel),
                new Analytics.Param("attr_tracker_name", attribution.TrackerName),
                new Analytics.Param("attr_tracker_token", attribution.TrackerToken),
                new Analytics.Param("attr_cost_type", attribution.CostType),
                new Analytics.Param("attr_cost_amount", attribution.CostAmount ?? 0d),
                new Analytics.Param("attr_cost_currency", attribution.CostCurrency),
                new Analytics.Param("attr_fb_install_referrer", attribution.FbInstallReferrer));
            Debug.Log(attribution.ToString());
        }
    }

    protected override void OnDestroy()
    {
        Application.logMessageReceived -= onLog;
        Application.lowMemory -= onLowMemory;
    }

    // ---- level hooks ----

    /// <summary>A level starts: the finished level's frame-time check, the level clock restarts, the event, a save.</summary>
    public void OnLevelStart(bool sendEvent, bool enableOpaqueTextureThisLevelOnly)
    {
        if (levelTime >= resolutionSettings.resolutionUpdateTimeThreshold && levelFrames > 0)
            CheckResolution(levelTime * 1000f / levelFrames, false);
        levelTime = 0f;
        levelFrames = 0;
        if (sendEvent && analytics is not null && saveData is not null)
            analytics.AddEvent(Analytics.EventType.LevelStart, new Analytics.Param("total_play_time", saveData.totalPlayTime));
        Save();
        SetOpaqueTextureRequirement(enableOpaqueTextureThisLevelOnly);
    }

    public void OnLevelEnd(bool sendEvent) => SendLevelEvent(sendEvent, Analytics.EventType.LevelEnd, null);

    public void OnPastLevelEnd(bool sendEvent) => SendLevelEvent(sendEvent, Analytics.EventType.Custom, "vl_past_level_end");

    public void OnLevelFail(bool sendEvent) => SendLevelEvent(sendEvent, Analytics.EventType.Custom, "vl_level_fail");

    public void OnPastLevelFail(bool sendEvent) => SendLevelEvent(sendEvent, Analytics.EventType.Custom, "vl_past_level_fail");

    private void SendLevelEvent(bool sendEvent, Analytics.EventType type, string? name)
    {
        if (!sendEvent || analytics is null || saveData is null) return;
        // A level that ends in the frame it started has no frames to average.
        double avgFrameTime = levelFrames > 0 ? (double)levelTime / levelFrames : 0d;
        analytics.AddEvent(type, name,
            new Analytics.Param("level_time", (double)levelTime),
            new Analytics.Param("avg_frame_time", avgFrameTime),
            new Analytics.Param("total_play_time", saveData.totalPlayTime));
    }

    // ---- save data ----

    /// <summary>Writes the save data to the stored settings and to disk; refused after a reset in this run.</summary>
    public void Save()
    {
        if (onceSaveDataReseted)
        {
            Debug.LogError("SaveData has been reseted. REBOOT APPLICATION. Save() is ignored.");
            return;
        }

        if (saveData is null) return;
        SettingsStore.SetString(SAVE_DATA_KEY, saveData.ToJson());
        try
        {
            SettingsStore.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The record stays in the store and goes to disk with the next save that succeeds.
            Debug.LogException(e);
        }
    }

    /// <summary>A fresh record with freshly drawn A/B groups; every later save of this run is refused.</summary>
    public void ResetSaveData()
    {
        if (lastSetAbTestEntries is null)
        {
            Debug.LogError("No AB TestEntries Set. ResetSaveData() is ignored.");
            return;
        }

        onceSaveDataReseted = false;
        saveData = new SaveData(resolutionSettings.defaultUrpDpi, false);
        InitializeAbTests(lastSetAbTestEntries);
        Debug.LogWarning("SaveData has been reseted. REBOOT APPLICATION.");
        onceSaveDataReseted = true;
    }

    /// <summary>Removes the save data from the stored settings.</summary>
    public void DeleteSaveData() => SettingsStore.DeleteKey(SAVE_DATA_KEY);

    // ---- user data ----

    private static readonly JsonSerializerOptions UserDataOptions = new() { IncludeFields = true };

    /// <summary>Stores <paramref name="data"/> as JSON in the save data and saves; false when it cannot be serialised.</summary>
    public bool SaveUserData<T>(T data)
    {
        if (saveData is null) return false;
        try
        {
            saveData.userData = JsonSerializer.Serialize(data, UserDataOptions);
            Save();
            return true;
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException or ArgumentException)
        {
            Debug.LogException(e);
            return false;
        }
    }

    /// <summary>The stored record of type <typeparamref name="T"/>, or a new default one.</summary>
    public T LoadUserData<T>() where T : new()
    {
        if (!string.IsNullOrEmpty(saveData?.userData))
        {
            try
            {
                if (JsonSerializer.Deserialize<T>(saveData.userData, UserDataOptions) is { } loaded) return loaded;
            }
            catch (Exception e) when (e is JsonException or NotSupportedException)
            {
                Debug.LogException(e);
            }
        }

        return new T();
    }

    public bool HasUserData() => !string.IsNullOrEmpty(saveData?.userData);

    // ---- vibration ----

    public bool HasVibrator => Velto.Vibrator.Instance.Enabled;

    public bool VibrationEnabled => saveData?.vibrationEnabled ?? true;

    public void SetEnableVibration(bool enabled)
    {
        if (saveData is null) return;
        saveData.vibrationEnabled = enabled;
        Save();
    }

    public void VibrateWeak()
    {
        if (VibrationEnabled) Velto.Vibrator.Instance.VibrateWeak();
    }

    public void VibrateStrong()
    {
        if (VibrationEnabled) Velto.Vibrator.Instance.VibrateStrong();
    }

    /// <summary>Asks the attribution wrapper for the current attribution.</summary>
    public void CheckAdjustNewAttStatus() => adjust?.CheckNewAttStatus();

    // ---- error hooks ----

    private void HandleLogMessage(string condition, string stackTrace, LogType type)
    {
        switch (type)
        {
            case LogType.Error:
                LastError = condition;
                break;
            case LogType.Exception:
                LastError = condition;
                SendException(condition, stackTrace);
                break;
        }
    }

    /// <summary>"vl_exception" with the message and one numbered parameter per stack line, and its error log.</summary>
    private void SendException(string message, string stackTrace)
    {
        var parameters = new List<Analytics.Param> { new("message", message) };
        var text = new StringBuilder();
        text.AppendFormat(CultureInfo.InvariantCulture, "Send Error to Firebase: {0}\n", message);
        int number = 0;
        foreach (string raw in (stackTrace ?? string.Empty).Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            number++;
            string name = "trace" + number.ToString(CultureInfo.InvariantCulture);
            parameters.Add(new Analytics.Param(name, line));
            text.AppendFormat(CultureInfo.InvariantCulture, "\t{0}: {1}\n", name, line);
        }

        Debug.LogError(text.ToString());
        analytics?.AddEvent(EXCEPTION_EVENT, parameters.ToArray());
    }

    private void HandleLowMemory() => Resources.UnloadUnusedAssets();

    // ---- install timestamp ----

    /// <summary>
    /// Microseconds since 1970 (whole seconds) of the oldest of four folders' creation: the parents of the
    /// application data and streaming-assets folders, then those folders; the largest int64 when none is known.
    /// </summary>
    private static long GetInstallTimestamp()
    {
        string data = Application.dataPath;
        string streaming = Application.streamingAssetsPath;
        long smallest = 0;
        foreach (string? folder in new[] { Parent(data), Parent(streaming), data, streaming })
        {
            long value = GetDirectoryCreateTimestamp(folder);
            if (value != 0 && (smallest == 0 || value < smallest)) smallest = value;
        }

        return smallest == 0 ? long.MaxValue : smallest;
    }

    private static string? Parent(string path)
    {
        try
        {
            return Directory.GetParent(Path.TrimEndingDirectorySeparator(path))?.FullName;
        }
        catch (Exception e) when (e is ArgumentException or IOException)
        {
            return null;
        }
    }

    private static long GetDirectoryCreateTimestamp(string? path)
    {
        Debug.Log("GetDirectoryCreateTimestamp : " + path);
        if (string.IsNullOrEmpty(path)) return 0;
        try
        {
            if (!Directory.Exists(path)) return 0;
            DateTime created = Directory.GetCreationTimeUtc(path);
            long value = (long)(created - DateTime.UnixEpoch).TotalSeconds * 1_000_000L;
            Debug.Log("\t" + created.ToString(CultureInfo.InvariantCulture) + " -> " + value.ToString(CultureInfo.InvariantCulture));
            return value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogException(e);
            return 0;
        }
    }
}
