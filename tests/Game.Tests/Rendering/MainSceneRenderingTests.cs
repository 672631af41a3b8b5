/*
 * Runs the real main scene through GameFixture and checks that its serialized settings give the
 * expected rendering state. The shadow test follows the caster from its camera setup to the shader
 * globals, and the wide-screen test follows a screen size to the main camera's offset. Both step
 * the game before reading, so that the components have updated.
 */
using GumLab.Game.Tests.Support;
using Tessaron;
using Utilities;

namespace GumLab.Game.Tests.Rendering;

/// <summary>The shipped main scene's shadow camera and camera safe area.</summary>
public sealed class MainSceneRenderingTests : IDisposable
{
    private readonly GameFixture game = new(GameFixture.RepoAssets);

    public void Dispose() => game.Dispose();

    [Fact]
    public void MainScene_ShadowCamera_RendersIntoItsTextureAndPublishesSettings()
    {
        game.Step(2);

        ShadowCaster caster = game.Root.GetComponentInChildren<ShadowCaster>()!;
        Camera shadowCamera = caster.Camera!;
        Assert.NotSame(Camera.main, shadowCamera);
        // The levels are laid out for a 40 degree vertical view on the reference screen.
        Assert.Equal(40f, Camera.main!.fieldOfView, 0);
        Assert.True(shadowCamera.orthographic);
        Assert.True(shadowCamera.enabled);
        // Held in a local before the notification below, because a double-buffered caster switches
        // the camera to another texture when it is notified.
        RenderTexture target = Assert.IsType<RenderTexture>(shadowCamera.targetTexture);
        Assert.Equal((512, 512), (target.width, target.height));
        Assert.True(Shader.GetGlobalFloat("_ShadowAmount") > 0.01f);

        // The casters' layers: the level's floor (Ground) only receives.
        Assert.False(shadowCamera.cullingMask.Contains(LayerMask.NameToLayer("Ground")));
        Assert.True(shadowCamera.cullingMask.Contains(LayerMask.NameToLayer("Default")));

        // Turned like the sun.
        Light sun = game.Root.GetComponentInChildren<Light>()!;
        // A dot product above 0.999 allows about 2.5 degrees between the two directions.
        Assert.True(Vector3.Dot(sun.transform.forward, shadowCamera.transform.forward) > 0.999f);

        shadowCamera.NotifyRendered();
        Assert.Same(target, Shader.GetGlobalTexture("_ShadowCasterTexture"));
    }

    /// <summary>
    /// At 1536x2048 the offset is depth * (1 - 2730 / 2048), about -0.333 * depth, so -5.33
    /// corresponds to a scene depth of about 16. The 9:16 screen needs no offset.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1536, 2048, -5.33f)]
    public void MainScene_WideScreen_MainCameraBacksOff(int width, int height, float expectedLocalZ)
    {
        Screen.SetSize(width, height);
        game.Step(2);

        Camera main = Camera.main!;
        Assert.NotNull(main.transform.parent!.GetComponent<CameraSafeArea>());
        Assert.Equal(expectedLocalZ, main.transform.localPosition.Z, 1);
    }
}
