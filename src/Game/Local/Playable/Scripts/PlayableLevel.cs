using Tessaron;

/// <summary>
/// A level that runs on its own, without the main system, the service layer or the level list: the form in which a
/// level is shown inside a playable advertisement. It sets itself up when it starts, feeds the primary pointer to the
/// gum tool like the game's level, hides the tutorial hint at the first touch and marks itself finished when its
/// completion conditions are met; nobody else is told.
/// </summary>
public class PlayableLevel : AbstractLevel
{
    public TutorialUI? tutorialUI;

    private GumManager? gumManager;

    public GumManager? GumManager => gumManager;

    protected override void Start()
    {
        SetupSkybox();
        SetupNeedsLevelObjects();
        SetupLevelCompleteConditions();
        SetupLevelFailConditions();
        LevelStartTime = Time.time;
        gumManager = GetComponentInChildren<GumManager>();
    }

    public override void OnUpdate()
    {
        if (IsFinished) return;
        UpdateTime();
        if (gumManager is null) return;
        LocalLevel.FeedPrimaryPointer(gumManager);
        if (gumManager.IsTouchStartFrame && tutorialUI is not null && tutorialUI.isShowing) tutorialUI.Hide();
    }

    /// <summary>Counts one report; the last one needed finishes the level.</summary>
    public override void HandleAchievedLevelCompleteCondition()
    {
        if (IsFinished) return;
        CompletedCount++;
        if (IsCompleted) IsFinished = true;
    }

    protected override void OnDestroy()
    {
        EventEmitter.Singleton.Clear();
        gumManager = null;
    }
}
