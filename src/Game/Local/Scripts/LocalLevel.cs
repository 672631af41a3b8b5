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
    /// Hands the level to the components that take any level, then to those that need this game's level (the season
    /// objects). A component that takes any level also counts as one that takes this one (the interface is
    /// contravariant): it was served in the first round and is not served again, so each gets its level once.
    /// </summary>
    public override void SetupNeedsLevelObjects()
    {
        base.SetupNeedsLevelObjects();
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
