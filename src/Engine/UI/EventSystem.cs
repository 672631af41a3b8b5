namespace GumLab.Engine.UI;

/// <summary>
/// Dispatches pointer events each frame, at the start of the frame: its input module asks every raycaster what
/// lies under each pointer and sends press, release, click, enter, exit and drag events to the objects hit.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private sealed class Driver : ISceneSystem
    {
        public int Order => -100;

        public void OnInput()
        {
            EventSystem? es = current;
            if (es is null || !es.isActiveAndEnabled) return;
            es.Process();
        }
    }

    private readonly List<RaycastResult> sortBuffer = new();

    private sealed class Current
    {
        public EventSystem? System;
    }

    private static readonly ClassState<Current> CurrentState = new(static () => new Current());

    public static EventSystem? current
    {
        get => CurrentState.Value.System;
        private set => CurrentState.Value.System = value;
    }

    /// <summary>Send move, submit and cancel events.</summary>
    public bool sendNavigationEvents = true;

    /// <summary>Pixels a press must travel before a drag begins.</summary>
    public int pixelDragThreshold = 10;

    public GameObject? currentSelectedGameObject { get; private set; }

    public BaseInputModule? currentInputModule { get; private set; }

    public void SetSelectedGameObject(GameObject? selected) => currentSelectedGameObject = selected;

    /// <summary>Every raycaster's hits at the pointer's position, best first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        IReadOnlyList<BaseRaycaster> all = BaseRaycaster.All;
        for (int i = 0; i < all.Count; i++)
        {
            BaseRaycaster r = all[i];
            if (!r.isActiveAndEnabled) continue;
            r.Raycast(eventData, raycastResults);
        }

        if (raycastResults.Count > 1) raycastResults.Sort(RaycastComparer.Order);
    }

    protected override void OnEnable()
    {
        current ??= this;
        gameObject.scene?.GetOrAddSystem(static () => new Driver());
    }

    protected override void OnDisable()
    {
        if (current == this) current = null;
    }

    private void Process()
    {
        BaseInputModule? module = GetComponent<BaseInputModule>();
        if (module is null || !module.isActiveAndEnabled) return;
        currentInputModule = module;
        module.Process();
    }

    internal List<RaycastResult> SharedResults => sortBuffer;
}
