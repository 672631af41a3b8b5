using System.Numerics;

namespace GumLab.Engine.UI;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle (or the canvas): anchors as fractions of the parent,
/// a pivot, a position of the pivot relative to the anchors and a size added to the anchors' span, in canvas units.
/// </summary>
public sealed class RectTransform : Behaviour
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Stretches over the whole parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }
}

/// <summary>A rectangle in pixels, origin at the bottom-left.</summary>
public readonly record struct ScreenRect(float x, float y, float width, float height)
{
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
}
