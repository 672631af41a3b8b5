/*
 * Collects one star rating per showing on a sheet drawn over the game and reports it through a
 * callback. Show stores the callback and clears the last selection; star taps go through Pick,
 * which only changes the selection and repaints. Submit and Dismiss both end in Finish, which
 * hides the sheet and reports 1 to 5 stars, or 0 for "Not now".
 */
namespace GumLab.Sdk.Desktop;

/// <summary>
/// The review screen: "Enjoying GumLab?", five stars to tap (the stars up to the one tapped light up), "Submit"
/// (once a star is picked) and "Not now". Built once, then only shown and hidden.
/// </summary>
internal sealed class StoreReviewScreen
{
    public const int SORTING_ORDER = 1050;

    private static readonly Color Gold = new(1f, 0.76f, 0.16f, 1f);
    private static readonly Color Off = new(0.78f, 0.8f, 0.84f, 1f);

    private readonly GameObject root;
    private readonly Text[] stars = new Text[5];
    private readonly Button submit;
    private readonly Image submitBack;
    private Action<int>? answered;

    public StoreReviewScreen()
    {
        root = OverlayUi.Root("StoreReview", SORTING_ORDER);
        OverlayUi.Image(OverlayUi.Fill(root, "Backdrop"), new Color(0f, 0f, 0f, 0.6f));
        RectTransform sheet = OverlayUi.Centered(root, "Sheet", new Vector2(0f, 0f), new Vector2(920f, 760f));
        OverlayUi.Image(sheet, OverlayUi.Paper, 56f);
        OverlayUi.Text(OverlayUi.Centered(sheet.gameObject, "Title", new Vector2(0f, 260f), new Vector2(860f, 110f)), "Enjoying GumLab?", 76, OverlayUi.Ink);
        OverlayUi.Text(OverlayUi.Centered(sheet.gameObject, "Prompt", new Vector2(0f, 160f), new Vector2(860f, 70f)), "Tap a star to rate it.", 44, OverlayUi.Muted);
        for (int i = 0; i < stars.Length; i++)
        {
            // A copy for each pass: a handler capturing i would see its final value, 5, so every
            // star would pick the fifth.
            int n = i + 1;
            // Centres run from -300 to 300 in steps of 150, leaving 10 units between stars 140
            // wide.
            RectTransform star = OverlayUi.Centered(sheet.gameObject, "Star" + n, new Vector2((i - 2) * 150f, 20f), new Vector2(140f, 140f));
            OverlayUi.Image(star, new Color(1f, 1f, 1f, 0f));
            star.gameObject.AddComponent<Button>().onClick.AddListener(() => Pick(n));
            stars[i] = OverlayUi.Text(OverlayUi.Fill(star.gameObject, "Glyph"), "★", 120, Off);
        }

        RectTransform later = OverlayUi.Centered(sheet.gameObject, "NotNow", new Vector2(-200f, -240f), new Vector2(340f, 120f));
        OverlayUi.Button(later, "Not now", 48, Off, OverlayUi.Ink, Dismiss, out _);
        RectTransform submitRect = OverlayUi.Centered(sheet.gameObject, "Submit", new Vector2(200f, -240f), new Vector2(340f, 120f));
        submit = OverlayUi.Button(submitRect, "Submit", 48, OverlayUi.Ink, Color.white, Submit, out _);
        submitBack = submitRect.GetComponent<Image>()!;
    }

    /// <summary>
    /// Also false once the root no longer exists; Finish then reports nothing.
    /// </summary>
    public bool Visible => root.Exists() && root.activeSelf;

    /// <summary>The stars picked so far (0: none).</summary>
    public int Picked { get; private set; }

    public GameObject Root => root;

    public void Show(Action<int> onAnswer)
    {
        answered = onAnswer;
        Picked = 0;
        Paint();
        root.SetActive(true);
    }

    public void Pick(int n)
    {
        // Out-of-range values are pulled in (9 gives 5, 0 gives 1), so only Show can clear a
        // selection.
        Picked = Math.Clamp(n, 1, stars.Length);
        Paint();
    }

    public void Submit()
    {
        if (Picked == 0) return;
        Finish(Picked);
    }

    public void Dismiss() => Finish(0);

    private void Finish(int rating)
    {
        // A hidden screen has already answered, so a second answer is dropped.
        if (!Visible) return;
        root.SetActive(false);
        Action<int>? done = answered;
        // Cleared before the call, so a callback that shows the screen again keeps its new
        // handler.
        answered = null;
        done?.Invoke(rating);
    }

    private void Paint()
    {
        // With 3 picked, indices 0 to 2 turn gold.
        for (int i = 0; i < stars.Length; i++) stars[i].color = i < Picked ? Gold : Off;
        submit.interactable = Picked > 0;
        submitBack.color = Picked > 0 ? OverlayUi.Ink : Off;
    }
}
