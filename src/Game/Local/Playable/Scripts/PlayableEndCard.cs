/// <summary>
/// The end card of a playable level: once the scene's <see cref="PlayableLevel"/> has finished, its panel shows and
/// <see cref="onShown"/> fires (bound in scene data, to <see cref="LunaActions.HandleEndGame"/> for example).
/// </summary>
public sealed class PlayableEndCard : Behaviour
{
    public GameObject? panel;
    [SerializeField] private BindableEvent onShown = new();

    private PlayableLevel? level;
    private bool shown;

    public bool Shown => shown;

    public BindableEvent OnShown => onShown;

    protected override void Start()
    {
        panel?.SetActive(false);
        level = transform.root.GetComponentInChildren<PlayableLevel>();
    }

    protected override void Update()
    {
        if (shown) return;
        if (level is null || !level.Exists())
        {
            level = transform.root.GetComponentInChildren<PlayableLevel>();
            return;
        }

        if (!level.IsFinished) return;
        shown = true;
        panel?.SetActive(true);
        onShown.Invoke();
    }
}
