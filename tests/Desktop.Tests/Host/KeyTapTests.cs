/*
 * Checks that a key pressed and released between two frames still acts for one frame and does not
 * count as held. Two tests feed a scripted device straight into a HostInput; the third runs the
 * shared window slowly, sends X key events with xdotool and reads them through
 * RaylibPointerDevice. Results come from two places: the host's own flags on the HostInput
 * instance, and the static engine Input that game code polls. Acted joins the two by naming, for a
 * key, the flag or button it should set.
 */
using GumLab.Engine.Tests;
using System.Diagnostics;
using GumLab.Desktop.Input;
using GumLab.Desktop.Tests.Window;

namespace GumLab.Desktop.Tests.Host;

/// <summary>A key that goes down and up again between two frames acts as a key held for a frame would.</summary>
[Collection(WindowCollection.NAME)]
public sealed class KeyTapTests
{
    private readonly WindowFixture window;

    public KeyTapTests(WindowFixture window) => this.window = window;

    /// <summary>A device whose keys were each tapped since the last frame: pressed and released, never held.</summary>
    private sealed class TappedKeys(params KeyCode[] tapped) : IPointerDevice
    {
        /// <summary>
        /// Counts BeginFrame calls, so a test can assert that one Update starts exactly one device
        /// frame.
        /// </summary>
        public int Frames { get; private set; }

        public void BeginFrame() => Frames++;

        public Vector2 MousePosition => Vector2.Zero;

        public Vector2 MouseWheel => Vector2.Zero;

        public void GetMouseButton(int button, out bool held, out bool pressed, out bool released) => held = pressed = released = false;

        public int TouchCount => 0;

        public Vector2 GetTouchPosition(int index) => Vector2.Zero;

        public int GetTouchId(int index) => 0;

        public void GetKey(KeyCode key, out bool held, out bool pressed, out bool released)
        {
            // A tap is pressed and released together with held false: for a device built with R,
            // asking for R gives false, true, true and asking for Space gives three times false.
            held = false;
            pressed = released = tapped.Contains(key);
        }

        public bool AnyKeyPressed => tapped.Length > 0;
    }

    /// <summary>
    /// Keys without an arm of their own fall through to "Submit", so pass only keys bound to it.
    /// Space and Return share that button, so a true result does not tell which of them was tapped.
    /// </summary>
    private static bool Acted(HostInput input, KeyCode key) => key switch
    {
        KeyCode.F12 => input.ScreenshotPressed,
        KeyCode.R => input.RestartPressed,
        KeyCode.Escape => input.QuitPressed,
        // Space and Enter press the selected button: the input module reads them as "Submit".
        _ => GumLab.Engine.Input.GetButtonDown("Submit"),
    };

    [Theory]
    [InlineData(KeyCode.F12)]
    [InlineData(KeyCode.R)]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Escape)]
    public void Update_KeyTappedBetweenFrames_ActsThisFrame_AndIsNotHeld(KeyCode key)
    {
        using var rig = new SceneRig();
        var input = new HostInput();
        var device = new TappedKeys(key);

        input.Update(device, ViewRect.Fit(100, 100, 100, 100), 100, 100);

        Assert.Equal(1, device.Frames);
        Assert.True(Acted(input, key), $"{key} acted");
        Assert.True(GumLab.Engine.Input.GetKeyDown(key));
        Assert.True(GumLab.Engine.Input.GetKeyUp(key));
        // Down and up are both true in this frame while GetKey is false, so code that polls only
        // GetKey misses a tap.
        Assert.False(GumLab.Engine.Input.GetKey(key));
        Assert.True(input.AnyKeyPressed);
    }

    [Fact]
    public void UpdateHostOnly_TappedKeys_ReachTheHostButNotTheGame()
    {
        using var rig = new SceneRig();
        var input = new HostInput();

        // Escape is left out on purpose of the tapped keys: QuitPressed must stay false while
        // AnyKeyPressed is true, which shows that each flag follows its own key.
        input.UpdateHostOnly(new TappedKeys(KeyCode.F12, KeyCode.R, KeyCode.Space));

        Assert.True(input.ScreenshotPressed);
        Assert.True(input.RestartPressed);
        Assert.False(input.QuitPressed);
        Assert.True(input.AnyKeyPressed);
        Assert.False(GumLab.Engine.Input.GetKeyDown(KeyCode.Space));
        Assert.False(GumLab.Engine.Input.GetKeyDown(KeyCode.R));
    }

    /// <summary>
    /// The window runs about 11 frames a second while the X server gets each key down and up half a millisecond apart:
    /// both land between the same two frames, which the window library's key states alone never show.
    /// </summary>
    [DisplayToolFact("xdotool")]
    public void RealKeys_TappedWhileTheWindowRunsSlowly_EachActs()
    {
        string xdotool = DisplayToolFactAttribute.FindTool("xdotool")!;
        KeyCode[] keys = [KeyCode.F12, KeyCode.R, KeyCode.Space, KeyCode.Return];
        // The same keys under their X names. A key added to one array needs its partner in the
        // other, or the loop below waits its full 8 seconds for a key that is never sent.
        string[] names = ["F12", "r", "space", "Return"];

        window.Run(host =>
        {
            (SceneRig rig, _) = TestScenes.Load(host);
            Scene scene = rig.Scene;
            try
            {
                var device = new RaylibPointerDevice();
                TestScenes.Frames(host, scene, 3, device);
                var seen = new HashSet<KeyCode>();
                int held = 0;
                // The arguments chain xdotool commands in one process: find the window, focus it
                // as "%1", then tap. The 0.25 second pause after each tap spans more than two 90
                // ms frames, so taps do not share a frame.
                var args = new List<string> { "search", "--sync", "--name", "GumLab window tests", "windowfocus", "%1", "sleep", "0.3" };
                foreach (string name in names) args.AddRange(["key", "--delay", "1", name, "sleep", "0.25"]);
                using Process tool = Process.Start(new ProcessStartInfo(xdotool, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
                var watch = Stopwatch.StartNew();
                int frames = 0;
                while (seen.Count < keys.Length && watch.Elapsed < TimeSpan.FromSeconds(8))
                {
                    TestScenes.Frame(host, scene, device);
                    frames++;
                    foreach (KeyCode key in keys)
                    {
                        // Both conditions are needed: "Submit" alone would credit Return with a
                        // tap of Space.
                        if (Acted(host.Input, key) && GumLab.Engine.Input.GetKeyDown(key)) seen.Add(key);
                        if (GumLab.Engine.Input.GetKey(key)) held++;
                    }

                    // Sleeping 90 ms per frame caps the rate at about 11 a second (1000 / 90).
                    Thread.Sleep(90);
                }

                // ExitCode throws while the process still runs, so the wait has to succeed first.
                Assert.True(tool.WaitForExit(5000), "xdotool did not finish");
                Assert.True(tool.ExitCode == 0, tool.StandardError.ReadToEnd());
                double fps = frames / watch.Elapsed.TotalSeconds;
                // Guards the premise: at a higher rate a tap could span two frames, and the test
                // would pass without covering the case.
                Assert.True(fps < 12.5, $"the window ran at {fps:0.0} fps, not slowly");
                Assert.True(seen.Count == keys.Length, $"acted: {string.Join(", ", seen)} of {string.Join(", ", keys)} at {fps:0.0} fps ({held} frames saw a key held)");
            }
            finally
            {
                rig.Dispose();
            }
        });
    }
}
