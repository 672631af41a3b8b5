using System.Diagnostics;
using GumLab.Desktop.Rendering;
using GumLab.Desktop.Tests.Window;
using GumLab.Hosting;
using Tessaron;
using Xunit.Abstractions;

namespace GumLab.Desktop.Tests.Host;

/// <summary>
/// --watch in the window, on a copy of the assets: an edit of the level shows in the picture, a broken edit leaves the
/// level playing under the problem card (file:line and the loader's message), mending it brings the level back, and F5
/// replays the solution. The pictures are kept in <see cref="ShotFolder"/> for a person to look at.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class WatchModeWindowTests(WindowFixture window, ITestOutputHelper output) : IDisposable
{
    public static string ShotFolder => Path.Combine(Path.GetTempPath(), "gumlab-watch-shots");

    private const string PEG = "transform: { position: [-2.1, 5.7, 0] }";

    /// <summary>Half a second of fixed frames.</summary>
    private const int HALF_A_SECOND = 30;

    private readonly string assets = Path.Combine(Path.GetTempPath(), "gumlab-watch-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(assets)) Directory.Delete(assets, true);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private static void Edit(string file, string text)
    {
        DateTime before = File.GetLastWriteTimeUtc(file);
        File.WriteAllText(file, text);
        if (File.GetLastWriteTimeUtc(file) <= before) File.SetLastWriteTimeUtc(file, before.AddMilliseconds(10));
    }

    private static PixelImage Shot(WindowHost host, string name)
    {
        Directory.CreateDirectory(ShotFolder);
        Assert.True(host.Buffer.SavePng(Path.Combine(ShotFolder, name + ".png")));
        return host.Buffer.ReadPixels();
    }

    /// <summary>Pixels whose colour differs by more than a little between two pictures of one size.</summary>
    private static int Differing(PixelImage a, PixelImage b)
    {
        int n = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
        {
            if (Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 24) n++;
        }

        return n;
    }

    [DisplayFact]
    public void Watch_EditOfTheLevelShows_ABrokenEditShowsTheProblemCardOverTheRunningLevel_MendingItBringsTheLevelBack()
    {
        CopyFolder(GameHost.FindAssets(null)!, assets);
        string level = Path.Combine(assets, "Lab", "Levels", "Hanger.yaml");
        string original = File.ReadAllText(level);
        string moved = original.Replace(PEG, "transform: { position: [-0.9, 6.3, 0] }", StringComparison.Ordinal);
        HostOptions options = HostOptions.Parse(["--watch", "--level", "4", "--assets", assets, "--mute"]);
        Assert.IsType<WatchMode>(options.Mode);

        window.Run(host =>
        {
            using GameHost game = GameHost.Start(WatchMode.GameOptions(options) with
            {
                ScreenWidth = WindowFixture.WIDTH,
                ScreenHeight = WindowFixture.HEIGHT,
                LogToStandardError = false,
            });
            using EngineRun.EnteredScope inGame = game.Enter();
            using LevelWatch watch = LevelWatch.Start(game);
            var device = new ScriptedPointerDevice { MousePosition = new Vector2(-10f, -10f) };

            void Frame()
            {
                using EngineRun.EnteredScope entered = game.Enter();
                host.BeginFrame(device);
                game.Step();
                watch.Update();
                host.Render(game.Scene);
                host.Present();
            }

            int FramesUntil(Func<bool> condition, int max)
            {
                for (int i = 0; i < max; i++)
                {
                    if (condition()) return i;
                    Frame();
                }

                Assert.True(condition(), $"not within {max} frames");
                return max;
            }

            Transform Peg() => game.Level!.transform.Find("Peg")!;

            FramesUntil(() => game.Level is not null, 300);
            for (int i = 0; i < 10; i++) Frame();
            AbstractLevel first = game.Level!;
            Transform camera = game.Main!.MainCamera!.transform;
            Vector3 cameraAt = camera.position;
            PixelImage asShipped = Shot(host, "watch-1-level");
            Assert.False(watch.Panel.ProblemsShown);

            // 1. The peg moves: the level loads again, the peg is drawn where the file now puts it.
            var clock = Stopwatch.StartNew();
            Edit(level, moved);
            int frames = FramesUntil(() => game.Level is { } l && l != first, HALF_A_SECOND);
            output.WriteLine($"moved peg shown after {frames} frames of the game, {clock.ElapsedMilliseconds} ms of the wall clock");
            for (int i = 0; i < 2; i++) Frame();
            Assert.Equal(new Vector3(-0.9f, 6.3f, 0f), Peg().position);
            Assert.Equal(cameraAt, camera.position);
            PixelImage afterMove = Shot(host, "watch-2-peg-moved");
            Assert.True(Differing(asShipped, afterMove) > 200, "the moved peg shows in the picture");
            AbstractLevel running = game.Level!;

            // The line the edits below are made on.
            int pegLine = Array.FindIndex(moved.Split('\n'), static l => l.Contains("name: Peg", StringComparison.Ordinal)) + 1;

            // 2. A field that does not exist: the level plays on as it was, under the problem card.
            Edit(level, moved.Replace("name: Peg", "name: Peg\n    positon: [0, 0, 0]", StringComparison.Ordinal));
            FramesUntil(() => watch.Panel.ProblemsShown, HALF_A_SECOND);
            for (int i = 0; i < 20; i++) Frame();
            Assert.Same(running, game.Level);
            Assert.Contains($"Lab/Levels/Hanger.yaml:{pegLine + 1}:14: Hanger/Peg: unknown object", watch.Panel.ProblemText);
            PixelImage panel = Shot(host, "watch-3-problem-panel");
            // The card covers the top of the picture: dark where the sky was light.
            int x = 16, y = panel.Height - 135;
            output.WriteLine($"under the card: {asShipped.Brightness(x, y, 3):0} before, {panel.Brightness(x, y, 3):0} with the card");
            Assert.True(panel.Brightness(x, y, 3) < 50f && asShipped.Brightness(x, y, 3) > 100f);

            // 3. Bad YAML on top of it: the card follows the file.
            Edit(level, moved.Replace("name: Peg", "name: Peg: oops", StringComparison.Ordinal));
            FramesUntil(() => watch.Panel.ProblemText.Contains($"Hanger.yaml:{pegLine}:", StringComparison.Ordinal), HALF_A_SECOND);
            Assert.Contains("YAML syntax error", watch.Panel.ProblemText);
            Assert.Same(running, game.Level);
            Shot(host, "watch-4-bad-yaml");

            // 4. Mended: the card goes, the level loads again as the file says.
            Edit(level, original);
            FramesUntil(() => game.Level is { } l && l != running, HALF_A_SECOND);
            for (int i = 0; i < 2; i++) Frame();
            Assert.False(watch.Panel.ProblemsShown);
            Assert.Equal(new Vector3(-2.1f, 5.7f, 0f), Peg().position);
            PixelImage mended = Shot(host, "watch-5-mended");
            Assert.True(mended.Brightness(x, y, 3) > 100f, "the card is gone");

            // 5. F5: the recorded solution replays beside the game and says how it went.
            device.Tap(KeyCode.F5);
            FramesUntil(() => watch.SolutionResult is not null, 300);
            Frame();
            Assert.True(watch.SolutionResult!.Completed, watch.SolutionResult.Summary);
            Assert.Contains($"Solution of Hanger: completed at frame {watch.SolutionResult.Frame} ", watch.Panel.StatusText);
            Shot(host, "watch-6-solution");
            Assert.Equal(2, watch.Reloads);
            Assert.Empty(game.Errors);
        });
    }
}
