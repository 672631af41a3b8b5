/*
 * Draws lines and a particle into a loaded test scene and checks their colours in the window's
 * buffer. Inside window.Run a test loads the scene, builds its object in code, renders with
 * TestScenes.Frames and only then reads pixels. Expected places are worked out in world space and
 * turned into pixels by ScreenPixel through the main camera. Places that should stay empty are
 * tested too, which pins down a shape's extent as well as its colour.
 */
using GumLab.Desktop.Rendering;
using GumLab.Desktop.Tests.Window;

namespace GumLab.Desktop.Tests.Rendering;

/// <summary>Lines as camera-facing ribbons and particles as billboards, in the fixed scene.</summary>
[Collection(WindowCollection.NAME)]
public sealed class EffectRenderingTests
{
    private readonly WindowFixture window;

    public EffectRenderingTests(WindowFixture window) => this.window = window;

    /// <summary>
    /// Needs a main camera, so the scene must be loaded first. The result indexes the read-back
    /// image directly, with no flip of y.
    /// </summary>
    private static (int x, int y) ScreenPixel(Vector3 world)
    {
        Vector3 s = Camera.main!.WorldToScreenPoint(world);
        return ((int)MathF.Round(s.X), (int)MathF.Round(s.Y));
    }

    private static bool IsMagenta((byte r, byte g, byte b, byte a) p) => p.r > 200 && p.b > 200 && p.g < 110;

    [DisplayFact]
    public void Render_LineRenderer_RibbonBetweenItsTwoPoints()
    {
        window.Run(host =>
        {
            (SceneRig rig, GameObject root) = TestScenes.Load(host);
            Scene scene = rig.Scene;
            var a = new Vector3(-0.9f, 1.6f, -1.5f);
            var b = new Vector3(0.8f, 0.9f, -2f);
            var go = new GameObject("Gum");
            LineRenderer line = go.AddComponent<LineRenderer>();
            line.positionCount = 2;
            line.SetPosition(0, a);
            line.SetPosition(1, b);
            line.startWidth = line.endWidth = 0.12f;
            line.sharedMaterial = Resources.Load<Material>("Materials/Line");
            TestScenes.Frames(host, scene, 2);

            PixelImage image = host.Buffer.ReadPixels();
            // Interpolated in world space and then projected, because the line also runs in depth
            // (z from -1.5 to -2) and equal steps along it need not be equal in pixels.
            foreach (float t in new[] { 0.1f, 0.35f, 0.5f, 0.75f, 0.9f })
            {
                (int x, int y) = ScreenPixel(Vector3.Lerp(a, b, t));
                Assert.True(IsMagenta(image[x, y]), $"line at t={t}: pixel ({x}, {y}) is {image[x, y]}");
            }

            // Beside the line, half a metre up, and beyond its ends: not drawn.
            foreach (Vector3 off in new[] { Vector3.Lerp(a, b, 0.5f) + new Vector3(0f, 0.5f, 0f), a + (a - b) * 0.2f, b + (b - a) * 0.2f })
            {
                (int x, int y) = ScreenPixel(off);
                // The ribbon reaches only 0.06 to either side of its centre line; the point beyond
                // a is (-1.24, 1.74, -1.4), about 0.38 past the end.
                Assert.False(IsMagenta(image[x, y]), $"pixel ({x}, {y}) off the line is {image[x, y]}");
            }

            // Its colour is the material's times the start and end colours.
            line.startColor = line.endColor = new Color(0f, 1f, 1f);
            TestScenes.Frames(host, scene, 1);
            (int mx, int my) = ScreenPixel(Vector3.Lerp(a, b, 0.5f));
            (byte r, byte g, byte bl, _) = host.Buffer.ReadPixels()[mx, my];
            // Cyan times the material's magenta removes red but leaves blue and the material's own
            // green, so green must stay between 41 and 109.
            Assert.True(r < 30 && g > 40 && g < 110 && bl > 200, $"tinted line is ({r}, {g}, {bl})");
            rig.Dispose();
        });
    }

    [DisplayFact]
    public void Render_LineRenderer_LocalPointsFollowTheTransform()
    {
        window.Run(host =>
        {
            (SceneRig rig, _) = TestScenes.Load(host);
            Scene scene = rig.Scene;
            var go = new GameObject("Local line");
            go.transform.position = new Vector3(-1f, 1f, -1f);
            LineRenderer line = go.AddComponent<LineRenderer>();
            // Points now count from the object at (-1, 1, -1), so the line ends at (-0.2, 1, -1)
            // and the pixel tested below is its middle. Taken as world points they would start at
            // the origin.
            line.useWorldSpace = false;
            line.positionCount = 2;
            line.SetPosition(0, Vector3.Zero);
            line.SetPosition(1, new Vector3(0.8f, 0f, 0f));
            line.startWidth = line.endWidth = 0.15f;
            line.sharedMaterial = Resources.Load<Material>("Materials/Line");
            TestScenes.Frames(host, scene, 2);

            (int x, int y) = ScreenPixel(new Vector3(-0.6f, 1f, -1f));
            Assert.True(IsMagenta(host.Buffer.ReadPixels()[x, y]));
            rig.Dispose();
        });
    }

    [DisplayFact]
    public void Render_ParticleSystem_BillboardsAtParticlePositions()
    {
        window.Run(host =>
        {
            (SceneRig rig, _) = TestScenes.Load(host);
            Scene scene = rig.Scene;
            var go = new GameObject("Sparks");
            // Inactive during setup, so that the system first becomes active with playOnAwake
            // already off.
            go.SetActive(false);
            go.transform.position = new Vector3(-0.8f, 1.8f, -1.5f);
            ParticleSystem ps = go.AddComponent<ParticleSystem>();
            ps.main.playOnAwake = false;
            ps.main.startSpeed = 0f;
            ps.main.startSize = 0.5f;
            ps.main.startLifetime = 10f;
            ps.main.startColor = new Color(1f, 0.9f, 0.1f);
            // The single particle comes from Emit below; zero speed and a lifetime of 10 keep it
            // in place and alive while the frames are drawn.
            ps.emission.enabled = false;
            ps.shape.enabled = false;
            ParticleSystemRenderer renderer = go.AddComponent<ParticleSystemRenderer>();
            renderer.sharedMaterial = Resources.Load<Material>("Materials/Spark");
            go.SetActive(true);
            TestScenes.Frames(host, scene, 1);
            ps.Emit(1);
            TestScenes.Frames(host, scene, 2);

            Assert.Equal(1, ps.particleCount);
            Vector3 at = ps.AliveParticles[0].position;
            PixelImage image = host.Buffer.ReadPixels();
            (int x, int y) = ScreenPixel(at);
            (byte r, byte g, byte b, _) = image[x, y];
            Assert.True(r > 200 && g > 170 && b < 90, $"particle centre ({x}, {y}) is ({r}, {g}, {b})");
            // A round dot: the corner of its square is not drawn.
            Vector3 corner = at + (Camera.main!.transform.right + Camera.main.transform.up) * 0.24f;
            (int cx, int cy) = ScreenPixel(corner);
            (byte r2, byte g2, byte b2, _) = image[cx, cy];
            // Half the square's side is 0.25, so 0.24 right and up lies inside the square but
            // about 0.34 from its centre, outside a dot of radius 0.25.
            Assert.False(r2 > 200 && g2 > 170 && b2 < 90, $"corner ({cx}, {cy}) is ({r2}, {g2}, {b2})");
            rig.Dispose();
        });
    }
}
