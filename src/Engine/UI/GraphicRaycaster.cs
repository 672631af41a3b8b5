/*
 * Finds which graphics under a canvas contain the pointer and appends them as results. EventSystem
 * calls Raycast, then sorts the combined hits using the priorities and depth supplied here. The
 * canvas must sit on the same object; without one nothing is added.
 */
namespace GumLab.Engine.UI;

/// <summary>Hits the UI graphics of its canvas under the pointer, top-most first (later in the tree draws on top).</summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    private readonly List<Graphic> graphics = new();
    private Canvas? canvasCache;

    private Canvas? canvas => canvasCache ??= GetComponent<Canvas>();

    /// <summary>
    /// With no camera, RaycastComparer skips camera depth and goes straight to the sort order
    /// priority.
    /// </summary>
    public override Camera? eventCamera => null;

    public override int sortOrderPriority => canvas?.sortingOrder ?? 0;

    public override int renderOrderPriority => canvas?.renderOrder ?? 0;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        Canvas? c = canvas;
        if (c is null) return;
        GetComponentsInChildren(false, graphics);
        int added = 0;
        // The list position doubles as depth, and the comparer puts greater depth first, so of
        // five graphics number 4 beats number 0.
        for (int depth = graphics.Count - 1; depth >= 0; depth--)
        {
            Graphic g = graphics[depth];
            if (!g.isActiveAndEnabled || !g.raycastTarget || !g.BlocksRaycastsInHierarchy) continue;
            ScreenRect rect = c.GetScreenRect(g.rectTransform);
            if (!rect.Contains(eventData.position)) continue;
            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                distance = 0f,
                index = resultAppendList.Count,
                depth = depth,
                sortingOrder = c.sortingOrder,
                screenPosition = eventData.position,
            });
            added++;
        }
    }
}
