namespace GumLab.Desktop.Input;

/// <summary>What the platform reports this frame: pointer in window pixels (origin top-left), buttons, touches, keys.</summary>
public interface IPointerDevice
{
    Vector2 MousePosition { get; }

    Vector2 MouseWheel { get; }

    /// <summary>Button 0 left, 1 right, 2 middle: held now, pressed this frame, released this frame.</summary>
    void GetMouseButton(int button, out bool held, out bool pressed, out bool released);

    /// <summary>Real touch points (a desktop mouse is not one).</summary>
    int TouchCount { get; }

    Vector2 GetTouchPosition(int index);

    int GetTouchId(int index);

    void GetKey(KeyCode key, out bool held, out bool pressed, out bool released);
}
