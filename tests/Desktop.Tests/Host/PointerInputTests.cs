/*
 * Checks that a pointer position in window pixels, with y counted from the top, reaches the right
 * spot of the buffer, where y counts from the bottom, and clicks the button there. ClickAt plays a
 * scripted press and release frame by frame, and Inside uses HostInput.ToBuffer to tell whether
 * the point should hit; one test moves the real mouse with xdotool instead. The window is shared
 * through WindowFixture and Screen is static, so a test that changes the resolution or the window
 * size restores it in its finally block.
 */
using GumLab.Desktop.Input;
using GumLab.Desktop.Tests.Window;
using GumLab.Engine.UI;

namespace GumLab.Desktop.Tests.Host;

[Collection(WindowCollection.NAME)]
public sealed class PointerInputTests
{
    private readonly WindowFixture window;

    public PointerInputTests(WindowFixture window) => this.window = window;

    /// <summary>Presses at <paramref name="at"/> (window pixels, origin top-left) over three frames and returns the clicks counted.</summary>
    private static int ClickAt(WindowHost host, Scene scene, Button button, Vector2 at)
    {
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var device = new ScriptedPointerDevice { MousePosition = at };
        // The pointer rests on the spot for one frame before the press, so hovering and pressing
        // arrive in separate frames.
        TestScenes.Frame(host, scene, device);
        device.Press(at);
        TestScenes.Frame(host, scene, device);
        // The last term lets a point outside the button pass, so the check only bites when the
        // press was meant to hit.
        Assert.True(button.IsPressed || clicks > 0 || !Inside(host, at), "the press reached the button");
        device.Release();
        TestScenes.Frame(host, scene, device);
        // One frame more than the release needs, so that a second, unwanted click would be counted
        // too.
        TestScenes.Frame(host, scene, device);
        return clicks;
    }

    /// <summary>
    /// The limits are the button's edges in buffer pixels, both ends included. They stay the same
    /// when the buffer shrinks, because the point is converted first.
    /// </summary>
    private static bool Inside(WindowHost host, Vector2 window)
    {
        Vector2 p = HostInput.ToBuffer(window, host.View, host.Buffer.Width, host.Buffer.Height);
        return p.X is >= 20f and <= 140f && p.Y is >= 20f and <= 80f;
    }

    /// <summary>
    /// With the buffer as large as the 540 x 960 window only y is flipped: the points become (80,
    /// 50) and (25, 25), both inside, then (160, 50), right of the edge at 140, and (80, 100),
    /// above the edge at 80.
    /// </summary>
    [DisplayTheory]
    [InlineData(80f, 910f, 1)]
    [InlineData(25f, 935f, 1)]
    [InlineData(160f, 910f, 0)]
    [InlineData(80f, 860f, 0)]
    public void PressAndRelease_OnButton_ClicksItThroughEventSystem(float x, float y, int expectedClicks)
    {
        window.Run(host =>
        {
            (SceneRig rig, GameObject root) = TestScenes.Load(host);
            Scene scene = rig.Scene;
            Button button = TestScenes.Find<Button>(root, "UI/Button");

            int clicks = ClickAt(host, scene, button, new Vector2(x, y));

            Assert.Equal(expectedClicks, clicks);
            rig.Dispose();
        });
    }

    [DisplayFact]
    public void SetResolution_SmallerBuffer_PointerScaledFromWindowToBuffer()
    {
        window.Run(host =>
        {
            (SceneRig rig, GameObject root) = TestScenes.Load(host);
            Scene scene = rig.Scene;
            Button button = TestScenes.Find<Button>(root, "UI/Button");
            try
            {
                Screen.SetResolution(270, 480, false);
                TestScenes.Frame(host, scene);
                Assert.Equal(270, Screen.width);
                Assert.Equal(480, Screen.height);
                Assert.Equal(270, host.Buffer.Width);

                // The buffer fills the 540 x 960 window twice over: window (250, 900) is buffer (125, 30), on the button;
                // window (300, 900) is buffer (150, 30), past its right edge at 140.
                Assert.Equal(new Vector2(125f, 30f), HostInput.ToBuffer(new Vector2(250f, 900f), host.View, 270, 480));
                Assert.Equal(1, ClickAt(host, scene, button, new Vector2(250f, 900f)));
            }
            finally
            {
                // Drops the fixed resolution before the width is checked. The check sits inside
                // the using, so the rig is disposed even when it fails.
                host.FollowWindowSize();
                using (rig) Assert.Equal(WindowFixture.WIDTH, Screen.width);
            }
        });
    }

    [DisplayFact]
    public void BeginFrame_WindowSizedBuffer_ReportedAsScreen()
    {
        window.Run(host =>
        {
            (SceneRig rig, _) = TestScenes.Load(host);
            Scene scene = rig.Scene;
            TestScenes.Frame(host, scene);
            Assert.Equal(host.WindowWidth, Screen.width);
            Assert.Equal(host.WindowHeight, Screen.height);
            Assert.Equal(Screen.width, Camera.main!.pixelWidth);
            rig.Dispose();
        });
    }

    [DisplayToolFact("xdotool")]
    public void RealMouse_HeldClickOnButton_ClicksIt()
    {
        string xdotool = DisplayToolFactAttribute.FindTool("xdotool")!;

        window.Run(host =>
        {
            (SceneRig rig, GameObject root) = TestScenes.Load(host);
            Scene scene = rig.Scene;
            Button button = TestScenes.Find<Button>(root, "UI/Button");
            int clicks = 0;
            button.onClick.AddListener(() => clicks++);
            // Reads the real mouse, so the window has to keep running frames while xdotool works;
            // the pointer goes to (80, 910), the first point of the scripted cases.
            var device = new RaylibPointerDevice();
            TestScenes.Frames(host, scene, 3, device);

            // Held presses: a down and up inside one frame are lost by the window library.
            using var click = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(xdotool,
                ["search", "--sync", "--name", "GumLab window tests", "mousemove", "--window", "%1", "80", "910", "sleep", "0.2", "mousedown", "1", "sleep", "0.2", "mouseup", "1"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            // Ends at the first click, or after 5 seconds, so a lost click fails the assertion
            // below and does not hang the run.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
            while (clicks == 0 && DateTime.UtcNow < deadline) TestScenes.Frame(host, scene, device);
            click.WaitForExit(2000);
            Assert.Equal(1, clicks);
            rig.Dispose();
        });
    }

    [DisplayFact]
    public void SetResolution_ThenTheWindowResized_TheBufferKeepsItsShareOfTheWindow()
    {
        window.Run(host =>
        {
            (SceneRig rig, _) = TestScenes.Load(host);
            Scene scene = rig.Scene;
            try
            {
                // Half the window in each direction, 270 of 540 and 480 of 960. That share has to
                // survive the resize: a 400 x 700 window gives a 200 x 350 buffer.
                Screen.SetResolution(270, 480, true);
                TestScenes.Frame(host, scene);
                Assert.Equal((270, 480), (host.Buffer.Width, host.Buffer.Height));
                Raylib_cs.Raylib.SetWindowSize(400, 700);
                // The window system applies a new size some time after the request, so frames run
                // until the width arrives, 30 at most. The height is left to the assertion.
                for (int i = 0; i < 30 && host.WindowWidth != 400; i++) TestScenes.Frame(host, scene);
                Assert.Equal((400, 700), (host.WindowWidth, host.WindowHeight));
                // One more frame runs with the new window size in place before the buffer is
                // measured.
                TestScenes.Frame(host, scene);
                Assert.Equal((200, 350), (host.Buffer.Width, host.Buffer.Height));
                Assert.Equal((200, 350), (Screen.width, Screen.height));
            }
            finally
            {
                // The order matters: request the normal size, run frames until it arrives, and
                // only then follow the window, or Screen could take up the size that is on its way
                // out.
                Raylib_cs.Raylib.SetWindowSize(WindowFixture.WIDTH, WindowFixture.HEIGHT);
                for (int i = 0; i < 30 && host.WindowWidth != WindowFixture.WIDTH; i++) TestScenes.Frame(host, scene);
                host.FollowWindowSize();
                using (rig) Assert.Equal(WindowFixture.WIDTH, Screen.width);
            }
        });
    }
}
