/*
 * Checks how HostInput turns window pixels, mouse, keys and touches into the engine's input state.
 * ViewRect.Fit places the buffer in the window, and HostInput.ToBuffer maps a point through that
 * rectangle. The Update tests feed a hand-set Device to HostInput.Update and then read the result
 * from the engine's static Input, so Update has to run before anything is read.
 */
using GumLab.Desktop.Input;

namespace GumLab.Desktop.Tests.Host;

public sealed class HostInputTests
{
    /// <summary>
    /// Window y runs down and buffer y runs up. In the half-size case (250, 900) becomes 250 / 2 =
    /// 125 and (960 - 900) / 2 = 30; in the wide window x first loses the 370-pixel bar, so 640
    /// becomes 270.
    /// </summary>
    [Theory]
    // Buffer the size of the window: only the y axis turns over.
    [InlineData(540, 960, 540, 960, 0f, 0f, 0f, 960f)]
    [InlineData(540, 960, 540, 960, 100f, 900f, 100f, 60f)]
    // Half-size buffer filling the window: halved.
    [InlineData(270, 480, 540, 960, 250f, 900f, 125f, 30f)]
    // Portrait buffer in a wide window: bars left and right (window x 370..910 shows the buffer).
    [InlineData(540, 960, 1280, 960, 370f, 0f, 0f, 960f)]
    [InlineData(540, 960, 1280, 960, 640f, 480f, 270f, 480f)]
    public void ToBuffer_WindowPixel_BufferPixelFromBottomLeft(int bw, int bh, int ww, int wh, float wx, float wy, float ex, float ey)
    {
        ViewRect view = ViewRect.Fit(bw, bh, ww, wh);
        Vector2 p = HostInput.ToBuffer(new Vector2(wx, wy), view, bw, bh);
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(ey, p.Y, 3);
    }

    [Fact]
    public void Fit_WideWindow_CentresBufferAtItsAspect()
    {
        // The height limits the scale to 1, so the view is 540 wide and the bars share the rest:
        // (1280 - 540) / 2 = 370.
        ViewRect v = ViewRect.Fit(540, 960, 1280, 960);
        Assert.Equal(new ViewRect(370f, 0f, 540f, 960f), v);
    }

    /// <summary>
    /// A pointer device whose state stays as the test sets it: Pressed and Released do not clear
    /// themselves between updates.
    /// </summary>
    private sealed class Device : IPointerDevice
    {
        public Vector2 MousePosition { get; set; }
        public Vector2 MouseWheel => new(0f, 1f);
        public bool Pressed;
        public bool Released;
        public bool Held;
        public bool RDown;
        public List<(int id, Vector2 p)> Points = new();

        public void GetMouseButton(int button, out bool held, out bool pressed, out bool released)
        {
            held = button == 0 && Held;
            pressed = button == 0 && Pressed;
            released = button == 0 && Released;
        }

        public int TouchCount => Points.Count;
        public Vector2 GetTouchPosition(int index) => Points[index].p;
        public int GetTouchId(int index) => Points[index].id;

        public void GetKey(KeyCode key, out bool held, out bool pressed, out bool released)
        {
            // R counts as held and newly pressed together; other keys read as up.
            held = pressed = key == KeyCode.R && RDown;
            released = false;
        }
    }

    [Fact]
    public void Update_QuickClickInOneFrame_ReportsPressAndReleaseNotHeld()
    {
        using var rig = new SceneRig();
        var input = new HostInput();
        var device = new Device { MousePosition = new Vector2(10f, 20f), Held = true, Pressed = true, Released = true };

        input.Update(device, ViewRect.Fit(100, 100, 100, 100), 100, 100);

        Assert.True(GumLab.Engine.Input.GetMouseButtonDown(0));
        Assert.True(GumLab.Engine.Input.GetMouseButtonUp(0));
        // The device still says held, but a release in the same frame wins, while the press and
        // the release are both reported.
        Assert.False(GumLab.Engine.Input.GetMouseButton(0));
        Assert.Equal(new Vector3(10f, 80f, 0f), GumLab.Engine.Input.mousePosition);
        Assert.Equal(new Vector2(0f, 1f), GumLab.Engine.Input.mouseScrollDelta);
    }

    [Fact]
    public void Update_RKey_AsksForRestart()
    {
        using var rig = new SceneRig();
        var input = new HostInput();
        var device = new Device { RDown = true };
        input.Update(device, ViewRect.Fit(100, 100, 100, 100), 100, 100);
        Assert.True(input.RestartPressed);
        Assert.False(input.QuitPressed);
        Assert.True(GumLab.Engine.Input.GetKeyDown(KeyCode.R));
    }

    /// <summary>
    /// One HostInput serves the whole test, because a touch's phase comes from comparing this
    /// update's finger ids and positions with the previous update's.
    /// </summary>
    [Fact]
    public void Update_Touches_BeginMoveAndEndPerFinger()
    {
        using var rig = new SceneRig();
        var input = new HostInput();
        var view = ViewRect.Fit(100, 100, 100, 100);
        var device = new Device();
        device.Points.Add((3, new Vector2(10f, 10f)));
        device.Points.Add((4, new Vector2(50f, 50f)));
        input.Update(device, view, 100, 100);
        Assert.Equal(2, GumLab.Engine.Input.touchCount);
        Assert.Equal(TouchPhase.Began, GumLab.Engine.Input.GetTouch(0).phase);
        Assert.Equal(new Vector2(10f, 90f), GumLab.Engine.Input.GetTouch(0).position);

        device.Points[0] = (3, new Vector2(12f, 10f));
        input.Update(device, view, 100, 100);
        Assert.Equal(TouchPhase.Moved, GumLab.Engine.Input.GetTouch(0).phase);
        // Finger 3 went from x 10 to 12 at the same height, so the delta is (2, 0); finger 4 did
        // not move and is Stationary.
        Assert.Equal(new Vector2(2f, 0f), GumLab.Engine.Input.GetTouch(0).deltaPosition);
        Assert.Equal(TouchPhase.Stationary, GumLab.Engine.Input.GetTouch(1).phase);

        // A lifted finger stays in the list for one more update, as Ended, so the count is still 2
        // here and falls to 1 on the next.
        device.Points.RemoveAt(1);
        input.Update(device, view, 100, 100);
        Assert.Equal(2, GumLab.Engine.Input.touchCount);
        Assert.Equal(4, GumLab.Engine.Input.GetTouch(1).fingerId);
        Assert.Equal(TouchPhase.Ended, GumLab.Engine.Input.GetTouch(1).phase);

        input.Update(device, view, 100, 100);
        Assert.Equal(1, GumLab.Engine.Input.touchCount);
    }
}
