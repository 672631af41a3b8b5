namespace GumLab.Engine.UI;

/// <summary>
/// Something the event system asks which objects lie under a pointer. Results of all raycasters are ordered:
/// camera depth (both with cameras), sort order priority, render order priority, sorting layer and order,
/// depth, distance, index.
/// </summary>
public abstract class BaseRaycaster : Behaviour
{
    private static readonly ClassState<List<BaseRaycaster>> ActiveState = new(static () => new List<BaseRaycaster>());

    private static List<BaseRaycaster> Active => ActiveState.Value;

    internal static IReadOnlyList<BaseRaycaster> All => Active;

    /// <summary>Appends the hits for <paramref name="eventData"/>'s position.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>The camera results are sorted by; none for screen-space overlays.</summary>
    public abstract Camera? eventCamera { get; }

    public virtual int sortOrderPriority => int.MinValue;

    public virtual int renderOrderPriority => int.MinValue;

    public virtual BaseRaycaster rootRaycaster => this;

    protected override void OnEnable()
    {
        if (!Active.Contains(this)) Active.Add(this);
    }

    protected override void OnDisable() => Active.Remove(this);

}
