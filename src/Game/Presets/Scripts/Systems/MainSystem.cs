using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Tessaron;

/// <summary>
/// The entry into the game's logic: runs start-up, loads one level at a time from the level list as its child,
/// fans level start and end out to the hooks, plays the completion animation, asks for an interstitial, stores
/// the level index and loads the next level. It also serves gameplay as a hub: de-duplicated sound effects,
/// the global hit-stop, the pointer and the scene-wide objects.
/// </summary>
public class MainSystem : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const string LEVEL_INDEX_KEY = "LevelIndex";

    /// <summary>The largest stored level count: the number of the level after it (shown as "Lv N") still fits.</summary>
    public const int MAX_LEVEL_INDEX = int.MaxValue - 1;

    /// <summary>The class-wide values of one run: the single main system and the hit-stop flag.</summary>
    private sealed class Statics
    {
        public MainSystem? Singleton;
        public bool IsInSlowMotion;
    }

    private static readonly ClassState<Statics> statics = new(static () => new Statics());

    // Settings (scene data).
    [SerializeField] private DataAsset? rendererData;
    [SerializeField] private Light? mainLight;
    [SerializeField] private GameObject? reflectionProbe;
    [SerializeField] private Camera? mainCamera;
    [SerializeField] private Shaker? mainCameraShaker;
    [SerializeField] private GameObject? mainCameraTarget;
    [SerializeField] private VolumeSettings? volume;
    [SerializeField] private AbTestManager? abTestManager;
    [SerializeField] private ResourceManager? resourceManager;
    [SerializeField] private UiManager? uiManager;
    [SerializeField] private PlayableDirector? completePlayableDirector;
    [SerializeField] private LevelMasterData? levelMasterData;
    [SerializeField] private int interstitialInterval = 30;
    [SerializeField] private int unlockInterstitialLevelIndex;
    [SerializeField] private bool isUseConsole = true;

    // Run-time state.
    private ILevel? currentLevel;
    private bool isBlockRestart;
    private IScreenInput? inputHandler;
    private IInterstitialPlayer? interstitialPlayer;
    private ISoundPlayer? soundPlayer;
    private readonly List<ISystemGameStart> gameStartSystems = new();
    private readonly List<ISystemGameEnd> gameEndSystems = new();
    private bool warnedNoSoundPlayer;
    private LevelMasterData? hostLevelList;

    public static MainSystem? Singleton
    {
        get => statics.Value.Singleton;
        private set => statics.Value.Singleton = value;
    }

    /// <summary>True while a hit-stop and its cool-down run; further hit-stops are dropped meanwhile.</summary>
    public static bool IsInSlowMotion => statics.Value.IsInSlowMotion;

    public int CurrentLevelIndex { get; private set; }

    public int LoopCount
    {
        get
        {
            int n = levelMasterData?.Count ?? 0;
            return n == 0 ? 0 : CurrentLevelIndex / n;
        }
    }

    public DataAsset? RendererData => rendererData;
    public Light? MainLight => mainLight;
    public GameObject? ReflectionProbe => reflectionProbe;
    public Camera? MainCamera => mainCamera;
    public Shaker? MainCameraShaker => mainCameraShaker;
    public GameObject? MainCameraTarget => mainCameraTarget;
    public AbTestManager? AbTestManager => abTestManager;
    public ResourceManager? ResourceManager => resourceManager;
    public UiManager? UiManager => uiManager;
    public VolumeProfile? VolumeProfile => volume?.profile;
    public LevelMasterData? LevelMasterData => levelMasterData;

    /// <summary>
    /// Plays another level list (the host's choice for a test, a benchmark or a replay); before start-up only. It
    /// wins over the list of the level-table A/B test.
    /// </summary>
    internal void UseLevelList(LevelMasterData list) => levelMasterData = hostLevelList = list;

    /// <summary>The level now loaded (none while loading).</summary>
    public ILevel? CurrentLevel => currentLevel;

    public bool IsBlockRestart => isBlockRestart;

    public bool IsPointerDown => inputHandler?.IsPointerDown ?? false;
    public Vector2 ScreenPosition => inputHandler?.ScreenPosition ?? Vector2.Zero;
    public Vector2 NormalizedScreenPosition => inputHandler?.NormalizedScreenPosition ?? Vector2.Zero;

    /// <summary>
    /// The stored count of completed levels. A negative count, or one so large that the next level's number would not
    /// fit, is damaged data: it is logged and the game starts from the first level.
    /// </summary>
    private int SavedLevelIndex
    {
        get
        {
            int stored = SettingsStore.GetInt(LEVEL_INDEX_KEY, 0);
            if (stored is >= 0 and <= MAX_LEVEL_INDEX) return stored;
            Debug.LogError(Utils.LogText(gameObject, string.Format(CultureInfo.InvariantCulture, "The stored {0} {1} is out of range; starting from the first level.", LEVEL_INDEX_KEY, stored)));
            return 0;
        }
        set
        {
            SettingsStore.SetInt(LEVEL_INDEX_KEY, value);
            // Written to disk at once: a crash right after a completed level keeps the progress. A save that cannot
            // be written is reported by the store and tried again next time; the game plays on from memory.
            SettingsStore.Save();
        }
    }

    public static bool TryGetTestUnit<T>([NotNullWhen(true)] out T? unit) where T : class, IAbTestUnit
    {
        unit = null;
        AbTestManager? manager = Singleton?.abTestManager;
        return manager is not null && manager.TryGetTestUnit(out unit);
    }

    public static float RandomPitch() => Random.Range(0.75f, 1.25f);

    protected override void Start()
    {
        // 1. Singleton.
        if (Singleton is not null && Singleton != this && Singleton.Exists())
            throw new InvalidOperationException(Utils.LogText(gameObject, "既にSingletonが設定されています。"));
        Singleton = this;

        // 2. Sub-systems.
        gameStartSystems.Clear();
        gameEndSystems.Clear();
        GetComponentsInChildren(false, gameStartSystems);
        GetComponentsInChildren(false, gameEndSystems);
        foreach (ISystemSetup setup in GetComponentsInChildren<ISystemSetup>()) setup.HandleSetup();

        // 3. A/B tests.
        if (TryGetTestUnit(out LevelTableTest? levelTable))
        {
            Debug.Log("test: " + levelTable.Data);
            levelMasterData = levelTable.Data;
        }

        if (hostLevelList is not null) levelMasterData = hostLevelList;

        // 4.-6. Interstitial player, sound player, input handler.
        interstitialPlayer = GetComponentInChildren<IInterstitialPlayer>();
        soundPlayer = GetComponentInChildren<ISoundPlayer>();
        inputHandler = GetComponentInChildren<IScreenInput>();
        if (inputHandler is null)
            throw new InvalidOperationException(Utils.LogText(gameObject, "IScreenInputが見つかりません。"));

        // 7. Target frame rate from the display's refresh rate.
        RefreshRate rate = Screen.currentResolution.refreshRateRatio;
        float hz = (float)rate.value;
        Application.targetFrameRate = (int)MathF.Round(hz, MidpointRounding.ToEven);

        // 8. Saved level index.
        CurrentLevelIndex = SavedLevelIndex;

        // 9. Late setup.
        foreach (ISystemLateSetup late in GetComponentsInChildren<ISystemLateSetup>()) late.HandleLateSetup();

        // 10. Development console.
        Console.SetActive(isUseConsole);

        // 11. Level display.
        uiManager?.Init();

        // 12. Every level's data read and checked before the first one shows, so that a level's load only builds it.
        for (int i = 0; i < (levelMasterData?.Count ?? 0); i++)
        {
            string path = levelMasterData!.GetPath(i);
            if (!string.IsNullOrEmpty(path)) Resources.Prepare(path);
        }

        // 13. First level.
        LoadLevel(CurrentLevelIndex);
    }

    protected override void Update() => SoundChecker.Singleton.Clear();

    protected override void OnDestroy()
    {
        if (Singleton == this) Singleton = null;
    }

    /// <summary>A level has started: restarts are allowed again and the game-start hooks run.</summary>
    public void CallGameStart()
    {
        isBlockRestart = false;
        foreach (ISystemGameStart hook in gameStartSystems)
        {
            // One broken hook must not keep the others (or the level) from starting.
            try
            {
                hook.HandleGameStart();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>A level is complete: starts the end-of-level routine and returns at once.</summary>
    public void CallGameEnd() => Routines.Forget(RunGameEnd());

    /// <summary>Reloads the current level, unless a level is ending.</summary>
    public void CallGameRestart()
    {
        if (isBlockRestart) return;
        LoadLevel(CurrentLevelIndex);
    }

    /// <summary>Stores 0 as the level index; the running game keeps its index.</summary>
    public void ResetLevelIndex() => SavedLevelIndex = 0;

    public void EmitHitStop(float duration, float interval, float timeScale) => Routines.Forget(RunHitStop(duration, interval, timeScale));

    public int PlaySE(string name, float volume = 0f, bool loop = false, bool stopSame = false, bool useRandomPitch = false, float delay = 0f, bool useNativeAudio = false)
    {
        if (!SoundChecker.Singleton.Check(name)) return -1;
        float pitch = useRandomPitch ? RandomPitch() : 1f;
        ISoundPlayer? player = RequireSoundPlayer();
        return player?.PlaySe(name, volume, loop, stopSame, pitch, delay, useNativeAudio) ?? -1;
    }

    public int PlaySE2(string name, float volume = 0f, bool useRandomPitch = false, bool useNativeAudio = false)
    {
        if (!SoundChecker.Singleton.Check(name)) return -1;
        float pitch = useRandomPitch ? RandomPitch() : 1f;
        ISoundPlayer? player = RequireSoundPlayer();
        return player?.PlaySeIfLouder(name, volume, pitch, useNativeAudio) ?? -1;
    }

    public int PlayAttenuationSE(Vector3 position, string name, float volume = 0f, bool loop = false, bool stopSame = false, bool useRandomPitch = false, float delay = 0f, bool useNativeAudio = false) =>
        PlaySE(name, AttenuatedVolume(position, volume), loop, stopSame, useRandomPitch, delay, useNativeAudio);

    public int PlayAttenuationSE2(Vector3 position, string name, float volume = 0f, bool useRandomPitch = false, bool useNativeAudio = false) =>
        PlaySE2(name, AttenuatedVolume(position, volume), useRandomPitch, useNativeAudio);

    /// <summary>log10(distance to the camera) × volume. A point at the camera would be unbounded; it counts as 1 mm away.</summary>
    public float AttenuatedVolume(Vector3 position, float volume)
    {
        Camera? cam = mainCamera;
        if (!cam.Exists()) return volume;
        float d = MathF.Max(Vector3.Distance(position, cam.transform.position), 0.001f);
        return MathF.Log10(d) * volume;
    }

    public void OnPointerDown(PointerEventData eventData) => inputHandler?.OnPointerDown(eventData);

    public void OnPointerUp(PointerEventData eventData) => inputHandler?.OnPointerUp(eventData);

    private ISoundPlayer? RequireSoundPlayer()
    {
        if (soundPlayer is not null) return soundPlayer;
        if (!warnedNoSoundPlayer)
        {
            warnedNoSoundPlayer = true;
            Debug.LogWarning(Utils.LogText(gameObject, "ISoundPlayer not found: sound effects are not played."));
        }

        return null;
    }

    private bool TryGetLocalLevel([NotNullWhen(true)] out ILevel? level)
    {
        level = GetComponentInChildren<ILevel>();
        return level is not null;
    }

    private void LoadLevel(int levelIndex) => Routines.Forget(LoadLevelAsync(levelIndex));

    // Its state comes from a pool, as a level end's does.
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask LoadLevelAsync(int levelIndex)
    {
        try
        {
            CancellationToken token = destroyCancellationToken;
            HideCompletePlayableDirector();
            DisposeCurrentLevel();
            await Promise.Delay(1, token);
            await Promise.UnloadUnusedAssetsAsync(token);
            await Promise.Delay(1, token);

            if (TryGetLocalLevel(out ILevel? placed))
            {
                Debug.LogWarning(Utils.LogText(gameObject, "シーンに存在するレベル(" + placed.gameObject.name + ")を使用します。"));
                currentLevel = placed;
                placed.Init(this);
                return;
            }

            int n = levelMasterData?.Count ?? 0;
            if (n == 0) throw new InvalidOperationException(Utils.LogText(gameObject, "レベルが1つも登録されていません。"));
            int index = levelIndex % n;
            string path = levelMasterData!.GetPath(index);
            // Built straight from the level's parsed data: the level object itself is never needed, only its copy.
            uiManager?.UpdateLevelNum(levelIndex + 1);
            GameObject? instance = string.IsNullOrEmpty(path) ? null : Resources.InstantiatePrefab(path, transform);
            if (instance is null)
                throw new InvalidOperationException(Utils.LogText(gameObject, string.Format(CultureInfo.InvariantCulture, "レベル({0})が見つかりません。", index)));
            currentLevel = instance.GetComponent<ILevel>()
                ?? throw new InvalidOperationException(Utils.LogText(gameObject, instance.name + "がILevelを実装していません。"));
            currentLevel.Init(this);
            Debug.Log(Utils.LogText(gameObject, $"Level {levelIndex + 1} loaded: {path}"));
        }
        catch (InvalidOperationException e)
        {
            // A data problem: the load ends without a level, and the cause goes to the log for whoever maintains the data.
            Debug.LogError(e.Message);
        }
    }

    // Its state comes from a pool: a level's end allocates no routine of its own.
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask RunGameEnd()
    {
        CancellationToken token = destroyCancellationToken;
        int n = levelMasterData?.Count ?? 0;
        bool isJustLooped = CurrentLevelIndex + 1 == n;
        bool isAllowInterstitial = CurrentLevelIndex >= unlockInterstitialLevelIndex;
        float interval = CurrentLevelIndex == unlockInterstitialLevelIndex ? 0f : interstitialInterval;
        isBlockRestart = true;
        foreach (ISystemGameEnd hook in gameEndSystems)
        {
            // A hook that fails (a save that cannot be written, say) is logged; the next level still comes.
            try
            {
                hook.HandleGameEnd(isJustLooped);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        AwaitableEnumerator? timeline = PlayCompleteTimeline();
        if (timeline is not null) await timeline;
        await Promise.Delay(500, token);
        if (interstitialPlayer is not null && isAllowInterstitial) await interstitialPlayer.CoTryShowInterstitial(interval);

        if (CurrentLevelIndex < MAX_LEVEL_INDEX) CurrentLevelIndex += 1;
        SavedLevelIndex = CurrentLevelIndex;
        LoadLevel(CurrentLevelIndex);
    }

    /// <summary>
    /// Plays the completion animation with "Lab/completed". Without a timeline player the sound still plays and
    /// the routine goes straight on (none is returned).
    /// </summary>
    private AwaitableEnumerator? PlayCompleteTimeline()
    {
        PlayableDirector? director = completePlayableDirector;
        if (director.Exists())
        {
            director.time = 0;
            director.gameObject.SetActive(true);
        }

        PlaySE(SoundNames.Completed, -6f, false, true, false, 0f, false);
        return director.Exists() ? Promise.PlayAsync(director, destroyCancellationToken) : null;
    }

    private void HideCompletePlayableDirector()
    {
        PlayableDirector? director = completePlayableDirector;
        if (!director.Exists()) return;
        director.Stop();
        director.time = 0;
        director.Evaluate();
        director.gameObject.SetActive(false);
    }

    private void DisposeCurrentLevel()
    {
        if (currentLevel is not null && currentLevel.gameObject.Exists()) Destroy(currentLevel.gameObject);
        currentLevel = null;
    }

    // Its state comes from a pool: a routine that runs in play allocates nothing.
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask RunHitStop(float duration, float interval, float timeScale)
    {
        if (duration <= 0f || statics.Value.IsInSlowMotion) return;
        CancellationToken token = destroyCancellationToken;
        float previous = Time.timeScale;
        int durationMs = (int)MathF.Floor(duration * 1000f * timeScale);
        int intervalMs = (int)MathF.Floor(interval * 1000f * timeScale);
        statics.Value.IsInSlowMotion = true;
        Time.timeScale = timeScale;
        await Promise.Delay(durationMs, token);
        Time.timeScale = previous;
        await Promise.Delay(intervalMs, token);
        statics.Value.IsInSlowMotion = false;
    }
}
