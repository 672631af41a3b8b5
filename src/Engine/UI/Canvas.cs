using System.Runtime.CompilerServices;
using System.Numerics;

namespace GumLab.Engine.UI;

public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
    WorldSpace,
}

/// <summary>
/// The root of a UI tree, drawn over the 3D view. With a <see cref="CanvasScaler"/> its units follow a reference
/// resolution; element rectangles come from their <see cref="RectTransform"/>s.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly ClassState<StrongBox<int>> LastRenderOrder = new(static () => new StrongBox<int>());

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>Canvases with a higher order draw on top and receive pointers first.</summary>
    public int sortingOrder;

    public int renderOrder { get; private set; }

    protected override void Awake() => renderOrder = ++LastRenderOrder.Value.Value;

    /// <summary>Pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            CanvasScaler? scaler = GetComponent<CanvasScaler>();
            return scaler is null ? 1f : scaler.ScaleFor(Screen.width, Screen.height);
        }
    }

    /// <summary>The pixel rectangle of <paramref name="rect"/> (the canvas' own is the whole screen).</summary>
    public ScreenRect GetScreenRect(RectTransform? rect)
    {
        float scale = scaleFactor;
        var canvasSize = new Vector2(Screen.width / scale, Screen.height / scale);
        ScreenRect r = LocalRect(rect, canvasSize);
        return new ScreenRect(r.x * scale, r.y * scale, r.width * scale, r.height * scale);
    }

    private ScreenRect LocalRect(RectTransform? rect, Vector2 canvasSize)
    {
        if (rect is null || rect.gameObject == gameObject) return new ScreenRect(0, 0, canvasSize.X, canvasSize.Y);
        Transform? parentTransform = rect.transform.parent;
        RectTransform? parentRect = parentTransform?.GetComponent<RectTransform>();
        ScreenRect parent = parentTransform is null || parentTransform.gameObject == gameObject || parentRect is null
            ? new ScreenRect(0, 0, canvasSize.X, canvasSize.Y)
            : LocalRect(parentRect, canvasSize);
        Vector2 anchorLo = new(parent.x + parent.width * rect.anchorMin.X, parent.y + parent.height * rect.anchorMin.Y);
        Vector2 anchorHi = new(parent.x + parent.width * rect.anchorMax.X, parent.y + parent.height * rect.anchorMax.Y);
        Vector2 size = anchorHi - anchorLo + rect.sizeDelta;
        Vector2 pivotPoint = anchorLo + (anchorHi - anchorLo) * rect.pivot + rect.anchoredPosition;
        Vector2 lo = pivotPoint - size * rect.pivot;
        return new ScreenRect(lo.X, lo.Y, size.X, size.Y);
    }
}

/// <summary>Scales a canvas so that its units follow a reference resolution, matching width and height by <see cref="matchWidthOrHeight"/>.</summary>
public sealed class CanvasScaler : Behaviour
{
    public Vector2 referenceResolution = new(1080f, 1920f);

    /// <summary>0 follows the width, 1 the height, in between blends them logarithmically.</summary>
    public float matchWidthOrHeight = 0.5f;

    public float ScaleFor(int width, int height)
    {
        float w = MathF.Log2(width / referenceResolution.X);
        float h = MathF.Log2(height / referenceResolution.Y);
        return MathF.Pow(2f, w + (h - w) * matchWidthOrHeight);
    }
}

/// <summary>Fades and blocks a UI subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
