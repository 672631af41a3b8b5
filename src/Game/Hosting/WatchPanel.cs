using System.Text;

namespace GumLab.Hosting;

/// <summary>
/// What <see cref="LevelWatch"/> shows over the game, made of the engine's UI parts on a canvas above every other:
/// the problems of the edited files in a card at the top (shown only while there are some) and a status strip at the
/// bottom (the watched level, the last reload, the solution's replay). Neither takes clicks: the game below plays on.
/// </summary>
public sealed class WatchPanel
{
    /// <summary>The canvas order: above the game's screens and the service overlays.</summary>
    public const int SORTING_ORDER = 5000;

    /// <summary>Lines the card lists at most; the rest are counted.</summary>
    public const int MAX_LINES = 26;

    /// <summary>Characters a line of the card holds before it is broken at a space.</summary>
    public const int LINE_CHARACTERS = 56;

    private const int TITLE_SIZE = 32;
    private const int TITLE_CHARACTERS = 50;
    private const float TITLE_LINE_HEIGHT = TITLE_SIZE + 6f;

    /// <summary>Reference units from the top of the screen to the card: below the level number and the restart button.</summary>
    private const float CARD_TOP = 215f;
    private const int BODY_SIZE = 28;
    private const float LINE_HEIGHT = BODY_SIZE + 4f;

    private static readonly Color CardColor = new(0.1f, 0.1f, 0.14f, 0.92f);
    private static readonly Color TitleColor = new(1f, 0.5f, 0.45f, 1f);
    private static readonly Color BodyColor = new(0.96f, 0.96f, 0.94f, 1f);
    private static readonly Color StripColor = new(0.1f, 0.1f, 0.14f, 0.75f);
    private static readonly Color Good = new(0.55f, 0.95f, 0.55f, 1f);
    private static readonly Color Bad = new(1f, 0.5f, 0.45f, 1f);

    private readonly GameObject card;
    private readonly RectTransform cardRect;
    private readonly Text title;
    private readonly Text body;
    private readonly RectTransform titleRect;
    private readonly RectTransform bodyRect;
    private readonly RectTransform strip;
    private readonly Text status;
    private readonly Text result;

    private WatchPanel(GameObject root, GameObject card, RectTransform cardRect, Text title, Text body, RectTransform strip, Text status, Text result)
    {
        this.strip = strip;
        Root = root;
        this.card = card;
        this.cardRect = cardRect;
        this.title = title;
        this.body = body;
        titleRect = title.GetComponent<RectTransform>()!;
        bodyRect = body.GetComponent<RectTransform>()!;
        this.status = status;
        this.result = result;
    }

    /// <summary>The panel's own root object in the scene.</summary>
    public GameObject Root { get; }

    /// <summary>The problem card is shown.</summary>
    public bool ProblemsShown => card.activeSelf;

    /// <summary>The card's heading and its lines, as drawn.</summary>
    public string ProblemText => title.text + "\n" + body.text;

    /// <summary>The status strip's text, as drawn.</summary>
    public string StatusText => status.text + (result.text.Length > 0 ? "\n" + result.text : "");

    /// <summary>Builds the panel in the active scene, the card hidden.</summary>
    public static WatchPanel Create()
    {
        var root = new GameObject("LevelWatch");
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SORTING_ORDER;
        CanvasScaler scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080f, 1920f);
        scaler.matchWidthOrHeight = 0.5f;

        RectTransform cardRect = Rect(root, "Problems", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -CARD_TOP), new Vector2(-40f, 200f));
        Image(cardRect, CardColor, 24f);
        Text title = Label(Rect(cardRect.gameObject, "Title", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(-56f, TITLE_LINE_HEIGHT)), TITLE_SIZE, TitleColor);
        Text body = Label(Rect(cardRect.gameObject, "Lines", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -24f - TITLE_LINE_HEIGHT - 16f), new Vector2(-56f, LINE_HEIGHT)), BODY_SIZE, BodyColor);
        cardRect.gameObject.SetActive(false);

        RectTransform strip = Rect(root, "Status", Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(-40f, LINE_HEIGHT + 36f));
        Image(strip, StripColor, 18f);
        Text status = Label(Rect(strip.gameObject, "Text", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(-40f, LINE_HEIGHT)), BODY_SIZE, BodyColor);
        Text result = Label(Rect(strip.gameObject, "Result", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -18f - LINE_HEIGHT), new Vector2(-40f, LINE_HEIGHT)), BODY_SIZE, Good);
        return new WatchPanel(root, cardRect.gameObject, cardRect, title, body, strip, status, result);
    }

    /// <summary>Shows <paramref name="lines"/> under <paramref name="heading"/>, or hides the card when there are none.</summary>
    public void ShowProblems(string heading, IReadOnlyList<string> lines)
    {
        if (lines.Count == 0)
        {
            card.SetActive(false);
            return;
        }

        var text = new StringBuilder();
        int shown = 0;
        int listed = 0;
        foreach (string line in lines)
        {
            string wrapped = Wrap(line, LINE_CHARACTERS);
            int count = Lines(wrapped);
            if (shown + count > MAX_LINES) break;
            if (text.Length > 0) text.Append('\n');
            text.Append(wrapped);
            shown += count;
            listed++;
        }

        if (listed < lines.Count)
        {
            text.Append('\n').Append("... and ").Append(lines.Count - listed).Append(" more (the log has them all)");
            shown++;
        }

        title.text = Wrap(heading, TITLE_CHARACTERS);
        float titleHeight = Lines(title.text) * TITLE_LINE_HEIGHT;
        titleRect.sizeDelta = new Vector2(titleRect.sizeDelta.X, titleHeight);
        body.text = text.ToString();
        bodyRect.anchoredPosition = new Vector2(0f, -24f - titleHeight - 16f);
        bodyRect.sizeDelta = new Vector2(bodyRect.sizeDelta.X, shown * LINE_HEIGHT);
        cardRect.sizeDelta = new Vector2(cardRect.sizeDelta.X, 24f + titleHeight + 16f + shown * LINE_HEIGHT + 28f);
        card.SetActive(true);
    }

    /// <summary>The strip's text: what is watched and what happened last; <paramref name="outcome"/> below it, good or bad.</summary>
    public void ShowStatus(string text, string outcome = "", bool good = true)
    {
        status.text = Wrap(text, LINE_CHARACTERS);
        result.text = outcome.Length > 0 ? Wrap(outcome, LINE_CHARACTERS) : "";
        result.color = good ? Good : Bad;
        int statusLines = Lines(status.text);
        int resultLines = result.text.Length > 0 ? Lines(result.text) : 0;
        RectTransform resultRect = result.GetComponent<RectTransform>()!;
        resultRect.anchoredPosition = new Vector2(0f, -18f - statusLines * LINE_HEIGHT);
        strip.sizeDelta = new Vector2(strip.sizeDelta.X, (statusLines + resultLines) * LINE_HEIGHT + 36f);
    }

    private static int Lines(string text) => text.Count(static c => c == '\n') + 1;

    /// <summary>Breaks <paramref name="text"/> at spaces into lines of at most <paramref name="width"/> characters, continued lines indented.</summary>
    public static string Wrap(string text, int width) => GumLab.Engine.UI.TextWrap.Wrap(text, width, "  ");

    private static RectTransform Rect(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        RectTransform rect = go.AddComponent<RectTransform>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = pivot;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return rect;
    }

    private static void Image(RectTransform rect, Color color, float cornerRadius)
    {
        Image image = rect.gameObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = cornerRadius;
        image.raycastTarget = false;
    }

    private static Text Label(RectTransform rect, int size, Color color)
    {
        Text text = rect.gameObject.AddComponent<Text>();
        text.fontSize = size;
        text.color = color;
        text.alignment = TextAnchor.UpperLeft;
        return text;
    }
}
