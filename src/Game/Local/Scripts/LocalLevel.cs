using Tessaron;

/// <summary>
/// The level class of this game: feeds the primary pointer to the gum tool each frame and empties the event bus
/// when the level goes away.
/// </summary>
public class LocalLevel : AbstractLevel
{
    private GumManager? gumManager;
    private readonly List<INeedsLevel<LocalLevel>> localNeeds = new();

    public LocalStore Store { get; } = new();

    public GumManager? GumManager => gumManager;

    protected override void Start() => gumManager = GetComponentInChildren<GumManager>();

    /// <summary>
    /// Initialises the level as every level is (its set-up hands it to the components that take any level), then hands
    /// it to those that need this game's level (the season objects), once.
    /// </summary>
    public override void Init(MainSystem mainSystem)
    {
        base.Init(mainSystem);
        SetupLocalNeedsLevelObjects();
    }

    /// <summary>
    /// Gives the level to every active <see cref="INeedsLevel{T}"/> of <see cref="LocalLevel"/> in its subtree. A component
    /// that takes any level also counts as one that takes this one (the interface is contravariant): the level's set-up
    /// served it already, so it is not served again and each gets its level once.
    /// </summary>
    public void SetupLocalNeedsLevelObjects()
    {
        GetComponentsInChildren(false, localNeeds);
        foreach (INeedsLevel<LocalLevel> needs in localNeeds)
        {
            if (needs is not INeedsLevel<AbstractLevel>) needs.SetLevel(this);
        }

        localNeeds.Clear();
    }

    public override void OnUpdate()
    {
        if (IsFinished || MainSystem is null) return;
        UpdateTime();
        UpdateTouch();
        UpdateDevelopment();
    }

    /// <summary>Primary pointer (first touch, else mouse button 0) to the gum tool: start, end and position.</summary>
    public virtual void UpdateTouch()
    {
        if (gumManager is null) return;
        FeedPrimaryPointer(gumManager);
    }

    /// <summary>Sets the gum tool's touch start, touch end and position from the primary pointer (first touch, else mouse button 0).</summary>
    public static void FeedPrimaryPointer(GumManager gum)
    {
        bool start;
        bool end;
        Vector2 position;
        if (Input.touchCount > 0)
        {
            Touch touch = Input.GetTouch(0);
            start = touch.phase == TouchPhase.Began;
            end = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
            position = touch.position;
        }
        else
        {
            start = Input.GetMouseButtonDown(0);
            end = Input.GetMouseButtonUp(0);
            position = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        }

        gum.IsTouchStartFrame = start;
        gum.IsTouchEndFrame = end;
        gum.CurrentMousePosition = new Vector3(position, 0f);
    }

    protected override void OnDestroy()
    {
        EventEmitter.Singleton.Clear();
        gumManager = null;
    }
}
