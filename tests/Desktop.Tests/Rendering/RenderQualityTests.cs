/*
 * Checks how a render-pipeline asset's settings become the scene's drawing size and the shadow
 * map's size. The theory asks RenderQuality.Of directly, while the display test installs an asset,
 * renders frames and reads the sizes back from the renderer. It also counts blended edge pixels
 * before and after, to see that supersampling reaches the final picture. The installed asset is
 * global state, so it is taken out again in a finally block.
 */
using GumLab.Desktop.Rendering;
using GumLab.Desktop.Tests.Window;

namespace GumLab.Desktop.Tests.Rendering;

/// <summary>The active render-pipeline asset changes what the renderer draws: supersampling and the shadow map's size.</summary>
[Collection(WindowCollection.NAME)]
public sealed class RenderQualityTests(WindowFixture window)
{
    /// <summary>
    /// The scale is the square root of the sample count for 1, 2 and 4, while 3 falls back to 1.
    /// One cascade gets half the resolution (1024 gives 512) and two get all of it, but 256 stays
    /// 256 instead of halving to 128.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1024, 1f, 512)]
    [InlineData(2, 1, 1024, 1.4142135f, 512)]
    [InlineData(4, 2, 1024, 2f, 1024)]
    [InlineData(3, 2, 2048, 1f, 2048)]
    [InlineData(1, 1, 8192, 1f, 4096)]
    [InlineData(1, 1, 256, 1f, 256)]
    public void Quality_FollowsTheSampleCountAndTheCascadesOfTheAsset(int msaa, int cascades, int resolution, float scale, int shadow)
    {
        var asset = new RenderPipelineAsset { msaaSampleCount = msaa, shadowCascadeCount = cascades, mainLightShadowmapResolution = resolution };
        RenderQuality q = RenderQuality.Of(asset);
        Assert.Equal(scale, q.SceneScale, 5);
        Assert.Equal(shadow, q.ShadowMapSize);
        Assert.Equal(RenderQuality.Default, RenderQuality.Of(null));
    }

    /// <summary>Pixels along the red cube's outline that are neither the cube's red nor the floor: the blended ones.</summary>
    private static int EdgeBlends(PixelImage image)
    {
        int blends = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                (byte r, byte g, byte b, _) = image[x, y];
                // A blended (150, 100, 100) is reddish but fails the 2.5 ratio, so it counts; a
                // full (200, 40, 40) passes both tests and does not. The whole image is scanned,
                // so the result is useful only against another count of the same view.
                bool reddish = r > g + 30 && r > b + 30;
                bool pureRed = r > 110 && r > 2.5f * g && r > 2.5f * b;
                if (reddish && !pureRed) blends++;
            }
        }

        return blends;
    }

    [DisplayFact]
    public void FourSamples_DrawTheSceneAtTwiceTheBufferSize_AndSoftenItsEdges_TwoCascadesDoubleTheShadowMap()
    {
        window.Run(host =>
        {
            (SceneRig rig, GameObject root) = TestScenes.Load(host);
            Scene scene = rig.Scene;
            try
            {
                TestScenes.Frames(host, scene, 3);
                Assert.Equal((host.Buffer.Width, host.Buffer.Height), host.Renderer.SceneSize);
                int plain = EdgeBlends(host.Buffer.ReadPixels());
                // Without a pipeline asset the shadow camera's own texture sets the map.
                Assert.Equal(512, host.Renderer.ShadowMapSize);

                var asset = new RenderPipelineAsset { msaaSampleCount = 4, shadowCascadeCount = 1, mainLightShadowmapResolution = 2048 };
                GraphicsSettings.renderPipelineAsset = asset;
                TestScenes.Frames(host, scene, 3);
                Assert.Equal((host.Buffer.Width * 2, host.Buffer.Height * 2), host.Renderer.SceneSize);
                Assert.Equal(1024, host.Renderer.ShadowMapSize);
                PixelImage smooth = host.Buffer.ReadPixels();
                Assert.Equal((host.Buffer.Width, host.Buffer.Height), (smooth.Width, smooth.Height));
                int soft = EdgeBlends(smooth);
                // The margin grows with the plain count and has a fixed part: 100 plain pixels
                // demand more than 160, and none still demand more than 10.
                Assert.True(soft > plain * 3 / 2 + 10, $"{plain} blended edge pixels drawn plainly, {soft} supersampled");

                // The installed asset is changed in place, so the renderer has to notice a new
                // field value without a new assignment.
                asset.shadowCascadeCount = 2;
                TestScenes.Frames(host, scene, 2);
                Assert.Equal(2048, host.Renderer.ShadowMapSize);
                RenderTexture shadow = root.transform.Find("ShadowCamera")!.GetComponent<Camera>()!.targetTexture!;
                Assert.True(host.Renderer.ShadowMapSize > shadow.width, "the map is drawn finer than the texture's own size");
            }
            finally
            {
                GraphicsSettings.renderPipelineAsset = null;
                rig.Dispose();
            }
        });
    }
}
