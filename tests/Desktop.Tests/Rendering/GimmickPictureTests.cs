using GumLab.Hosting;
using GumLab.Desktop.Rendering;
using GumLab.Desktop.Tests.Window;
using Tessaron;
using static GumLab.LevelScripts.GimmickLevelScripts;

namespace GumLab.Desktop.Tests.Rendering;

/// <summary>
/// The gimmicks at work in the shipped levels, drawn in the window: each level's recorded solution is replayed and
/// the frame that shows the gimmick is checked and kept as a picture in <see cref="ShotFolder"/>.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class GimmickPictureTests
{
    private readonly WindowFixture window;

    public GimmickPictureTests(WindowFixture window) => this.window = window;

    /// <summary>Where the pictures go, for a person to look at.</summary>
    public static string ShotFolder => Path.Combine(Path.GetTempPath(), "gumlab-gimmick-shots");

    private static GameHost Start(string level) => GameHost.Start(new GameHostOptions
    {
        AssetsDirectory = GameHost.FindAssets(null) ?? throw new InvalidOperationException("the repository's assets folder was not found"),
        LevelList = [level],
        ScreenWidth = WindowFixture.WIDTH,
        ScreenHeight = WindowFixture.HEIGHT,
        LogToStandardError = false,
    });

    /// <summary>Draws the game's scene into the window's buffer, keeps it as <paramref name="name"/>.png and returns its pixels.</summary>
    private static PixelImage Picture(WindowHost host, GameHost game, string name)
    {
        host.BeginFrame(null);
        host.Render(game.Scene);
        host.Present();
        Directory.CreateDirectory(ShotFolder);
        Assert.True(host.Buffer.SavePng(Path.Combine(ShotFolder, name + ".png")));
        return host.Buffer.ReadPixels();
    }

    private static (int x, int y) Pixel(GameHost game, Vector3 world)
    {
        Vector2 s = ScreenOf(game, world);
        return ((int)MathF.Round(s.X), (int)MathF.Round(s.Y));
    }

    /// <summary>How much more orange (red over blue) the pixel is in <paramref name="after"/> than in <paramref name="before"/>.</summary>
    private static int Warmer(PixelImage before, PixelImage after, (int x, int y) p)
    {
        (byte r0, _, byte b0, _) = before[p.x, p.y];
        (byte r1, _, byte b1, _) = after[p.x, p.y];
        return (r1 - b1) - (r0 - b0);
    }

    [DisplayFact]
    public void BombWave_ShowsAsAGrowingOrangeShellAroundTheBomb()
    {
        window.Run(host =>
        {
            using GameHost game = Start(FUSE);
            using EngineRun.EnteredScope entered = game.Enter();
            AbstractLevel level = game.WaitForLevel();
            game.Step(20);
            PixelImage before = Picture(host, game, "bomb-before");

            Bomb bomb = PlayFuse(game, level);
            // The bomb rolls down the whole chute before it goes off by the character.
            game.StepUntil(() => bomb.IsExploding, 900);
            game.Step(10);
            Vector3 centre = bomb.transform.position;
            float radius = bomb.transform.Find("Wave")!.GetComponent<SphereCollider>()!.radius;
            Assert.InRange(radius, 1f, 4f);
            PixelImage wave = Picture(host, game, "bomb-wave");

            // Inside the shell, to the left and above the bomb (clear of the flash at its centre), the view is warmer.
            foreach (Vector3 offset in new[] { new Vector3(-0.75f, 0.3f, 0f), new Vector3(0f, 0.8f, 0f), new Vector3(-0.45f, 0.65f, 0f) })
            {
                (int x, int y) p = Pixel(game, centre + offset * radius);
                Assert.True(Warmer(before, wave, p) > 25, $"no shell at {p}: {before[p.x, p.y]} then {wave[p.x, p.y]}");
            }

            // Well outside it, nothing changed colour.
            (int x, int y) outside = Pixel(game, centre + new Vector3(-radius - 1.2f, 1.5f, 0f));
            Assert.InRange(Warmer(before, wave, outside), -12, 12);
            Assert.Empty(game.Errors);
        });
    }

    // The arc is a saturated light blue, brighter in green than the sky behind it.
    private static bool IsArcBlue((byte r, byte g, byte b, byte a) p) => p.b > 240 && p.g > 235 && p.r < 200;

    /// <summary>Whether an arc's colour shows within <paramref name="reach"/> pixels of <paramref name="at"/>.</summary>
    private static bool ArcNear(PixelImage image, (int x, int y) at, int reach)
    {
        for (int dy = -reach; dy <= reach; dy++)
        {
            for (int dx = -reach; dx <= reach; dx++)
            {
                int x = at.x + dx, y = at.y + dy;
                if (x >= 0 && y >= 0 && x < image.Width && y < image.Height && IsArcBlue(image[x, y])) return true;
            }
        }

        return false;
    }

    [DisplayFact]
    public void Arc_RunsFromTheGeneratorsCoilToTheLiftedConductor()
    {
        window.Run(host =>
        {
            using GameHost game = Start(SPARK);
            using EngineRun.EnteredScope entered = game.Enter();
            AbstractLevel level = game.WaitForLevel();
            game.Step(20);
            (Conductor generator, Conductor weight) = PlaySpark(game, level);
            game.StepUntil(() => weight.IsSupplied, 600);
            game.Step(1);
            PixelImage image = Picture(host, game, "arc");

            Vector3 coil = generator.transform.position;
            Vector3 lifted = weight.transform.position;
            foreach (float t in new[] { 0.3f, 0.5f, 0.7f })
            {
                (int x, int y) p = Pixel(game, Vector3.Lerp(coil, lifted, t));
                Assert.True(ArcNear(image, p, 14), $"no arc near {p} between {coil} and {lifted}");
            }

            // Away from the arc, high above it, there is none.
            Assert.False(ArcNear(image, Pixel(game, Vector3.Lerp(coil, lifted, 0.5f) + new Vector3(0f, 1.6f, 0f)), 10));
        });
    }

    private static int Difference((byte r, byte g, byte b, byte a) x, (byte r, byte g, byte b, byte a) y) =>
        Math.Abs(x.r - y.r) + Math.Abs(x.g - y.g) + Math.Abs(x.b - y.b);

    [DisplayFact]
    public void LeverLaunch_ShowsTheLeverDownAndTheMortarsBombHighInTheAir()
    {
        window.Run(host =>
        {
            using GameHost game = Start(MachineLevelScripts.CATAPULT);
            using EngineRun.EnteredScope entered = game.Enter();
            AbstractLevel level = game.WaitForLevel();
            game.Step(20);
            Transform knob = level.transform.Find("Lever/Base/Handle/Knob")!;
            Rigidbody bomb = level.transform.Find("Mortar/Holder/Bomb")!.GetComponent<Rigidbody>()!;
            Lever lever = level.transform.Find("Lever")!.GetComponent<Lever>()!;
            Vector3 knobBefore = knob.position;
            Vector3 bombBefore = bomb.position;
            PixelImage before = Picture(host, game, "lever-before");

            MachineLevelScripts.PlayCatapult(game, level);
            game.StepUntil(() => !bomb.isKinematic, 180);
            game.Step(45);
            Assert.True(lever.IsDown);
            Vector3 bombNow = bomb.position;
            Assert.True(bombNow.Y > bombBefore.Y + 3f, $"the bomb is at {bombNow}");
            PixelImage launch = Picture(host, game, "lever-launch");

            // The knob and the bomb have left their places, and the bomb shows where it flies now.
            foreach (Vector3 gone in new[] { knobBefore, bombBefore })
            {
                (int x, int y) p = Pixel(game, gone);
                Assert.True(Difference(before[p.x, p.y], launch[p.x, p.y]) > 60, $"nothing moved at {p}: {before[p.x, p.y]} then {launch[p.x, p.y]}");
            }

            (int x, int y) flying = Pixel(game, bombNow);
            Assert.True(Difference(before[flying.x, flying.y], launch[flying.x, flying.y]) > 60, $"no bomb at {flying}");
        });
    }
}
