/// <summary>
/// Tells the player once, on screen, that progress cannot be saved and where it should have gone; the game plays on
/// from memory and the settings store tries again at each save. The panel hides after a few seconds.
/// </summary>
public sealed class SaveProblemNotice : Behaviour
{
    public GameObject? panel;
    public Text? label;
    public float showSeconds = 6f;

    private Action<string>? onSaveFailed;
    private bool shown;
    private float hideAt = -1f;

    public bool Shown => shown;

    protected override void Awake()
    {
        onSaveFailed = HandleSaveFailed;
        panel?.SetActive(false);
    }

    protected override void OnEnable() => SettingsStore.SaveFailed += onSaveFailed;

    protected override void OnDisable() => SettingsStore.SaveFailed -= onSaveFailed;

    public void HandleSaveFailed(string folder)
    {
        if (shown) return;
        shown = true;
        if (label is not null) label.text = "Progress cannot be saved to\n" + folder;
        panel?.SetActive(true);
        hideAt = Time.unscaledTime + showSeconds;
    }

    protected override void Update()
    {
        if (hideAt < 0f || Time.unscaledTime < hideAt) return;
        hideAt = -1f;
        panel?.SetActive(false);
    }
}
