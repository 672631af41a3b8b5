using Raylib_cs;

namespace GumLab.Desktop.Input;

/// <summary>
/// The window's mouse, touch screen and keyboard as raylib reports them. The library keeps only each key's state at the
/// end of the last poll, so a key that went down and came up again between two frames (a quick tap on a slow frame)
/// looks as if it never moved; the keys it queued as pressed since that poll are read in <see cref="BeginFrame"/> and
/// count as well.
/// </summary>
public sealed class RaylibPointerDevice : IPointerDevice
{
    private readonly HashSet<KeyboardKey> queued = new();

    public bool AnyKeyPressed { get; private set; }

    public void BeginFrame()
    {
        queued.Clear();
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) queued.Add((KeyboardKey)key);
        AnyKeyPressed = queued.Count > 0;
    }

    public Vector2 MousePosition => Raylib.GetMousePosition();

    public Vector2 MouseWheel => Raylib.GetMouseWheelMoveV();

    public void GetMouseButton(int button, out bool held, out bool pressed, out bool released)
    {
        // The cast works because raylib numbers left, right and middle 0, 1 and 2, as the
        // interface does.
        var b = (MouseButton)button;
        held = Raylib.IsMouseButtonDown(b);
        pressed = Raylib.IsMouseButtonPressed(b);
        released = Raylib.IsMouseButtonReleased(b);
    }

    // With a mouse only, raylib reports the mouse as touch point 0; more than one point is a real touch screen.
    public int TouchCount
    {
        get
        {
            // One point gives 0; two give 2, with the first included, so indexes 0 to n - 1 go to
            // raylib unchanged.
            int n = Raylib.GetTouchPointCount();
            return n > 1 ? n : 0;
        }
    }

    public Vector2 GetTouchPosition(int index) => Raylib.GetTouchPosition(index);

    /// <summary>
    /// HostInput matches touches between frames by this id, not by index.
    /// </summary>
    public int GetTouchId(int index) => Raylib.GetTouchPointId(index);

    public void GetKey(KeyCode key, out bool held, out bool pressed, out bool released)
    {
        KeyboardKey k = ToRaylib(key);
        if (k == KeyboardKey.Null)
        {
            held = pressed = released = false;
            return;
        }

        bool tapped = queued.Contains(k);
        held = Raylib.IsKeyDown(k);
        pressed = tapped || Raylib.IsKeyPressed(k);
        // Down and up again since the last frame: released too.
        released = Raylib.IsKeyReleased(k) || (tapped && !held);
    }

    private static KeyboardKey ToRaylib(KeyCode key) => key switch
    {
        KeyCode.Escape => KeyboardKey.Escape,
        KeyCode.R => KeyboardKey.R,
        KeyCode.Space => KeyboardKey.Space,
        KeyCode.Return => KeyboardKey.Enter,
        KeyCode.LeftArrow => KeyboardKey.Left,
        KeyCode.RightArrow => KeyboardKey.Right,
        KeyCode.UpArrow => KeyboardKey.Up,
        KeyCode.DownArrow => KeyboardKey.Down,
        KeyCode.D => KeyboardKey.D,
        KeyCode.M => KeyboardKey.M,
        KeyCode.F1 => KeyboardKey.F1,
        KeyCode.F5 => KeyboardKey.F5,
        KeyCode.F12 => KeyboardKey.F12,
        KeyCode.Backspace => KeyboardKey.Backspace,
        _ => KeyboardKey.Null,
    };
}
