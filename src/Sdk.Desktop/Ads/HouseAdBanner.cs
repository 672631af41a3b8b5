namespace GumLab.Sdk.Desktop;

/// <summary>
/// The house network's banner: a strip at the bottom centre of the screen with one line about the game, in the
/// background colour the game set. A click on it is the banner's click.
/// </summary>
internal sealed class HouseAdBanner
{
    public const int SORTING_ORDER = 900;

    private readonly GameObject root;
    private readonly Image background;
    private readonly Text line;

    public HouseAdBanner(HouseAdNetwork network, string unitId)
    {
        UnitId = unitId;
        root = OverlayUi.Root("HouseAdBanner", SORTING_ORDER);
        RectTransform strip = OverlayUi.Rect(root, "Strip", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(960f, 150f));
        background = OverlayUi.Image(strip, new Color(0.75f, 0.75f, 0.75f, 0.75f));
        strip.gameObject.AddComponent<Button>().onClick.AddListener(network.BannerClicked);
        RectTransform badge = OverlayUi.Rect(strip.gameObject, "Badge", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(12f, -12f), new Vector2(70f, 40f));
        OverlayUi.Image(badge, OverlayUi.Muted, 12f, raycastTarget: false);
        OverlayUi.Text(OverlayUi.Fill(badge.gameObject, "Label"), "Ad", 26, Color.white);
        line = OverlayUi.Text(OverlayUi.Fill(strip.gameObject, "Line", 10f), string.Empty, 44, OverlayUi.Ink);
    }

    public string UnitId { get; }

    public bool Visible => root.Exists() && root.activeSelf;

    public string Line => line.text;

    public GameObject Root => root;

    public void SetBackground(Color color) => background.color = color;

    public void SetCreative(string text) => line.text = text;

    public void SetVisible(bool visible) => root.SetActive(visible);
}
