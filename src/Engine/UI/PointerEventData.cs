using System.Numerics;

namespace GumLab.Engine.UI;

public enum InputButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>One hit of a raycaster: the object, its distance and its ordering keys.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public BaseRaycaster? module;
    public float distance;
    public float index;
    public int depth;
    public int sortingGroupID;
    public int sortingGroupOrder;
    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;
    public int displayIndex;

    public readonly bool isValid => module is not null && gameObject is not null;

    public void Clear() => this = default;
}

/// <summary>The event system's record of one pointer (a touch or a mouse button).</summary>
public class PointerEventData
{
    public PointerEventData(EventSystem? eventSystem) => this.eventSystem = eventSystem;

    public EventSystem? eventSystem { get; }

    public int pointerId { get; set; }
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }
    public InputButton button { get; set; }
    public GameObject? pointerEnter { get; set; }
    public GameObject? pointerPress { get; set; }
    public GameObject? rawPointerPress { get; set; }
    public GameObject? pointerDrag { get; set; }
    public GameObject? lastPress { get; set; }
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    public List<GameObject> hovered { get; } = new();

    /// <summary>True from the press until the release (what "pressed" means to raycasters).</summary>
    public bool eligibleForClick { get; set; }

    public int clickCount { get; set; }
    public float clickTime { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public bool dragging { get; set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool used { get; private set; }

    public void Use() => used = true;

    public void Reset() => used = false;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;
    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;
}
