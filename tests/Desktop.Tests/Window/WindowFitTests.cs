using GumLab.Hosting;
using Tessaron;
using Xunit.Abstractions;

namespace GumLab.Desktop.Tests.Window;

/// <summary>
/// The picture fits the window at every size and orientation: the game in the window, the window resized to
/// landscape, square and tall shapes, and the buffer never larger than the window and of the window's shape.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class WindowFitTests(WindowFixture window, ITestOutputHelper output)
{
    [DisplayFact]
    public void WindowResized_BufferFitsTheWindow_AtEveryShape()
    {
        window.Run(host =>
        {
            using GameHost game = GameHost.Start(new GameHostOptions
            {
                AssetsDirectory = GameHost.FindAssets(null),
                DataDirectory = Path.Combine(Path.GetTempPath(), "gumlab-fit-" + Guid.NewGuid().ToString("N")),
                ScreenWidth = WindowFixture.WIDTH,
                ScreenHeight = WindowFixture.HEIGHT,
                LogToStandardError = false,
                RandomSeed = 3,
            });
            try
            {
                foreach ((int w, int h) in new[] { (900, 600), (600, 600), (400, 900), (1200, 500), (WindowFixture.WIDTH, WindowFixture.HEIGHT) })
                {
                    Raylib_cs.Raylib.SetWindowSize(w, h);
                    for (int i = 0; i < 60 && (host.WindowWidth, host.WindowHeight) != (w, h); i++) Frame(host, game);
                    Assert.Equal((w, h), (host.WindowWidth, host.WindowHeight));
                    // The game sees the new screen and may ask for another buffer: give it time to settle.
                    for (int i = 0; i < 120; i++) Frame(host, game);
                    int bw = host.Buffer.Width, bh = host.Buffer.Height;
                    output.WriteLine($"window {w}x{h}: buffer {bw}x{bh}, view {host.View.Width}x{host.View.Height} at {host.View.X},{host.View.Y}");
                    Assert.True(bw <= w && bh <= h, $"window {w}x{h}: buffer {bw}x{bh} is larger than the window");
                    Assert.True(MathF.Abs((float)bw / bh - (float)w / h) < 0.02f * w / h, $"window {w}x{h}: buffer {bw}x{bh} is not of the window's shape");
                    Assert.True(MathF.Abs(host.View.Width - w) < 1f && MathF.Abs(host.View.Height - h) < 1f, $"window {w}x{h}: the picture shows at {host.View.Width}x{host.View.Height}");
                }
            }
            finally
            {
                Raylib_cs.Raylib.SetWindowSize(WindowFixture.WIDTH, WindowFixture.HEIGHT);
                for (int i = 0; i < 30 && host.WindowWidth != WindowFixture.WIDTH; i++) Frame(host, game);
                using (game.Enter()) host.FollowWindowSize();
            }

            return 0;
        });
    }

    private static void Frame(WindowHost host, GameHost game)
    {
        using EngineRun.EnteredScope entered = game.Enter();
        host.BeginFrame(null);
        game.Step();
        host.Render(game.Scene);
        host.Present();
    }
}
