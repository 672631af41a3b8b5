/*
 * Runs the demo in the shared test window and checks what it plays, what it draws and how a click
 * ends it. Both tests hand a callback to the window fixture, start a DemoSession inside it and
 * step it frame by frame through ShowUntil, with a scripted pointer in place of a mouse. One
 * compares the levels played with replays made beforehand without a window, then inspects the
 * label's pixels. The other presses and releases the pointer, disposes the demo and starts a
 * normal game at the level that was showing. The window host outlives each test, so both call
 * FollowWindowSize in a finally block.
 */
using GumLab.Desktop.Rendering;
using GumLab.Desktop.Tests.Window;
using GumLab.Hosting;
using GumLab.Replay;

namespace GumLab.Desktop.Tests.Host;

/// <summary>The demo in the window: the listed levels' solutions one after another under its label, and a click into play.</summary>
[Collection(WindowCollection.NAME)]
public sealed class DemoTests
{
    private readonly WindowFixture window;

    public DemoTests(WindowFixture window) => this.window = window;

    /// <summary>
    /// A null from the search is turned into an exception here, so a test started away from the
    /// repository fails with this message and not with a later null error.
    /// </summary>
    private static string Assets => GameHost.FindAssets(null) ?? throw new InvalidOperationException("the repository's assets folder was not found");

    /// <summary>Shows demo frames (no input) until <paramref name="until"/> holds; false when 6000 frames were not enough.</summary>
    private static bool ShowUntil(DemoSession demo, ScriptedPointerDevice device, Func<bool> until)
    {
        // The condition is tested before each frame, so a wait that already holds draws nothing. A
        // frame that returns anything but Shown fails the test at once.
        for (int i = 0; i < 6000; i++)
        {
            if (until()) return true;
            Assert.Equal(DemoFrame.Shown, demo.Frame(device));
        }

        // The loop tests before drawing, so the 6000th frame's effect is still unseen when it
        // ends; this last test covers it.
        return until();
    }

    /// <summary>Pixels of the label's box that differ from the same frame drawn without the label, and the white ones among them (the word).</summary>
    private static (int changed, int white, int outside) LabelPixels(WindowHost host, DemoSession demo)
    {
        // The labelled frame has to be read first, because the render below draws over the same
        // buffer.
        PixelImage labelled = host.Buffer.ReadPixels();
        using (demo.Reel.Host.Enter()) host.Render(demo.Reel.Host.Scene);
        PixelImage bare = host.Buffer.ReadPixels();
        Raylib_cs.Rectangle box = demo.LabelBox;
        int changed = 0, white = 0, outside = 0;
        for (int y = 0; y < labelled.Height; y++)
        {
            for (int x = 0; x < labelled.Width; x++)
            {
                (byte r, byte g, byte b, _) = labelled[x, y];
                bool differs = (r, g, b) != (bare[x, y].r, bare[x, y].g, bare[x, y].b);
                // The image's rows count from the bottom while the label's box counts from the
                // top: in a 960-row image, row 0 is 959 from the top.
                int top = labelled.Height - 1 - y;
                bool inBox = x >= box.X && x < box.X + box.Width && top >= box.Y && top < box.Y + box.Height;
                if (!inBox)
                {
                    if (differs) outside++;
                    continue;
                }

                if (differs) changed++;
                // White is counted from the labelled image alone, whether or not the pixel differs
                // from the bare one.
                if (r > 230 && g > 230 && b > 230) white++;
            }
        }

        return (changed, white, outside);
    }

    [DisplayFact]
    public void Demo_PlaysTwoLevelsOneAfterTheOther_EachAsItsReplay_UnderTheLabel()
    {
        HostOptions options = HostOptions.Parse(["--demo", "--assets", Assets]);
        // The expected frame and outcome hash come from running the same solution files without a
        // window, before the window is used.
        ReplayResult tower = GestureReplayer.Run(GestureRecording.Load(ListedLevels.SolutionFile(Assets, "Lab/Levels/Tower")), options.ToIsolatedGameHostOptions() with { LogToStandardError = false });
        ReplayResult spikes = GestureReplayer.Run(GestureRecording.Load(ListedLevels.SolutionFile(Assets, "Lab/Levels/SpikePit")), options.ToIsolatedGameHostOptions() with { LogToStandardError = false });

        window.Run(host =>
        {
            host.FollowTargetFrameRate(unthrottled: true);
            var device = new ScriptedPointerDevice();
            int frames = 0;
            try
            {
                using DemoSession demo = DemoSession.Start(host, options);
                Assert.Equal((1, "Lab/Levels/Tower"), (demo.LevelNumber, demo.Reel.LevelPath));
                Assert.True(ShowUntil(demo, device, () => ++frames > 0 && demo.Reel.Played.Count == 2), "two levels ended");

                Assert.Equal([(1, true), (2, true)], demo.Reel.Played.Select(static r => (r.LevelNumber, r.Completed)));
                // Shown in the window, each level plays as its replay without a window does.
                Assert.Equal((tower.Frame, tower.OutcomeHash), (demo.Reel.Played[0].Frame, demo.Reel.Played[0].OutcomeHash));
                Assert.Equal((spikes.Frame, spikes.OutcomeHash), (demo.Reel.Played[1].Frame, demo.Reel.Played[1].OutcomeHash));
                // The condition above raises frames at each test, including the final one that
                // ends the wait. After n frames shown it has run n + 1 times, hence the minus one.
                Assert.Equal(frames - 1, demo.LabelledFrames);
                Assert.Equal((540, 960), (host.Buffer.Width, host.Buffer.Height));
                (int changed, int white, int outside) = LabelPixels(host, demo);
                // The label must alter more than half of its box's area, and further down nothing
                // outside the box, so a misplaced box fails as well as a missing label.
                Assert.True(changed > demo.LabelBox.Width * demo.LabelBox.Height / 2, $"{changed} pixels of the label's box changed");
                Assert.True(white > 30, $"{white} white pixels of the word");
                Assert.Equal(0, outside);
            }
            finally
            {
                host.FollowWindowSize();
            }
        });
    }

    [DisplayFact]
    public void Demo_ClickLeavesIntoANormalGameAtTheLevelShown_WithThePlayersDataFolder()
    {
        string data = Path.Combine(Path.GetTempPath(), "gumlab-demo-test-" + Guid.NewGuid().ToString("N"));
        HostOptions options = HostOptions.Parse(["--demo", "--level", "2", "--assets", Assets, "--data-dir", data, "--seed", "3"]);
        try
        {
            window.Run(host =>
            {
                host.FollowTargetFrameRate(unthrottled: true);
                var device = new ScriptedPointerDevice();
                try
                {
                    int shown;
                    using (DemoSession demo = DemoSession.Start(host, options))
                    {
                        // Past the first level shown (--level 2), into the next.
                        Assert.True(ShowUntil(demo, device, () => demo.LevelNumber == 3), "the demo moved on to level 3");
                        // Level 3 is given 30 frames of play before the click, so the click does
                        // not fall on the level's start.
                        ShowUntil(demo, device, () => demo.Reel.Current.Frame >= 30);
                        // The press alone keeps the demo showing; the frame that sees the release
                        // is the one that returns Play. The point is the middle of a 540 x 960
                        // screen.
                        device.Press(new Vector2(270f, 480f));
                        Assert.Equal(DemoFrame.Shown, demo.Frame(device));
                        device.Release();
                        Assert.Equal(DemoFrame.Play, demo.Frame(device));
                        // Read before the using block ends, since the demo is disposed there and
                        // the game must start at this level.
                        shown = demo.LevelNumber;
                    }

                    Assert.Equal(3, shown);
                    using GameHost play = GameHost.Start(DemoMode.PlayFrom(options, shown) with { LogToStandardError = false });
                    play.WaitForLevel(GestureReplayer.LOAD_FRAMES);
                    // Level numbers start at 1 and the game's index at 0, so level 3 is index 2.
                    Assert.Equal(shown - 1, play.Main!.CurrentLevelIndex);
                    Assert.Equal(Path.GetFullPath(data), play.DataDirectory);
                    play.Save();
                }
                finally
                {
                    host.FollowWindowSize();
                }
            });
            // The settings file is the proof that Save wrote into the folder given on the demo's
            // command line; the folder is deleted only after this check.
            Assert.True(File.Exists(Path.Combine(data, GameHost.SETTINGS_FILE)));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
