namespace GumLab.Desktop.Input;

/// <summary>What the platform reports this frame: pointer in window pixels (origin top-left), buttons, touches, keys.</summary>
public interface IPointerDevice
{
    /// <summary>
    /// Called once at the start of every frame, before anything else is read: a device that queues the platform's events
    /// takes this frame's here, so that a key that went down and up again since the last frame is still seen.
    /// </summary>
    void BeginFrame()
    {
    }

    Vector2 MousePosition { get; }

    Vector2 MouseWheel { get; }

    /// <summary>Button 0 left, 1 right, 2 middle: held now, pressed this frame, released this frame.</summary>
    void GetMouseButton(int button, out bool held, out bool pressed, out bool released);

    /// <summary>Real touch points (a desktop mouse is not one).</summary>
    int TouchCount { get; }

    Vector2 GetTouchPosition(int index);

    int GetTouchId(int index);

    /// <summary>
    /// Held now, pressed this frame, released this frame. A key tapped between two frames is pressed and released in
    /// the same frame, and not held.
    /// </summary>
    void GetKey(KeyCode key, out bool held, out bool pressed, out bool released);

    /// <summary>Some key went down this frame, whether or not the game has a <see cref="KeyCode"/> for it.</summary>
    bool AnyKeyPressed => false;
}
