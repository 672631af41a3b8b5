using System.Globalization;

namespace GumLab.Sdk.Desktop;

/// <summary>
/// The house network's full-screen advertisement: a card over a dark backdrop with the game's title, a gum link drawn
/// in shapes, a tip for the level that comes next and a close button that counts down and can be pressed after
/// <see cref="CLOSE_DELAY"/> seconds (a rewarded card grants its reward at <see cref="REWARD_DELAY"/> and can be closed
/// then). A click on the card is the advertisement's click. Built once, then only shown and hidden; while it shows,
/// a frame changes a label only when its second changes, to a text made in advance, so it allocates nothing.
/// </summary>
internal sealed class HouseAdCard
{
    /// <summary>Seconds before an interstitial card can be closed.</summary>
    public const float CLOSE_DELAY = 3f;

    /// <summary>Seconds a rewarded card must be watched.</summary>
    public const float REWARD_DELAY = 5f;

    public const int SORTING_ORDER = 1000;

    private const string CLOSE_MARK = "×";

    private static readonly string[] Seconds = Enumerable.Range(0, 10).Select(static i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private readonly HouseAdNetwork network;
    private readonly GameObject root;
    private readonly Text title;
    private readonly Text heading;
    private readonly Text tip;
    private readonly Text footer;
    private readonly Button close;
    private readonly Text closeLabel;
    private readonly Image closeBack;
    private AdUnit? unit;
    private double closeAt;
    private double rewardAt;
    private bool rewarded;
    private int shownSecond = -1;

    public HouseAdCard(HouseAdNetwork network)
    {
        this.network = network;
        root = OverlayUi.Root("HouseAdInterstitial", SORTING_ORDER);
        // The backdrop takes every press that misses the card, so nothing reaches the game below.
        OverlayUi.Image(OverlayUi.Fill(root, "Backdrop"), new Color(0.07f, 0.08f, 0.12f, 0.93f));

        RectTransform card = OverlayUi.Centered(root, "Card", new Vector2(0f, 20f), new Vector2(900f, 1280f));
        OverlayUi.Image(card, OverlayUi.Paper, 64f);
        card.gameObject.AddComponent<Button>().onClick.AddListener(HandleCardClick);

        RectTransform badge = OverlayUi.Rect(card.gameObject, "Badge", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(44f, -44f), new Vector2(110f, 62f));
        OverlayUi.Image(badge, OverlayUi.Muted, 22f, raycastTarget: false);
        OverlayUi.Text(OverlayUi.Fill(badge.gameObject, "Label"), "Ad", 36, Color.white);

        title = OverlayUi.Text(OverlayUi.Rect(card.gameObject, "Title", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(-80f, 120f)), "GumLab", 96, OverlayUi.Ink);

        // A gum link between two balls, drawn in shapes.
        RectTransform picture = OverlayUi.Centered(card.gameObject, "Picture", new Vector2(0f, 300f), new Vector2(640f, 220f));
        OverlayUi.Image(OverlayUi.Centered(picture.gameObject, "Link", Vector2.Zero, new Vector2(330f, 44f)), OverlayUi.Accent, 22f, raycastTarget: false);
        OverlayUi.Image(OverlayUi.Centered(picture.gameObject, "Left", new Vector2(-215f, 0f), new Vector2(170f, 170f)), new Color(0.27f, 0.74f, 0.71f, 1f), 85f, raycastTarget: false);
        OverlayUi.Image(OverlayUi.Centered(picture.gameObject, "Right", new Vector2(215f, 0f), new Vector2(170f, 170f)), new Color(1f, 0.62f, 0.25f, 1f), 85f, raycastTarget: false);

        heading = OverlayUi.Text(OverlayUi.Centered(card.gameObject, "Heading", new Vector2(0f, 100f), new Vector2(820f, 90f)), string.Empty, 60, OverlayUi.Accent);
        tip = OverlayUi.Text(OverlayUi.Centered(card.gameObject, "Tip", new Vector2(0f, -170f), new Vector2(800f, 420f)), string.Empty, 52, OverlayUi.Ink);
        footer = OverlayUi.Text(OverlayUi.Centered(card.gameObject, "Footer", new Vector2(0f, -540f), new Vector2(820f, 70f)), string.Empty, 36, OverlayUi.Muted);

        RectTransform closeRect = OverlayUi.Rect(card.gameObject, "Close", Vector2.One, Vector2.One, Vector2.One, new Vector2(-34f, -34f), new Vector2(116f, 116f));
        close = OverlayUi.Button(closeRect, Seconds[3], 60, OverlayUi.Ink, Color.white, HandleClose, out closeLabel);
        closeBack = closeRect.GetComponent<Image>()!;
    }

    public bool Visible => root.Exists() && root.activeSelf;

    /// <summary>The close button can be pressed.</summary>
    public bool CanClose => Visible && close.interactable;

    /// <summary>The unit on screen (none while hidden).</summary>
    public AdUnit? Unit => Visible ? unit : null;

    public string Tip => tip.text;

    public string Heading => heading.text;

    public string CloseLabel => closeLabel.text;

    public GameObject Root => root;

    public void Show(AdUnit shown, string gameTitle, string nextLevelNumber, string tipText, double now)
    {
        unit = shown;
        bool reward = shown.Format == AdFormat.Rewarded;
        title.text = gameTitle;
        heading.text = reward ? "Watch to the end for a reward"
            : nextLevelNumber.Length > 0 ? "Tip for level " + nextLevelNumber : "Tip for the next level";
        tip.text = OverlayUi.Wrap(tipText, 24);
        footer.text = "Tap the card to see more of " + gameTitle;
        closeAt = now + (reward ? REWARD_DELAY : CLOSE_DELAY);
        rewardAt = reward ? now + REWARD_DELAY : double.MaxValue;
        rewarded = false;
        shownSecond = -1;
        close.interactable = false;
        closeBack.color = OverlayUi.Muted;
        root.SetActive(true);
        Tick(now);
    }

    public void Tick(double now)
    {
        if (unit is null || !Visible) return;
        if (!rewarded && now >= rewardAt)
        {
            rewarded = true;
            heading.text = "Reward earned!";
            network.GrantReward(unit);
        }

        if (close.interactable) return;
        if (now >= closeAt)
        {
            close.interactable = true;
            closeBack.color = OverlayUi.Ink;
            closeLabel.text = CLOSE_MARK;
            return;
        }

        int second = Math.Clamp((int)Math.Ceiling(closeAt - now), 0, Seconds.Length - 1);
        if (second == shownSecond) return;
        shownSecond = second;
        closeLabel.text = Seconds[second];
    }

    /// <summary>Presses the close button (what a click on it does, once it can be pressed).</summary>
    public bool Close()
    {
        if (!CanClose || unit is null) return false;
        HandleClose();
        return true;
    }

    /// <summary>Clicks the card's body.</summary>
    public void Click() => HandleCardClick();

    private void HandleClose()
    {
        if (unit is null || !close.interactable) return;
        AdUnit closed = unit;
        unit = null;
        root.SetActive(false);
        network.Closed(closed);
    }

    private void HandleCardClick()
    {
        if (unit is not null) network.Clicked(unit);
    }
}
