using System.Numerics;

namespace GumLab.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public enum TouchType
{
    Direct,
    Indirect,
    Stylus,
}

/// <summary>One finger on the screen this frame; positions in pixels from the bottom-left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public TouchType type;
    public int tapCount;
}

public enum KeyCode
{
    None,
    Escape,
    R,
    Space,
    Return,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    D,
    M,
    F1,
    F5,
    F12,
    Backspace,
}

/// <summary>
/// Pointer and key state of the current frame. The host writes it before each <see cref="Scene.Tick"/>:
/// a press and a release inside one frame are both reported for that frame.
/// </summary>
public static class Input
{
    private sealed class ButtonState
    {
        public bool Held;
        public bool Down;
        public bool Up;
    }

    private sealed class Devices
    {
        public readonly ButtonState[] Mouse = [new(), new(), new()];
        public readonly Dictionary<KeyCode, ButtonState> Keys = new();
        public readonly List<Touch> Touches = new();
        public Vector3 MousePosition;
        public Vector2 MouseScrollDelta;
        public bool MousePresent = true;
        public bool TouchSupported;
    }

    private static readonly ClassState<Devices> State = new(static () => new Devices());

    private static ButtonState[] Mouse => State.Value.Mouse;

    private static Dictionary<KeyCode, ButtonState> Keys => State.Value.Keys;

    private static List<Touch> Touches => State.Value.Touches;

    public static Vector3 mousePosition => State.Value.MousePosition;

    public static Vector2 mouseScrollDelta => State.Value.MouseScrollDelta;

    public static bool mousePresent
    {
        get => State.Value.MousePresent;
        set => State.Value.MousePresent = value;
    }

    public static bool touchSupported
    {
        get => State.Value.TouchSupported;
        set => State.Value.TouchSupported = value;
    }

    public static int touchCount => Touches.Count;

    public static Touch GetTouch(int index) => Touches[index];

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && Mouse[button].Held;
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && Mouse[button].Down;
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && Mouse[button].Up;

    public static bool GetKey(KeyCode key) => Keys.TryGetValue(key, out ButtonState? s) && s.Held;
    public static bool GetKeyDown(KeyCode key) => Keys.TryGetValue(key, out ButtonState? s) && s.Down;
    public static bool GetKeyUp(KeyCode key) => Keys.TryGetValue(key, out ButtonState? s) && s.Up;

    /// <summary>-1, 0 or 1 from the arrow keys for "Horizontal" and "Vertical".</summary>
    public static float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => (GetKey(KeyCode.RightArrow) ? 1f : 0f) - (GetKey(KeyCode.LeftArrow) ? 1f : 0f),
        "Vertical" => (GetKey(KeyCode.UpArrow) ? 1f : 0f) - (GetKey(KeyCode.DownArrow) ? 1f : 0f),
        _ => 0f,
    };

    /// <summary>"Submit" is Return or Space, "Cancel" is Escape.</summary>
    public static bool GetButtonDown(string button) => button switch
    {
        "Submit" => GetKeyDown(KeyCode.Return) || GetKeyDown(KeyCode.Space),
        "Cancel" => GetKeyDown(KeyCode.Escape),
        _ => false,
    };

    // ---- host side ----

    /// <summary>Sets the mouse for this frame: position (pixels, bottom-left origin) and one button's edges.</summary>
    public static void SetMouseButton(int button, bool held, bool pressedThisFrame, bool releasedThisFrame)
    {
        ButtonState s = Mouse[button];
        s.Held = held;
        s.Down = pressedThisFrame;
        s.Up = releasedThisFrame;
    }

    public static void SetMousePosition(Vector2 position) => State.Value.MousePosition = new Vector3(position, 0f);

    public static void SetMouseScroll(Vector2 delta) => State.Value.MouseScrollDelta = delta;

    /// <summary>Moves the mouse and holds or releases the left button, deriving the edges from the previous frame.</summary>
    public static void SimulateMouse(Vector2 position, bool leftHeld)
    {
        State.Value.MousePosition = new Vector3(position, 0f);
        ButtonState s = Mouse[0];
        s.Down = leftHeld && !s.Held;
        s.Up = !leftHeld && s.Held;
        s.Held = leftHeld;
        Mouse[1].Down = Mouse[1].Up = false;
        Mouse[2].Down = Mouse[2].Up = false;
    }

    public static void SetKey(KeyCode key, bool held, bool pressedThisFrame, bool releasedThisFrame)
    {
        if (!Keys.TryGetValue(key, out ButtonState? s)) Keys[key] = s = new ButtonState();
        s.Held = held;
        s.Down = pressedThisFrame;
        s.Up = releasedThisFrame;
    }

    public static void SetTouches(IEnumerable<Touch> touches)
    {
        Touches.Clear();
        Touches.AddRange(touches);
    }

    /// <summary>Clears the one-frame edges (kept: held buttons and the position).</summary>
    public static void ClearEdges()
    {
        foreach (ButtonState s in Mouse) s.Down = s.Up = false;
        foreach (ButtonState s in Keys.Values) s.Down = s.Up = false;
        State.Value.MouseScrollDelta = Vector2.Zero;
    }
}
