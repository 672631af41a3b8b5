namespace GumLab.Desktop.Input;

/// <summary>
/// Feeds the engine's <see cref="GumLab.Engine.Input"/> from a pointer device each frame, before the scene ticks:
/// window pixels (origin top-left) become render-buffer pixels (origin bottom-left) through the rectangle the
/// buffer is shown in. R asks for a restart, Esc for quitting and F12 for a screenshot. A frame whose pointer and keys
/// must not reach the game (a replay, a demo) reads only what the host answers to, with <see cref="UpdateHostOnly"/>.
/// </summary>
public sealed class HostInput
{
    private static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>().Where(static k => k != KeyCode.None).ToArray();

    private readonly List<Touch> touches = new();
    private readonly Dictionary<int, Vector2> lastTouches = new();
    private readonly List<int> goneTouches = new();
    private readonly HashSet<int> seenTouches = new();

    /// <summary>R was pressed this frame.</summary>
    public bool RestartPressed { get; private set; }

    /// <summary>Esc was pressed this frame.</summary>
    public bool QuitPressed { get; private set; }

    /// <summary>F12 was pressed this frame (save a screenshot).</summary>
    public bool ScreenshotPressed { get; private set; }

    /// <summary>Some key went down this frame (any key, those above included).</summary>
    public bool AnyKeyPressed { get; private set; }

    /// <summary>A mouse button came up this frame: the end of a click.</summary>
    public bool ClickReleased { get; private set; }

    /// <summary>Window pixel (origin top-left) → buffer pixel (origin bottom-left).</summary>
    public static Vector2 ToBuffer(Vector2 window, in ViewRect view, int bufferWidth, int bufferHeight)
    {
        float x = (window.X - view.X) * bufferWidth / view.Width;
        float yDown = (window.Y - view.Y) * bufferHeight / view.Height;
        return new Vector2(x, bufferHeight - yDown);
    }

    public void Update(IPointerDevice device, in ViewRect view, int bufferWidth, int bufferHeight)
    {
        device.BeginFrame();
        bool clickReleased = false;
        GumLab.Engine.Input.SetMousePosition(ToBuffer(device.MousePosition, view, bufferWidth, bufferHeight));
        for (int b = 0; b < 3; b++)
        {
            device.GetMouseButton(b, out bool held, out bool pressed, out bool released);
            // A press and release inside one frame still counts as both.
            GumLab.Engine.Input.SetMouseButton(b, held && !released, pressed, released);
            clickReleased |= released;
        }

        GumLab.Engine.Input.SetMouseScroll(device.MouseWheel);
        UpdateTouches(device, view, bufferWidth, bufferHeight);

        foreach (KeyCode key in Keys)
        {
            device.GetKey(key, out bool held, out bool pressed, out bool released);
            GumLab.Engine.Input.SetKey(key, held, pressed, released);
        }

        RestartPressed = GumLab.Engine.Input.GetKeyDown(KeyCode.R);
        QuitPressed = GumLab.Engine.Input.GetKeyDown(KeyCode.Escape);
        ScreenshotPressed = GumLab.Engine.Input.GetKeyDown(KeyCode.F12);
        AnyKeyPressed = device.AnyKeyPressed || RestartPressed || QuitPressed || ScreenshotPressed;
        ClickReleased = clickReleased;
    }

    /// <summary>Reads from <paramref name="device"/> only what the host answers to; the game's input is left as it is.</summary>
    public void UpdateHostOnly(IPointerDevice device)
    {
        device.BeginFrame();
        RestartPressed = Pressed(device, KeyCode.R);
        QuitPressed = Pressed(device, KeyCode.Escape);
        ScreenshotPressed = Pressed(device, KeyCode.F12);
        AnyKeyPressed = device.AnyKeyPressed || RestartPressed || QuitPressed || ScreenshotPressed;
        bool clickReleased = false;
        for (int b = 0; b < 3; b++)
        {
            device.GetMouseButton(b, out _, out _, out bool released);
            clickReleased |= released;
        }

        ClickReleased = clickReleased;
    }

    /// <summary>Nothing pressed this frame (a frame without a device).</summary>
    public void Clear()
    {
        RestartPressed = QuitPressed = ScreenshotPressed = AnyKeyPressed = ClickReleased = false;
    }

    private static bool Pressed(IPointerDevice device, KeyCode key)
    {
        device.GetKey(key, out _, out bool pressed, out _);
        return pressed;
    }

    private void UpdateTouches(IPointerDevice device, in ViewRect view, int bufferWidth, int bufferHeight)
    {
        touches.Clear();
        seenTouches.Clear();
        int count = device.TouchCount;
        for (int i = 0; i < count; i++)
        {
            int id = device.GetTouchId(i);
            Vector2 p = ToBuffer(device.GetTouchPosition(i), view, bufferWidth, bufferHeight);
            seenTouches.Add(id);
            TouchPhase phase;
            Vector2 delta = Vector2.Zero;
            if (!lastTouches.TryGetValue(id, out Vector2 last)) phase = TouchPhase.Began;
            else
            {
                delta = p - last;
                phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }

            lastTouches[id] = p;
            touches.Add(new Touch { fingerId = id, position = p, deltaPosition = delta, phase = phase, type = TouchType.Direct, tapCount = 1 });
        }

        goneTouches.Clear();
        foreach (KeyValuePair<int, Vector2> e in lastTouches)
        {
            if (!seenTouches.Contains(e.Key)) goneTouches.Add(e.Key);
        }

        foreach (int id in goneTouches)
        {
            touches.Add(new Touch { fingerId = id, position = lastTouches[id], phase = TouchPhase.Ended, type = TouchType.Direct, tapCount = 1 });
            lastTouches.Remove(id);
        }

        GumLab.Engine.Input.touchSupported = count > 0 || touches.Count > 0;
        GumLab.Engine.Input.SetTouches(touches);
    }
}
