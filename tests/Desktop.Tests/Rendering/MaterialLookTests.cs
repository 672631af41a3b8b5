/*
 * Checks material properties by rendering the same ball with different settings and comparing
 * chosen pixels. A test calls RenderBall once per setting; the call loads the scene afresh, lets
 * the callback change the material, draws, and returns the picture with the ball's place in it.
 * The centre and radius from a test's first call serve for its other pictures too, since the
 * camera and the ball's position do not depend on the callback.
 */
using GumLab.Desktop.Rendering;
using GumLab.Desktop.Tests.Window;

namespace GumLab.Desktop.Tests.Rendering;

/// <summary>The game's material values change what the lit shader draws.</summary>
[Collection(WindowCollection.NAME)]
public sealed class MaterialLookTests
{
    private readonly WindowFixture window;

    public MaterialLookTests(WindowFixture window) => this.window = window;

    /// <summary>Renders the ball with <paramref name="configure"/> applied to its material and returns the image and the ball's pixel centre and radius.</summary>
    private (PixelImage image, int cx, int cy, float radius) RenderBall(Action<Material> configure, bool faceCamera = false)
    {
        return window.Run(host =>
        {
            (SceneRig rig, GameObject root) = TestScenes.Load(host, "MaterialScene");
            Scene scene = rig.Scene;
            MeshRenderer ball = TestScenes.Find<MeshRenderer>(root, "Ball");
            if (faceCamera) ball.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
            configure(ball.material!);
            TestScenes.Frames(host, scene, 2);
            PixelImage image = host.Buffer.ReadPixels();
            Camera cam = Camera.main!;
            // The ball is taken to be centred on the world origin with a radius of 0.5, so
            // projecting the origin and a point 0.5 along x gives its centre and its radius in
            // pixels.
            Vector3 c = cam.WorldToScreenPoint(Vector3.Zero);
            float radius = cam.WorldToScreenPoint(new Vector3(0.5f, 0f, 0f)).X - c.X;
            rig.Dispose();
            return (image, (int)c.X, (int)c.Y, radius);
        });
    }

    [DisplayFact]
    public void EmissionColor_OnlyWithKeyword_AddsLight()
    {
        var blue = new Color(0f, 0f, 0.8f);
        (PixelImage plain, int cx, int cy, _) = RenderBall(_ => { });
        (PixelImage withoutKeyword, _, _, _) = RenderBall(m => m.SetColor("_EmissionColor", blue));
        (PixelImage withKeyword, _, _, _) = RenderBall(m =>
        {
            m.SetColor("_EmissionColor", blue);
            m.EnableKeyword("_EMISSION");
        });
        (PixelImage emission, _, _, _) = RenderBall(m => m.SetColor("_Emission", new Color(0.5f, 0f, 0f)));

        // Exact equality: without the keyword the colour must have no effect at all, and two
        // separate renders must agree on this pixel.
        Assert.Equal(plain[cx, cy], withoutKeyword[cx, cy]);
        Assert.True(withKeyword[cx, cy].b > plain[cx, cy].b + 120, $"{withKeyword[cx, cy]} vs {plain[cx, cy]}");
        // This property is set without enabling a keyword, unlike _EmissionColor above. Bytes add
        // as int, so the sum cannot wrap round.
        Assert.True(emission[cx, cy].r > plain[cx, cy].r + 90, $"{emission[cx, cy]} vs {plain[cx, cy]}");
    }

    [DisplayFact]
    public void BurnProgress_GlowsOrange()
    {
        (PixelImage plain, int cx, int cy, _) = RenderBall(_ => { });
        (PixelImage burnt, _, _, _) = RenderBall(m => m.SetFloat("_BurnProgress", 1f));

        (byte r, byte g, byte b, _) = burnt[cx, cy];
        // Orange means falling steps from red to green to blue: (240, 150, 60) would pass, while a
        // white or yellow glow would not.
        Assert.True(r > 230 && r > g + 60 && g > b + 40, $"burnt {burnt[cx, cy]}");
        Assert.True(r > plain[cx, cy].r + 100);
    }

    [DisplayFact]
    public void FresnelAlpha_LightsTheRimMoreThanTheMiddle()
    {
        (PixelImage plain, int cx, int cy, float radius) = RenderBall(_ => { });
        (PixelImage rim, _, _, _) = RenderBall(m =>
        {
            m.SetFloat("_FresnelAlpha", 1f);
            m.SetColor("_FresnelEmission", new Color(0f, 0.9f, 0f));
        });

        // Just inside the outline, where the surface turns away from the camera: with a radius of
        // 100 pixels, 93 to the right of the centre.
        int edge = cx + (int)(radius * 0.93f);
        int middleGain = rim[cx, cy].g - plain[cx, cy].g;
        int edgeGain = rim[edge, cy].g - plain[edge, cy].g;
        Assert.True(edgeGain > middleGain + 60, $"edge +{edgeGain}, middle +{middleGain}");
        Assert.True(middleGain < 20, $"middle +{middleGain}");
    }

    [DisplayFact]
    public void ThresholdProgress_WidensThePupil()
    {
        void Eye(Material m, float pupil)
        {
            // A white base leaves the pupil as the dark part, so brightness alone tells the two
            // apart.
            m.SetColor("_BaseColor", Color.white);
            m.SetFloat("_ThresholdProgress", pupil);
        }

        // The eyeball looks along its local +Z: turned to the camera.
        (PixelImage small, int cx, int cy, float radius) = RenderBall(m => Eye(m, 0f), faceCamera: true);
        (PixelImage wide, _, _, _) = RenderBall(m => Eye(m, 1f), faceCamera: true);
        (PixelImage away, _, _, _) = RenderBall(m => Eye(m, 1f));

        Assert.True(small.Brightness(cx, cy) < 60f, "the pupil's centre is dark");
        int x = cx + (int)(radius * 0.33f);
        Assert.True(small.Brightness(x, cy) > 120f, $"small pupil: white at a third of the radius ({small.Brightness(x, cy):0})");
        Assert.True(wide.Brightness(x, cy) < 60f, $"wide pupil: dark at a third of the radius ({wide.Brightness(x, cy):0})");
        // The pupil is at its widest here, so a bright centre comes from the ball's rotation and
        // not from a small pupil.
        Assert.True(away.Brightness(cx, cy) > 120f, "turned away, the pupil is out of sight");
    }

    [DisplayFact]
    public void TearyProgress_TintsTheLowerEyeBlue()
    {
        void Eye(Material m, float teary)
        {
            m.SetColor("_BaseColor", Color.white);
            m.SetFloat("_ThresholdProgress", 0f);
            m.SetFloat("_TearyProgress", teary);
        }

        (PixelImage dry, int cx, int cy, float radius) = RenderBall(m => Eye(m, 0f));
        (PixelImage teary, _, _, _) = RenderBall(m => Eye(m, 1f));

        // Image y grows upwards, so subtracting from the centre gives the lower part of the ball.
        int low = cy - (int)(radius * 0.8f);
        int high = cy + (int)(radius * 0.8f);
        // Blue minus red is zero for any grey, so shading alone does not count as a tint;
        // comparing with the dry eye at the same height also cancels the scene's own colouring.
        int Blueness(PixelImage image, int y) => image[cx, y].b - image[cx, y].r;
        Assert.True(Blueness(teary, low) > Blueness(dry, low) + 40, $"teary {teary[cx, low]}, dry {dry[cx, low]}");
        Assert.InRange(Blueness(teary, high) - Blueness(dry, high), -5, 5);
    }
}
