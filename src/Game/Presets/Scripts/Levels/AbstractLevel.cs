namespace Tessaron;

/// <summary>
/// The base of every level: seeds its random source, sets the sky, hands itself to the components that need it,
/// counts its completion conditions and tells the main system when all have reported. Each frame it keeps its
/// clock and tracks the pointer on the 1080 × 1920 reference area.
/// </summary>
public abstract class AbstractLevel : Behaviour, ILevel
{
    private const float REFERENCE_WIDTH = 1080f;
    private const float REFERENCE_HEIGHT = 1920f;

    private readonly List<ILevelCompleteCondition> conditionBuffer = new();
    private readonly List<ILevelFailCondition> failBuffer = new();

    /// <summary>The level's sky; none keeps the current sky.</summary>
    public Material? skyboxMaterial;

    public Randomize? Randomize { get; private set; }

    public MainSystem? MainSystem { get; protected set; }
    public float LevelStartTime { get; protected set; }
    public float LevelCurrentTime { get; protected set; }
    public int CompleteConditionCount { get; protected set; }
    public int CompletedCount { get; protected set; }
    public bool IsFailed { get; protected set; }
    public bool IsFinished { get; protected set; }
    public bool IsDowned { get; protected set; }
    public Vector2 RawScreenPosition { get; protected set; }
    public float DownXRatio { get; protected set; }
    public float DownYRatio { get; protected set; }
    public float CurrentDownXRatio { get; protected set; }
    public float CurrentDownYRatio { get; protected set; }
    public float DiffX { get; protected set; }
    public float DiffY { get; protected set; }

    public float LevelElapsedTime => LevelCurrentTime - LevelStartTime;

    public bool IsCompleted => CompletedCount >= CompleteConditionCount;

    public virtual void AddLevelCompleteCondition(ILevelCompleteCondition condition)
    {
        CompleteConditionCount++;
        condition.OnComplete += HandleAchievedLevelCompleteCondition;
    }

    public virtual void Init(MainSystem mainSystem)
    {
        MainSystem = mainSystem;
        Randomize = new Randomize(mainSystem.CurrentLevelIndex);
        SetupSkybox();
        SetupNeedsLevelObjects();
        SetupLevelCompleteConditions();
        SetupLevelFailConditions();
        LevelStartTime = Time.time;
        mainSystem.CallGameStart();
    }

    /// <summary>Counts one report; the last one needed finishes the level and ends the game round.</summary>
    public virtual void HandleAchievedLevelCompleteCondition()
    {
        if (IsFinished) return;
        CompletedCount++;
        if (CompletedCount >= CompleteConditionCount)
        {
            IsFinished = true;
            MainSystem?.CallGameEnd();
        }
    }

    public virtual void HandleLevelFailed()
    {
        if (IsFinished) return;
        IsFailed = true;
        IsFinished = true;
    }

    protected override void Update() => OnUpdate();

    public virtual void OnUpdate()
    {
        if (IsFinished || MainSystem is null) return;
        UpdateTime();
        UpdtePointerData();
        UpdateDevelopment();
    }

    public virtual void SetupNeedsLevelObjects() => SetupNeedsLevelObjects<AbstractLevel>();

    /// <summary>Gives the level (as a T) to every active <see cref="INeedsLevel{T}"/> of the subtree.</summary>
    public virtual void SetupNeedsLevelObjects<T>() where T : class
    {
        var needs = new List<INeedsLevel<T>>();
        GetComponentsInChildren(false, needs);
        T? self = this as T;
        foreach (INeedsLevel<T> n in needs) n.SetLevel(self!);
    }

    public virtual void SetupLevelCompleteConditions()
    {
        GetComponentsInChildren(false, conditionBuffer);
        foreach (ILevelCompleteCondition c in conditionBuffer) AddLevelCompleteCondition(c);
        conditionBuffer.Clear();
    }

    public virtual void SetupLevelFailConditions()
    {
        GetComponentsInChildren(false, failBuffer);
        foreach (ILevelFailCondition c in failBuffer) c.OnFail += HandleLevelFailed;
        failBuffer.Clear();
    }

    public virtual void SetupSkybox()
    {
        if (skyboxMaterial is not null) RenderSettings.skybox = skyboxMaterial;
    }

    /// <summary>Development-only per-frame work of subclasses.</summary>
    public virtual void UpdateDevelopment()
    {
    }

    /// <summary>Maps the pointer onto the 1080 × 1920 reference area, fitted and centred on the screen.</summary>
    public virtual void UpdtePointerData()
    {
        RawScreenPosition = MainSystem!.ScreenPosition;
        float w = Screen.width;
        float h = Screen.height;
        float scale = w / h < 0.5625f ? w / REFERENCE_WIDTH : h / REFERENCE_HEIGHT;
        float mx = (w - REFERENCE_WIDTH * scale) / 2f;
        float my = (h - REFERENCE_HEIGHT * scale) / 2f;
        CurrentDownXRatio = Mathf.Clamp01((RawScreenPosition.X - mx) / (REFERENCE_WIDTH * scale));
        CurrentDownYRatio = Mathf.Clamp01((RawScreenPosition.Y - my) / (REFERENCE_HEIGHT * scale));
        if (!MainSystem.IsPointerDown)
        {
            IsDowned = false;
            DownXRatio = DownYRatio = DiffX = DiffY = 0f;
        }
        else if (!IsDowned)
        {
            IsDowned = true;
            DownXRatio = CurrentDownXRatio;
            DownYRatio = CurrentDownYRatio;
            DiffX = DiffY = 0f;
        }
        else
        {
            DiffX = CurrentDownXRatio - DownXRatio;
            DiffY = CurrentDownYRatio - DownYRatio;
        }
    }

    public virtual void UpdateTime() => LevelCurrentTime = Time.time;
}
