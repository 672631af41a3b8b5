using System.Diagnostics;
using GumLab.Desktop.Input;
using GumLab.Desktop.Rendering;
using GumLab.Desktop.Tests.Window;
using GumLab.Engine.UI;
using GumLab.Hosting;
using GumLab.Sdk.Desktop;
using Tessaron;
using Velto;
using Velto.HyperCasual;
using Xunit.Abstractions;

namespace GumLab.Desktop.Tests.Services;

/// <summary>
/// The service layer's screens in the window: the interstitial card between two levels with the sound faded out and
/// back, and the debug menu opened by its tap code through real clicks on the X server, with the frame-time view on.
/// The pictures are kept in <see cref="ShotFolder"/> for a person to look at.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class ServiceOverlayWindowTests(WindowFixture window, ITestOutputHelper output)
{
    public static string ShotFolder => Path.Combine(Path.GetTempPath(), "gumlab-service-shots");

    private static GameHost Start(string data, int levelIndex) => GameHost.Start(new GameHostOptions
    {
        AssetsDirectory = GameHost.FindAssets(null),
        DataDirectory = data,
        ScreenWidth = WindowFixture.WIDTH,
        ScreenHeight = WindowFixture.HEIGHT,
        LogToStandardError = false,
        RandomSeed = 7,
        OutsideServices = DesktopServices.Opener(),
        Prepare = () => SettingsStore.SetInt(MainSystem.LEVEL_INDEX_KEY, levelIndex),
    });

    private static void Frame(WindowHost host, GameHost game, IPointerDevice? device = null)
    {
        host.BeginFrame(device);
        game.Step();
        host.Render(game.Scene);
        host.Present();
    }

    private static PixelImage Shot(WindowHost host, string name)
    {
        Directory.CreateDirectory(ShotFolder);
        Assert.True(host.Buffer.SavePng(Path.Combine(ShotFolder, name + ".png")));
        return host.Buffer.ReadPixels();
    }

    /// <summary>The window pixel (origin top-left) of the centre of a UI element.</summary>
    private static Vector2 WindowPoint(WindowHost host, GameObject element)
    {
        Canvas canvas = element.GetComponentInParent<Canvas>()!;
        ScreenRect r = canvas.GetScreenRect(element.GetComponent<RectTransform>());
        ViewRect view = host.View;
        return new Vector2(view.X + r.center.X * view.Width / host.Buffer.Width, view.Y + (host.Buffer.Height - r.center.Y) * view.Height / host.Buffer.Height);
    }

    [DisplayFact]
    public void InterstitialBetweenTwoLevels_ShowsTheCard_WithTheSoundFadedOut_AndClosingItBringsTheNextLevelAndTheSound()
    {
        string data = Path.Combine(Path.GetTempPath(), "gumlab-overlay-card-" + Guid.NewGuid().ToString("N"));
        window.Run(host =>
        {
            using GameHost game = Start(data, 2);
            using EngineRun.EnteredScope entered = game.Enter();
            SystemService service = game.Root!.GetComponentInChildren<SystemService>()!;
            for (int i = 0; i < 300 && !(game.Level is not null && service.InterstitialReady); i++) Frame(host, game);
            Assert.True(service.InterstitialReady, "the house network filled the interstitial");
            SoundManager sound = service.SoundManager!;
            AbstractLevel first = game.Level!;
            PixelImage before = Shot(host, "before-card");

            HouseAdNetwork ads = game.OutsideServices.HouseAds();
            game.Main!.CallGameEnd();
            for (int i = 0; i < 300 && !ads.IsShowingFullscreenAd; i++) Frame(host, game);
            Assert.True(ads.IsShowingFullscreenAd);
            for (int i = 0; i < 40; i++) Frame(host, game);
            Assert.Equal(sound.SilenceThresholdDb, sound.MasterVolume);
            PixelImage card = Shot(host, "interstitial-card");
            output.WriteLine($"card: master volume {sound.MasterVolume} dB, tip \"{ads.FullscreenAdTip}\"");

            // The card's paper covers the middle of the screen, where the level was.
            // The card's paper between the tip and the footer, and the dimmed game beside the card.
            (int x, int y) paper = (card.Width / 2, card.Height * 28 / 96);
            (byte r, byte g, byte b, _) = card[paper.x, paper.y];
            Assert.True(r > 235 && g > 230 && b > 220, $"no card at {paper}: {(r, g, b)}");
            Assert.NotEqual(before[paper.x, paper.y], card[paper.x, paper.y]);
            Assert.True(card.Brightness(8, card.Height / 2, 3) < before.Brightness(8, before.Height / 2, 3) - 40, "the game beside the card is dimmed");

            // After the countdown, a click on the close button ends it; the next level comes and the sound fades back.
            for (int i = 0; i < 3 * 60 && !ads.CanCloseFullscreenAd; i++) Frame(host, game);
            GameObject close = game.Scene.RootObjects.Single(o => o.name == "HouseAdInterstitial").transform.Find("Card/Close")!.gameObject;
            var device = new ScriptedPointerDevice { MousePosition = WindowPoint(host, close) };
            Frame(host, game, device);
            device.Press(WindowPoint(host, close));
            Frame(host, game, device);
            device.Release();
            for (int i = 0; i < 5; i++) Frame(host, game, device);
            Assert.False(ads.IsShowingFullscreenAd);
            for (int i = 0; i < 120 && (game.Level is null || game.Level == first); i++) Frame(host, game);
            Assert.NotSame(first, game.Level);
            for (int i = 0; i < 40; i++) Frame(host, game);
            Assert.Equal(0f, sound.MasterVolume);
            Assert.True(service.LastInterstitialShown);
            Shot(host, "after-card");
            output.WriteLine($"after: level {game.Main.CurrentLevelIndex + 1}, master volume {sound.MasterVolume} dB");
            Assert.Empty(game.Errors);
        });
        Directory.Delete(data, true);
    }

    [DisplayToolFact("xdotool")]
    public void TapCodeThroughRealClicks_OpensTheDebugMenu_AndItsSwitchShowsTheFrameTimeView()
    {
        string xdotool = DisplayToolFactAttribute.FindTool("xdotool")!;
        string data = Path.Combine(Path.GetTempPath(), "gumlab-overlay-menu-" + Guid.NewGuid().ToString("N"));
        window.Run(host =>
        {
            using GameHost game = Start(data, 0);
            using EngineRun.EnteredScope entered = game.Enter();
            SystemService service = game.Root!.GetComponentInChildren<SystemService>()!;
            var device = new RaylibPointerDevice();
            for (int i = 0; i < 120; i++) Frame(host, game, device);

            // The corners bottom-left, bottom-right, top-left, top-right, twice: clear of the reset button and the banner.
            var clicks = new List<string> { "search", "--sync", "--name", "GumLab window tests" };
            foreach ((int x, int y) in new[] { (60, 780), (480, 780), (60, 220), (400, 220), (60, 780), (480, 780), (60, 220), (400, 220) })
                clicks.AddRange(["mousemove", "--window", "%1", x.ToString(), y.ToString(), "sleep", "0.15", "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.15"]);
            RunTool(host, game, device, xdotool, clicks, () => service.DebugMenu is { Visible: true });
            Assert.True(service.DebugMenu is { Visible: true }, "the tap code opened the menu");
            for (int i = 0; i < 10; i++) Frame(host, game, device);
            Shot(host, "debug-menu");
            output.WriteLine("menu:\n" + service.DebugMenu!.VersionsText + "\n" + service.DebugMenu.ResolutionText + "\n" + service.DebugMenu.TestGroupText);

            Vector2 toggle = WindowPoint(host, service.DebugMenu.FpsToggle!.gameObject);
            RunTool(host, game, device, xdotool,
                ["search", "--sync", "--name", "GumLab window tests", "mousemove", "--window", "%1", ((int)toggle.X).ToString(), ((int)toggle.Y).ToString(), "sleep", "0.15", "mousedown", "1", "sleep", "0.15", "mouseup", "1"],
                () => service.FpsView is { Visible: true });
            Assert.True(service.FpsView is { Visible: true }, "the switch showed the frame-time view");
            Assert.True(service.DebugMenu.FpsToggle.isOn);

            // Closed, the menu leaves the frame-time view over the game.
            Button close = service.DebugMenu.transform.Find("Panel/Close")!.GetComponent<Button>()!;
            close.onClick.Invoke();
            for (int i = 0; i < 60; i++) Frame(host, game, device);
            PixelImage shot = Shot(host, "frame-time-view");
            string text = service.FpsView!.Label!.Text;
            output.WriteLine("frame-time view:\n" + text);
            Assert.StartsWith("AVG: ", text, StringComparison.Ordinal);
            // The view's green glyphs are drawn in the top-left corner.
            int green = 0;
            // The buffer may have shrunk by now: the adaptive resolution checks the level once it has run 8 s.
            for (int y = shot.Height * 820 / 960; y < shot.Height * 948 / 960; y++)
            {
                for (int x = shot.Width * 12 / 540; x < shot.Width * 170 / 540; x++)
                {
                    (byte r, byte g, byte b, _) = shot[x, y];
                    if (g > 180 && r > 120 && r < 220 && b < 190) green++;
                }
            }

            Assert.True(green > 150, $"only {green} green glyph pixels in the corner");
            Assert.Empty(game.Errors);
        });
        Directory.Delete(data, true);
    }

    /// <summary>Runs the tool with <paramref name="arguments"/> while the game plays frames, until it exits and <paramref name="done"/> holds (or 15 s).</summary>
    private static void RunTool(WindowHost host, GameHost game, IPointerDevice device, string tool, List<string> arguments, Func<bool> done)
    {
        using Process process = Process.Start(new ProcessStartInfo(tool, arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var deadline = Stopwatch.StartNew();
        while ((!process.HasExited || !done()) && deadline.Elapsed < TimeSpan.FromSeconds(15))
        {
            Frame(host, game, device);
            if (process.HasExited && !done())
            {
                for (int i = 0; i < 10; i++) Frame(host, game, device);
                break;
            }
        }
    }
}
