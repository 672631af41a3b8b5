using GumLab.Desktop.Input;

namespace GumLab.Desktop.Tests.Window;

/// <summary>A pointer device the test drives: window pixels (origin top-left) and the left button's edges.</summary>
internal sealed class ScriptedPointerDevice : IPointerDevice
{
    public Vector2 MousePosition { get; set; }

    public Vector2 MouseWheel => Vector2.Zero;

    public bool Held { get; private set; }

    private bool pressed;
    private bool released;

    /// <summary>Moves to <paramref name="window"/>; the next frame sees the button go down.</summary>
    public void Press(Vector2 window)
    {
        MousePosition = window;
        Held = true;
        pressed = true;
    }

    /// <summary>The next frame sees the button come up.</summary>
    public void Release()
    {
        Held = false;
        released = true;
    }

    public void GetMouseButton(int button, out bool held, out bool pressedThisFrame, out bool releasedThisFrame)
    {
        held = button == 0 && Held;
        pressedThisFrame = button == 0 && pressed;
        releasedThisFrame = button == 0 && released;
        if (button != 0) return;
        pressed = false;
        released = false;
    }

    public int TouchCount => 0;

    public Vector2 GetTouchPosition(int index) => Vector2.Zero;

    public int GetTouchId(int index) => 0;

    private KeyCode tapped;

    /// <summary>The next frame sees <paramref name="key"/> pressed and released.</summary>
    public void Tap(KeyCode key) => tapped = key;

    public void GetKey(KeyCode key, out bool held, out bool pressedThisFrame, out bool releasedThisFrame)
    {
        held = false;
        pressedThisFrame = releasedThisFrame = key != KeyCode.None && key == tapped;
        if (pressedThisFrame) tapped = KeyCode.None;
    }
}
