namespace GumLab.Engine.UI;

/// <summary>Turns input into events; the event system on the same object runs it once per frame.</summary>
public abstract class BaseInputModule : Behaviour
{
    private EventSystem? system;
    private readonly List<GameObject> exitBuffer = new();

    protected EventSystem eventSystem => system ??= GetComponent<EventSystem>() ?? throw new InvalidOperationException("An input module needs an EventSystem on its object.");

    public abstract void Process();

    /// <summary>Sends exit to the objects the pointer left and enter to those it now is over (below their common parent).</summary>
    protected void HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnterTarget)
    {
        if (newEnterTarget is null || data.pointerEnter is null)
        {
            // A copy that is kept: the handlers may change the hovered list while it is walked.
            exitBuffer.Clear();
            exitBuffer.AddRange(data.hovered);
            for (int i = 0; i < exitBuffer.Count; i++) ExecuteEvents.Execute<IPointerExitHandler, PointerEventData>(exitBuffer[i], data, static (h, d) => h.OnPointerExit(d));
            exitBuffer.Clear();
            data.hovered.Clear();
            if (newEnterTarget is null)
            {
                data.pointerEnter = null;
                return;
            }
        }

        if (data.pointerEnter == newEnterTarget && newEnterTarget is not null) return;
        GameObject? common = FindCommonRoot(data.pointerEnter, newEnterTarget);
        if (data.pointerEnter is not null)
        {
            for (Transform? t = data.pointerEnter.transform; t is not null; t = t.parent)
            {
                if (common is not null && t == common.transform) break;
                ExecuteEvents.Execute<IPointerExitHandler, PointerEventData>(t.gameObject, data, static (h, d) => h.OnPointerExit(d));
                data.hovered.Remove(t.gameObject);
            }
        }

        data.pointerEnter = newEnterTarget;
        for (Transform? t = newEnterTarget?.transform; t is not null; t = t.parent)
        {
            if (common is not null && t == common.transform) break;
            ExecuteEvents.Execute<IPointerEnterHandler, PointerEventData>(t.gameObject, data, static (h, d) => h.OnPointerEnter(d));
            data.hovered.Add(t.gameObject);
        }
    }

    private static GameObject? FindCommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (Transform? ta = a.transform; ta is not null; ta = ta.parent)
        {
            for (Transform? tb = b.transform; tb is not null; tb = tb.parent)
            {
                if (ta == tb) return ta.gameObject;
            }
        }

        return null;
    }
}
