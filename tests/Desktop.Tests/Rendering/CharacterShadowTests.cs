using GumLab.Hosting;
using GumLab.Desktop.Rendering;
using GumLab.Desktop.Tests.Window;
using Tessaron;
using Utilities;
using Xunit.Abstractions;

namespace GumLab.Desktop.Tests.Rendering;

/// <summary>
/// The shipped game in the window: one character stands in the projected shadow of another that floats between it
/// and the sun. The floor darkens in that shadow; the lower character's face keeps its colour.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class CharacterShadowTests(WindowFixture window, ITestOutputHelper output)
{
    /// <summary>Where the picture of the test goes, to look at.</summary>
    public static string ScreenshotPath => Path.Combine(Path.GetTempPath(), "gumlab-character-shadow.png");

    private static (int x, int y) Pixel(Vector3 world)
    {
        Vector3 s = Camera.main!.WorldToScreenPoint(world);
        return ((int)MathF.Round(s.X), (int)MathF.Round(s.Y));
    }

    /// <summary>Mean colour difference (0-255 per channel) of the pixels within <paramref name="radius"/> of a point.</summary>
    private static float Difference(PixelImage a, PixelImage b, (int x, int y) at, int radius)
    {
        float sum = 0f;
        int n = 0;
        for (int dy = -radius; dy <= radius; dy++)
        {
            for (int dx = -radius; dx <= radius; dx++)
            {
                if (dx * dx + dy * dy > radius * radius) continue;
                (byte r, byte g, byte b, byte _) p = a[at.x + dx, at.y + dy];
                (byte r, byte g, byte b, byte _) q = b[at.x + dx, at.y + dy];
                sum += (MathF.Abs(p.r - q.r) + MathF.Abs(p.g - q.g) + MathF.Abs(p.b - q.b)) / 3f;
                n++;
            }
        }

        return sum / n;
    }

    [DisplayFact]
    public void CharacterInAnothersShadow_FaceKeepsItsColour_WhileTheFloorDarkens()
    {
        window.Run(host =>
        {
            using GameHost game = GameHost.Start(new GameHostOptions
            {
                AssetsDirectory = GameHost.FindAssets(null),
                Level = 1,
                LogToStandardError = false,
            });
            using EngineRun.EnteredScope entered = game.Enter();
            host.ServeCurrentRun();
            game.WaitForLevel();
            ShadowCaster caster = game.Root!.GetComponentInChildren<ShadowCaster>()!;
            Vector3 sun = caster.Camera!.transform.forward;

            // The lower character stands on the floor in front of the platforms, facing the camera; the other floats
            // up-sun of its face, so that its head and chest hide the face from the sun.
            GameObject template = Resources.Load<GameObject>("Lab/Prefabs/Character")!;
            GameObject lower = EngineObject.Instantiate(template);
            lower.transform.SetPositionAndRotation(new Vector3(0.4f, 0f, -3f), Quaternion.Euler(0f, 180f, 0f));
            Transform head = lower.transform.Find("Skeleton/Pelvis/Chest/Neck/Head")!;
            game.Step(2);
            Vector3 headCentre = head.TransformPoint(new Vector3(0f, 0.3f, 0f));
            GameObject upper = EngineObject.Instantiate(Resources.Load<GameObject>("Lab/Prefabs/CharacterYellow")!);
            upper.transform.SetPositionAndRotation(lower.transform.position - sun * 1.6f + new Vector3(0f, -0.3f, 0f), Quaternion.Euler(0f, 180f, 0f));
            for (int i = 0; i < 6; i++)
            {
                host.BeginFrame(null);
                game.Step();
                host.Render(game.Scene);
                host.Present();
            }

            // Same frame twice: with the projected shadow, and with it turned off.
            host.Render(game.Scene);
            PixelImage shadowed = host.Buffer.ReadPixels();
            host.Buffer.SavePng(ScreenshotPath);
            caster.SetShadowAmount(0f);
            host.Render(game.Scene);
            PixelImage plain = host.Buffer.ReadPixels();

            // The face: the middle of the head, a little in front of its centre (towards the camera).
            headCentre = head.TransformPoint(new Vector3(0f, 0.25f, 0f));
            (int fx, int fy) = Pixel(headCentre + new Vector3(0f, 0f, -0.3f));
            // Where the floating character's head throws its shadow on the floor.
            Vector3 upperHead = upper.transform.Find("Skeleton/Pelvis/Chest/Neck/Head")!.TransformPoint(new Vector3(0f, 0.3f, 0f));
            Vector3 onFloor = upperHead + sun * (upperHead.Y / -sun.Y);
            (int gx, int gy) = Pixel(onFloor);

            float face = Difference(shadowed, plain, (fx, fy), 10);
            float floorDarkening = plain.Brightness(gx, gy, 2) - shadowed.Brightness(gx, gy, 2);
            output.WriteLine($"face at ({fx}, {fy}): {shadowed[fx, fy]} with the shadow, {plain[fx, fy]} without, mean difference {face:0.0}");
            output.WriteLine($"floor at ({gx}, {gy}): {floorDarkening:0} darker in the shadow; picture {ScreenshotPath}");
            Assert.True(floorDarkening > 25f, $"the floor under the floating character is only {floorDarkening:0} darker");
            Assert.True(face < 2f, $"the face changes by {face:0.0} per channel in the shadow");
            Assert.Empty(game.Errors);
        });
    }
}
