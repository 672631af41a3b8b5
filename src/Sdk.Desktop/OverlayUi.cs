namespace GumLab.Sdk.Desktop;

/// <summary>
/// Builds the screens the desktop SDKs draw over the game (advertisements, their debuggers, the store review) out of
/// the engine's UI parts, in units of the 1080 × 1920 reference screen. Each screen is its own root object with a
/// canvas above the game's, made once and then only shown and hidden.
/// </summary>
internal static class OverlayUi
{
    public static readonly Color Ink = new(0.227f, 0.247f, 0.345f, 1f);
    public static readonly Color Paper = new(0.98f, 0.97f, 0.94f, 1f);
    public static readonly Color Accent = new(1f, 0.42f, 0.62f, 1f);
    public static readonly Color Muted = new(0.55f, 0.57f, 0.64f, 1f);

    /// <summary>A root object with its own canvas (drawn and hit above every canvas of a lower order), hidden.</summary>
    public static GameObject Root(string name, int sortingOrder)
    {
        var root = new GameObject(name);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        CanvasScaler scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080f, 1920f);
        scaler.matchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();
        root.SetActive(false);
        return root;
    }

    /// <summary>A child rectangle: anchors (fractions of the parent), pivot, position of the pivot and size in reference units.</summary>
    public static RectTransform Rect(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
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

    /// <summary>A child stretched over its parent, with <paramref name="inset"/> units kept free on each side.</summary>
    public static RectTransform Fill(GameObject parent, string name, float inset = 0f) =>
        Rect(parent, name, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2f * inset, -2f * inset));

    /// <summary>A child centred at <paramref name="position"/> (from the parent's centre) of <paramref name="size"/>.</summary>
    public static RectTransform Centered(GameObject parent, string name, Vector2 position, Vector2 size) =>
        Rect(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);

    public static Image Image(RectTransform rect, Color color, float cornerRadius = 0f, bool raycastTarget = true)
    {
        Image image = rect.gameObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = cornerRadius;
        image.raycastTarget = raycastTarget;
        return image;
    }

    public static Text Text(RectTransform rect, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        Text label = rect.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        return label;
    }

    /// <summary>A rounded button with a centred label; <paramref name="onClick"/> runs on every click.</summary>
    public static Button Button(RectTransform rect, string label, int fontSize, Color background, Color ink, Action onClick, out Text text)
    {
        Image(rect, background, Math.Min(rect.sizeDelta.X, rect.sizeDelta.Y) * 0.5f);
        Button button = rect.gameObject.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        text = Text(Fill(rect.gameObject, "Label"), label, fontSize, ink);
        return button;
    }

    /// <summary>Breaks <paramref name="text"/> into lines of at most <paramref name="width"/> characters at spaces.</summary>
    public static string Wrap(string text, int width) => GumLab.Engine.UI.TextWrap.Wrap(text, width);
}
