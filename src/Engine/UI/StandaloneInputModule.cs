/*
 * Turns touches, mouse buttons and navigation axes into UI events, once per Process call from the
 * EventSystem. Each pointer has a PointerEventData record that carries its press, hover and drag
 * state from frame to frame. For a pointer, the raycast comes first, then press and release, then
 * hover, then drag, because each step reads what the previous ones stored. Navigation works
 * separately, on the currently selected object.
 */
using System.Numerics;

namespace GumLab.Engine.UI;

/// <summary>
/// The standard touch-and-mouse module: every direct touch is a pointer of its own id, tested against all
/// raycasters each frame; without touches the mouse is the pointer (left -1, right -2, middle -3). A press on the
/// same object within 0.3 s counts up the click count. Navigation uses "Horizontal"/"Vertical"/"Submit"/"Cancel".
/// </summary>
public class StandaloneInputModule : BaseInputModule
{
    public const int kMouseLeftId = -1;
    public const int kMouseRightId = -2;
    public const int kMouseMiddleId = -3;

    /// <summary>
    /// Mouse records stay here between frames, while a touch record is removed when the touch ends
    /// or is cancelled.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> pointerData = new();
    private readonly List<RaycastResult> raycastResults = new();
    private readonly List<int> releasedTouchIds = new();
    private BaseEventData? baseEventData;
    private float nextNavigationTime;
    private int consecutiveMoves;
    private Vector2 lastMoveVector;

    public string horizontalAxis = "Horizontal";
    public string verticalAxis = "Vertical";
    public string submitButton = "Submit";
    public string cancelButton = "Cancel";
    public float inputActionsPerSecond = 10f;
    public float repeatDelay = 0.5f;

    public IReadOnlyDictionary<int, PointerEventData> PointerData => pointerData;

    /// <summary>
    /// The selected object gets its update event first, so by using it (a text field, say) it can
    /// keep this frame's navigation from running. The mouse is read only when no direct touch was
    /// seen, and submit and cancel are tried only if no handler used the move event.
    /// </summary>
    public override void Process()
    {
        bool usedEvent = SendUpdateEventToSelectedObject();
        bool touched = ProcessTouchEvents();
        if (!touched && Input.mousePresent) ProcessMouseEvent();
        if (eventSystem.sendNavigationEvents && !usedEvent)
        {
            bool moved = SendMoveEventToSelectedObject();
            if (!moved) SendSubmitEventToSelectedObject();
        }
    }

    /// <summary>
    /// Returns true only when a new record was made, not when one was found. With create false and
    /// an unknown id, data comes back null despite its non-nullable type, so callers must check it.
    /// </summary>
    protected bool GetPointerData(int id, out PointerEventData data, bool create)
    {
        if (!pointerData.TryGetValue(id, out data!) && create)
        {
            data = new PointerEventData(eventSystem) { pointerId = id };
            pointerData[id] = data;
            return true;
        }

        return false;
    }

    protected void RemovePointerData(PointerEventData data) => pointerData.Remove(data.pointerId);

    /// <summary>
    /// Stores the best hit on the record and returns its object. When nothing is hit the stored
    /// result is the default one, whose module and gameObject are null.
    /// </summary>
    private GameObject? Raycast(PointerEventData data)
    {
        eventSystem.RaycastAll(data, raycastResults);
        RaycastResult first = raycastResults.Count > 0 ? raycastResults[0] : default;
        data.pointerCurrentRaycast = first;
        raycastResults.Clear();
        return first.gameObject;
    }

    private bool ProcessTouchEvents()
    {
        int count = Input.touchCount;
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            Touch touch = Input.GetTouch(i);
            // Indirect touches do not set the flag either, so the mouse can still be processed
            // when they are the only touches.
            if (touch.type == TouchType.Indirect) continue;
            any = true;
            bool created = GetPointerData(touch.fingerId, out PointerEventData data, true);
            data.Reset();
            // A touch first seen already moving or resting has missed its Began phase, so it is
            // treated as a press. "&&" binds tighter than "||" here.
            bool pressed = touch.phase == TouchPhase.Began || created && touch.phase is TouchPhase.Moved or TouchPhase.Stationary;
            bool released = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
            // A new record's position is still (0, 0); subtracting it would turn a first touch at
            // (500, 300) into a movement of that size.
            data.delta = created ? Vector2.Zero : touch.position - data.position;
            data.position = touch.position;
            data.button = InputButton.Left;
            GameObject? over = Raycast(data);
            ProcessPress(data, over, pressed, released);
            if (!released)
            {
                ProcessMove(data, over);
                ProcessDrag(data);
            }
            else
            {
                // Dropping the record lets a later touch with the same finger id start afresh.
                RemovePointerData(data);
            }
        }

        return any;
    }

    /// <summary>
    /// One raycast serves all three buttons, since they share a position. Only the left record goes
    /// through ProcessMove, so plain hovering is reported once, not three times.
    /// </summary>
    private void ProcessMouseEvent()
    {
        Vector2 position = new(Input.mousePosition.X, Input.mousePosition.Y);
        GetPointerData(kMouseLeftId, out PointerEventData left, true);
        left.Reset();
        left.delta = position - left.position;
        left.position = position;
        left.scrollDelta = Input.mouseScrollDelta;
        left.button = InputButton.Left;
        GameObject? over = Raycast(left);
        RaycastResult hit = left.pointerCurrentRaycast;

        GetPointerData(kMouseRightId, out PointerEventData right, true);
        CopyFrom(left, right, InputButton.Right, hit);
        GetPointerData(kMouseMiddleId, out PointerEventData middle, true);
        CopyFrom(left, middle, InputButton.Middle, hit);

        ProcessPress(left, over, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0));
        ProcessMove(left, over);
        ProcessDrag(left);
        ProcessPress(right, over, Input.GetMouseButtonDown(1), Input.GetMouseButtonUp(1));
        ProcessDrag(right);
        ProcessPress(middle, over, Input.GetMouseButtonDown(2), Input.GetMouseButtonUp(2));
        ProcessDrag(middle);
    }

    /// <summary>
    /// Copies only what the buttons share. Press, drag and click-count fields stay untouched, so
    /// each button keeps its own press going.
    /// </summary>
    private static void CopyFrom(PointerEventData from, PointerEventData to, InputButton button, RaycastResult hit)
    {
        to.Reset();
        to.position = from.position;
        to.delta = from.delta;
        to.scrollDelta = from.scrollDelta;
        to.pointerCurrentRaycast = hit;
        to.pointerEnter = from.pointerEnter;
        to.button = button;
    }

    /// <summary>
    /// Handles both edges of a press. When both flags are set in one frame, the press half runs
    /// first and the release half finishes it.
    /// </summary>
    private void ProcessPress(PointerEventData data, GameObject? over, bool pressed, bool released)
    {
        if (pressed)
        {
            data.eligibleForClick = true;
            // With no movement on the press frame, ProcessDrag cannot send OnDrag before the
            // pointer has really moved.
            data.delta = Vector2.Zero;
            data.dragging = false;
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;
            if (data.pointerEnter != over)
            {
                HandlePointerExitAndEnter(data, over);
                data.pointerEnter = over;
            }

            // The object that took the pointer-down owns the press. If none did, the nearest click
            // handler owns it, so objects that only handle clicks still work. OnPointerDown runs
            // before pointerPress is updated.
            GameObject? newPressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(over, data, static (h, d) => h.OnPointerDown(d))
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            float time = Time.unscaledTime;
            if (newPressed is not null && newPressed == data.lastPress)
            {
                // clickTime holds the time of the previous press. Presses on one object at 10.0,
                // 10.2 and 10.6 s give counts 1, 2 and 1, as the last gap is 0.4 s.
                float diff = time - data.clickTime;
                data.clickCount = diff < 0.3f ? data.clickCount + 1 : 1;
            }
            else
            {
                data.clickCount = 1;
            }

            data.pointerPress = newPressed;
            data.rawPointerPress = over;
            data.clickTime = time;
            data.lastPress = newPressed;
            // The drag target is looked up separately and may be a parent of the pressed object,
            // such as a scrolling list around a button.
            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.pointerDrag is not null)
                ExecuteEvents.Execute<IInitializePotentialDragHandler, PointerEventData>(data.pointerDrag, data, static (h, d) => h.OnInitializePotentialDrag(d));
        }

        if (released)
        {
            if (data.pointerPress is not null) ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(data.pointerPress, data, static (h, d) => h.OnPointerUp(d));
            GameObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // A click needs the release to resolve to the object that was pressed, so sliding off
            // before letting go cancels it. A drop is considered only when no click is sent.
            if (data.pointerPress is not null && data.pointerPress == clickHandler && data.eligibleForClick)
                ExecuteEvents.Execute<IPointerClickHandler, PointerEventData>(data.pointerPress, data, static (h, d) => h.OnPointerClick(d));
            else if (data.pointerDrag is not null && data.dragging)
                ExecuteEvents.ExecuteHierarchy<IDropHandler, PointerEventData>(over, data, static (h, d) => h.OnDrop(d));

            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
            // Must come before dragging and pointerDrag are cleared, as both decide whether and
            // where OnEndDrag goes.
            if (data.pointerDrag is not null && data.dragging)
                ExecuteEvents.Execute<IEndDragHandler, PointerEventData>(data.pointerDrag, data, static (h, d) => h.OnEndDrag(d));
            data.dragging = false;
            data.pointerDrag = null;
            if (over != data.pointerEnter)
            {
                HandlePointerExitAndEnter(data, null);
                HandlePointerExitAndEnter(data, over);
            }
        }
    }

    private void ProcessMove(PointerEventData data, GameObject? over)
    {
        if (data.pointerEnter != over) HandlePointerExitAndEnter(data, over);
    }

    private void ProcessDrag(PointerEventData data)
    {
        // Once a drag has begun, it goes on even after eligibleForClick was cleared by the
        // takeover below.
        if (data.pointerDrag is null || !data.eligibleForClick && !data.dragging) return;
        if (!data.dragging)
        {
            float threshold = eventSystem.pixelDragThreshold;
            // Compares squares to avoid a root: with a threshold of 10, a move of (6, 8) gives 36
            // + 64 = 100 and starts the drag.
            if (!data.useDragThreshold || (data.pressPosition - data.position).LengthSquared() >= threshold * threshold)
            {
                ExecuteEvents.Execute<IBeginDragHandler, PointerEventData>(data.pointerDrag, data, static (h, d) => h.OnBeginDrag(d));
                data.dragging = true;
            }
        }

        if (data.dragging && data.IsPointerMoving())
        {
            // The drag takes over from a different pressed object: that object gets its pointer-up
            // now, and forgetting the press means the release sends it no click. If both are the
            // same object, the press stays alive.
            if (data.pointerPress != data.pointerDrag && data.pointerPress is not null)
            {
                ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(data.pointerPress, data, static (h, d) => h.OnPointerUp(d));
                data.eligibleForClick = false;
                data.pointerPress = null;
                data.rawPointerPress = null;
            }

            ExecuteEvents.Execute<IDragHandler, PointerEventData>(data.pointerDrag, data, static (h, d) => h.OnDrag(d));
        }
    }

    /// <summary>
    /// Returns whether a handler used the event. The shared record is reset first, or a use from an
    /// earlier dispatch would still count.
    /// </summary>
    private bool SendUpdateEventToSelectedObject()
    {
        GameObject? selected = eventSystem.currentSelectedGameObject;
        if (selected is null) return false;
        BaseEventData data = baseEventData ??= new BaseEventData(eventSystem);
        data.Reset();
        ExecuteEvents.Execute<IUpdateSelectedHandler, BaseEventData>(selected, data, static (h, d) => h.OnUpdateSelected(d));
        return data.used;
    }

    /// <summary>
    /// Sends a move at once, then repeats while the axis is held. With the defaults, a hold from 0
    /// s sends at 0 s, just after 0.5 s, then about every 0.1 s. Returns true only if a handler
    /// used the event.
    /// </summary>
    private bool SendMoveEventToSelectedObject()
    {
        float time = Time.unscaledTime;
        var move = new Vector2(Input.GetAxisRaw(horizontalAxis), Input.GetAxisRaw(verticalAxis));
        if (move == Vector2.Zero)
        {
            // Letting go ends the repeat series, so the next push is sent without waiting.
            consecutiveMoves = 0;
            return false;
        }

        // A positive dot product means less than 90 degrees of change. Going from right (1, 0) to
        // up (0, 1) gives 0, which counts as a new direction and skips the wait.
        bool similar = Vector2.Dot(move, lastMoveVector) > 0f;
        if (similar && consecutiveMoves > 0 && time <= nextNavigationTime) return false;
        if (!similar) consecutiveMoves = 0;
        GameObject? selected = eventSystem.currentSelectedGameObject;
        // The larger axis picks the direction and a tie goes to the vertical one: (0.8, 0.3) is
        // Right, (1, 1) is Up.
        var data = new AxisEventData(eventSystem)
        {
            moveVector = move,
            moveDir = MathF.Abs(move.X) > MathF.Abs(move.Y) ? (move.X > 0 ? MoveDirection.Right : MoveDirection.Left) : (move.Y > 0 ? MoveDirection.Up : MoveDirection.Down),
        };
        if (selected is not null) ExecuteEvents.Execute<IMoveHandler, AxisEventData>(selected, data, static (h, d) => h.OnMove(d));
        // Read before the counter goes up, so only the first move of a series gets the longer
        // delay.
        float delay = consecutiveMoves == 0 ? repeatDelay : 1f / inputActionsPerSecond;
        nextNavigationTime = time + delay;
        consecutiveMoves++;
        lastMoveVector = move;
        return data.used;
    }

    /// <summary>
    /// Submit and cancel pressed in the same frame are both sent, in that order and to the same
    /// object. They share one record without a reset between, so a use by either makes the result
    /// true.
    /// </summary>
    private bool SendSubmitEventToSelectedObject()
    {
        GameObject? selected = eventSystem.currentSelectedGameObject;
        if (selected is null) return false;
        if (!Input.GetButtonDown(submitButton) && !Input.GetButtonDown(cancelButton)) return false;
        BaseEventData data = baseEventData ??= new BaseEventData(eventSystem);
        data.Reset();
        if (Input.GetButtonDown(submitButton)) ExecuteEvents.Execute<ISubmitHandler, BaseEventData>(selected, data, static (h, d) => h.OnSubmit(d));
        if (Input.GetButtonDown(cancelButton)) ExecuteEvents.Execute<ICancelHandler, BaseEventData>(selected, data, static (h, d) => h.OnCancel(d));
        return data.used;
    }
}
