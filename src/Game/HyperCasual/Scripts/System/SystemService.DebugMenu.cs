namespace Velto.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>The template of the frame-time view.</summary>
    public const string FPS_VIEW_PATH = "Velto/Prefabs/FpsView";

    [SerializeField] private DebugMenuBase? debugMenuPrefab;

    private DebugMenuBase? debugMenu;
    private FpsView? fpsView;

    /// <summary>The debug menu, once it was opened.</summary>
    public DebugMenuBase? DebugMenu => debugMenu;

    /// <summary>The frame-time view, once it was switched on.</summary>
    public FpsView? FpsView => fpsView;

    /// <summary>The hidden command's callback: creates the debug menu under the service canvas on first use, starts it and shows it.</summary>
    public void ShowDebugMenu()
    {
        if (!debugMenu.Exists())
        {
            if (debugMenuPrefab is null)
            {
                Debug.LogError("SystemService: no debug menu template is set.");
                return;
            }

            debugMenu = Instantiate(debugMenuPrefab, canvasTransform);
            debugMenu.ManualStart(this);
        }

        debugMenu.Show();
    }

    /// <summary>On: the frame-time view (created from its template on first use) shows; off: it hides, when it exists.</summary>
    public void SetEnableFpsView(bool enabled)
    {
        if (enabled)
        {
            if (!fpsView.Exists())
            {
                FpsView? template = Resources.Load<GameObject>(FPS_VIEW_PATH)?.GetComponent<FpsView>();
                if (template is null)
                {
                    Debug.LogError("SystemService: the template '" + FPS_VIEW_PATH + "' is missing.");
                    return;
                }

                fpsView = Instantiate(template, canvasTransform);
            }

            fpsView.Show(this);
        }
        else if (fpsView.Exists())
        {
            fpsView.Hide();
        }
    }

    /// <summary>Shows or hides the previous-level and next-level buttons.</summary>
    public void SetEnableLevelMoveDebug(bool enabled)
    {
        if (levelButtonsRoot.Exists()) levelButtonsRoot.SetActive(enabled);
    }
}
