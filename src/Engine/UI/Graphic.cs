namespace GumLab.Engine.UI;

/// <summary>A visible UI element: colour, raycast target, and its effective alpha through parent canvas groups.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;

    /// <summary>Pointers can hit this element.</summary>
    public bool raycastTarget = true;

    public RectTransform? rectTransform => GetComponent<RectTransform>();

    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>Own alpha times the alpha of every canvas group above.</summary>
    public float EffectiveAlpha => color.a * GroupAlpha;

    /// <summary>The alpha of every canvas group above, multiplied.</summary>
    public float GroupAlpha
    {
        get
        {
            float a = 1f;
            for (Transform? t = transform; t is not null; t = t.parent)
            {
                CanvasGroup? g = t.GetComponent<CanvasGroup>();
                if (g is not null && g.enabled) a *= g.alpha;
            }

            return a;
        }
    }

    /// <summary>False when a canvas group above blocks raycasts.</summary>
    public bool BlocksRaycastsInHierarchy
    {
        get
        {
            for (Transform? t = transform; t is not null; t = t.parent)
            {
                CanvasGroup? g = t.GetComponent<CanvasGroup>();
                if (g is not null && g.enabled && !g.blocksRaycasts) return false;
            }

            return true;
        }
    }
}

/// <summary>A filled rectangle (optionally a texture).</summary>
public sealed class Image : Graphic
{
    public Texture2D? texture;

    /// <summary>Rounded corner radius in canvas units.</summary>
    public float cornerRadius;
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    public string text = string.Empty;

    /// <summary>Height of a line in canvas units.</summary>
    public int fontSize = 48;

    public TextAnchor alignment = TextAnchor.MiddleCenter;

    public Text() => raycastTarget = false;
}
