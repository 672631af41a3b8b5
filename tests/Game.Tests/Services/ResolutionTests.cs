/*
 * Checks how the service turns a wanted density into a buffer size, a pipeline asset and shadow
 * settings, and how measured frame times move it from one option to the next. The sizing tests
 * call ApplyResolution directly and read the outcome from the global Screen and GraphicsSettings.
 * The decision tests first write the current or previous option into the save data, then pass a
 * frame time in milliseconds to CheckResolution, which draws a step, applies it and stores it
 * back. Phone supplies a started service on a fixed screen for both kinds.
 */
using GumLab.Game.Tests.Support;
using Velto.HyperCasual;

namespace GumLab.Game.Tests.Services;

/// <summary>The adaptive resolution: the buffer arithmetic, the size classes, the options and the draw.</summary>
public class ResolutionTests
{
    /// <summary>The service scene on a 1080 × 2400 screen of 400 dpi (size classes 1024 and 2048).</summary>
    private static (GameFixture game, SystemService service) Phone()
    {
        // The screen is set in the prepare callback because start-up already sizes the buffer from
        // it; set later, the saved density would be applied to another screen.
        GameFixture game = ServiceScene.Start(null, prepare: () =>
        {
            Screen.SetSize(1080, 2400);
            Screen.dpi = 400f;
        });
        game.Step();
        // The game is handed over running, so each caller has to dispose it.
        return (game, game.Service());
    }

    /// <summary>
    /// Scale is the wanted density over the screen's 400, and sizes round up to a multiple of four:
    /// 250 gives 0.625, so 675 becomes 676. At 150 the width would be 405, below the 480 minimum,
    /// so the scale rises to 480 / 1080, the density applied to 177.78 and the height from 1066.67
    /// to 1068. At 500 the scale stops at 1, and the index is -1.
    /// </summary>
    [Theory]
    [InlineData(250f, 676, 1500, 250f, 1, "SetReso: 676x1500 physicalDpi=400 settingDpi=250 1080x2400 scale=0.625 shadow=2048 msaa=1 index=1 cascadeS=False")]
    [InlineData(150f, 480, 1068, 177.77779f, 1, "SetReso: 480x1068 physicalDpi=400 settingDpi=150 1080x2400 scale=0.44444445 shadow=2048 msaa=1 index=1 cascadeS=False")]
    [InlineData(500f, 1080, 2400, 400f, -1, "SetReso: 1080x2400 physicalDpi=400 settingDpi=500 1080x2400 scale=1 shadow=2048 msaa=1 index=-1 cascadeS=False")]
    public void ApplyResolution_SizesTheBufferToMultiplesOfFour_AndReturnsTheDensityApplied(float dpi, int width, int height, float applied, int index, string log)
    {
        (GameFixture game, SystemService service) = Phone();
        using (game)
        {
            Assert.Equal(applied, service.ApplyResolution(dpi, 1, false), 3);
            Assert.Equal((width, height), (Screen.width, Screen.height));
            Assert.Contains(game.Logs, l => l.message == log);
            RenderPipelineAsset active = GraphicsSettings.renderPipelineAsset!;
            Assert.Equal(2048, active.mainLightShadowmapResolution);
            // Index -1 marks the unscaled buffer, which still renders with asset 1.
            Assert.Same(service.Resolution.urpAssets[index < 0 ? 1 : index], active);
        }
    }

    /// <summary>
    /// A sample count of 3 is not supported and falls back to 1. Turning cascades on gives two of
    /// them and stretches the shadow distance from 64 to 256.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1, 1, 64f)]
    [InlineData(2, false, 2, 1, 64f)]
    [InlineData(4, true, 4, 2, 256f)]
    [InlineData(3, false, 1, 1, 64f)]
    public void ApplyResolution_SetsTheAssetsAntiAliasingCascadesAndShadowDistance(int msaa, bool cascade, int samples, int cascades, float distance)
    {
        (GameFixture game, SystemService service) = Phone();
        using (game)
        {
            service.ApplyResolution(250f, msaa, cascade);
            RenderPipelineAsset active = GraphicsSettings.renderPipelineAsset!;
            Assert.Equal((samples, cascades, distance, 1f), (active.msaaSampleCount, active.shadowCascadeCount, active.shadowDistance, active.renderScale));

            service.SetShadowDistanceOverride(30f);
            Assert.Equal(30f, active.shadowDistance);
            service.ClearShadowDistanceOverride();
            // Clearing the override brings back the distance that belongs to the current cascade
            // setting, not a remembered number.
            Assert.Equal(service.Resolution.GetShadowDistance(service.ShadowCascaded), active.shadowDistance);
        }
    }

    [Fact]
    public void ApplyResolution_WithoutPipelineAssets_FailsWithItsErrorAndChangesNothing()
    {
        (GameFixture game, SystemService service) = Phone();
        using (game)
        {
            // A first successful call gives the failing one a known state to leave untouched.
            service.ApplyResolution(250f, 1, false);
            RenderPipelineAsset before = GraphicsSettings.renderPipelineAsset!;
            service.Resolution.urpAssets = [];
            var e = Assert.Throws<InvalidOperationException>(() => service.ApplyResolution(150f, 2, false));
            // The number is the unrounded height, 2400 × 480 / 1080, since 150 dpi runs into the
            // minimum width.
            Assert.Equal("解像度がありえない: 1066.6666", e.Message);
            Assert.Equal((676, 1500), (Screen.width, Screen.height));
            Assert.Same(before, GraphicsSettings.renderPipelineAsset);
            // Two samples were requested, so a 1 here shows that the asset was not edited before
            // the failure.
            Assert.Equal(1, before.msaaSampleCount);
        }
    }

    [Fact]
    public void StartUp_AppliesTheSavedDensity_CappedAtTheScreensOwn_AndSavesIt()
    {
        (GameFixture game, SystemService service) = Phone();
        using (game)
        {
            // A new install saves 250 dpi, which this 400 dpi screen applies as it is.
            Assert.Equal(250f, service.ScreenDpi);
            Assert.Equal((676, 1500), (Screen.width, Screen.height));
        }

        GameFixture coarse = ServiceScene.Start(null, prepare: () =>
        {
            Screen.SetSize(540, 960);
            Screen.dpi = 96f;
        });
        using (coarse)
        {
            coarse.Step();
            // Finer than the screen: the buffer is the screen and the saved density becomes the screen's.
            Assert.Equal(96f, coarse.Service().ScreenDpi);
            Assert.Equal((540, 960), (Screen.width, Screen.height));
        }
    }

    /// <summary>
    /// Down gives up cascades first, then halves the samples, then divides the density by 1.1. Up
    /// goes the other way: density times 1.1 until the screen's own is reached (390 would become
    /// 429 and stops at 400), then doubled samples, then cascades if the settings allow them.
    /// </summary>
    [Fact]
    public void Options_StepDownAndUp_ThroughCascadesSamplesAndDensity()
    {
        (GameFixture game, SystemService service) = Phone();
        using (game)
        {
            var c = new SystemService.ResolutionOption(250f, 2, true);
            Assert.Equal(new SystemService.ResolutionOption(250f, 2, false), service.DownOption(c));
            Assert.Equal(new SystemService.ResolutionOption(250f, 1, false), service.DownOption(c with { Cascade = false }));
            Assert.Equal(new SystemService.ResolutionOption(250f / 1.1f, 1, false), service.DownOption(new SystemService.ResolutionOption(250f, 1, false)));
            Assert.Equal(new SystemService.ResolutionOption(275f, 2, true), service.UpOption(c));
            Assert.Equal(new SystemService.ResolutionOption(400f, 1, false), service.UpOption(new SystemService.ResolutionOption(390f, 1, false)));
            Assert.Equal(new SystemService.ResolutionOption(400f, 4, false), service.UpOption(new SystemService.ResolutionOption(400f, 2, false)));
            // All the way up with cascades not allowed: Up is C.
            var top = new SystemService.ResolutionOption(400f, 4, false);
            Assert.False(service.Resolution.shadowCascadeEnabled);
            // With nothing left to raise, UpOption returns its argument, and callers can detect
            // the top by equality.
            Assert.Equal(top, service.UpOption(top));
            service.Resolution.shadowCascadeEnabled = true;
            Assert.Equal(top with { Cascade = true }, service.UpOption(top));
        }
    }

    [Fact]
    public void FullCheck_WithUpEqualToTheCurrentOption_RunsLowerOnly_SoOnlyDownOrStayCanBeDrawn()
    {
        (GameFixture game, SystemService service) = Phone();
        using (game)
        {
            // The result is drawn by chance, so one pass proves little; forty make a forbidden
            // step up likely to show.
            for (int i = 0; i < 40; i++)
            {
                // The option is reset on each pass because the previous check may have stepped
                // down to two samples.
                service.Data!.urpDpi = 400f;
                service.Data.msaa = 4;
                service.Data.shadowCascadeEnabled = false;
                service.CheckResolution(1000f / 60f, lowerOnly: false);
                Assert.Equal(1d, service.LastResolutionDraw.downOrStay);
                SystemService.ResolutionOption after = service.CurrentOption;
                Assert.True(after == new SystemService.ResolutionOption(400f, 4, false) || after == new SystemService.ResolutionOption(400f, 2, false), after.ToString());
            }

            // With a step up possible, the full check may draw it.
            service.Data!.urpDpi = 300f;
            // From 300 dpi a step to 330 exists, so part of the probability now goes to Up.
            service.CheckResolution(1000f / 60f, lowerOnly: false);
            Assert.True(service.LastResolutionDraw.downOrStay < 1d);
        }
    }

    [Fact]
    public void SlowFramesAfterAStepUp_TeachANegativeSlope_ThatFavoursTheStepDown()
    {
        (GameFixture game, SystemService service) = Phone();
        using (game)
        {
            SystemService.SaveData data = service.Data!;
            // The previous decision ran at 200 dpi and 60 fps; now at 250 dpi it runs at 30.
            data.prevFps = 60f;
            data.prevUrpDpi = 200f;
            // Equal sample counts leave density as the difference the slope is learned from.
            data.prevMsaa = 1;
            data.urpDpi = 250f;
            data.msaa = 1;
            service.CheckResolution(1000f / 30f, lowerOnly: true);
            // (30 - 60) / (250 - 200) halved: -0.3 fps per unit of density score.
            Assert.Equal(-0.3f, data.dFpsPerReso, 4);
            Assert.True(service.LastResolutionDraw.down > 0.99, service.LastResolutionDraw.ToString());
            Assert.Equal(30f, data.prevFps, 3);
            // The stored previous option is the one the 30 fps were measured at, not the lower one
            // the check has probably just moved to.
            Assert.Equal(250f, data.prevUrpDpi);
        }
    }

    [Fact]
    public void LevelShorterThanTheThreshold_ChangesNothing()
    {
        using GameFixture game = ServiceScene.Start(null);
        SystemService service = game.Service();
        LocalLevel level = game.WaitForLevel();
        SystemService.ResolutionOption before = service.CurrentOption;
        // 300 frames stay below the 480 a level needs before its frame times count.
        game.Step(5 * 60);
        level.GetComponent<TestCondition>()!.Raise();
        game.WaitForLevelReplacing(level);
        Assert.Equal((0, 0), service.ResolutionChecks);
        Assert.Equal(before, service.CurrentOption);
        // Zero means no measurement was recorded, so the short level cannot influence a later
        // slope either.
        Assert.Equal(0f, service.Data!.prevFps);
        Assert.DoesNotContain(game.Logs, l => l.message.StartsWith("TryApplyResolution", StringComparison.Ordinal));
    }

    [Fact]
    public void AppliedChange_LogsTryApplyResolution_AndSavesTheNewOption()
    {
        (GameFixture game, SystemService service) = Phone();
        using (game)
        {
            // At 10 fps with a learned steep slope the step down is all but certain.
            service.Data!.dFpsPerReso = -1f;
            // 100 ms per frame is 10 fps. One step down is 250 / 1.1 = 227.27 dpi, a scale of
            // 0.568, so 613.6 × 1363.6 rounds up to 616 × 1364.
            service.CheckResolution(100f, lowerOnly: true);
            Assert.Contains(game.Logs, l => l.message == "TryApplyResolution: fps=10.00 dpi: 250 -> 227.27272 aa: 1 -> 1 shadow: False -> False");
            Assert.Equal(227.27272f, service.ScreenDpi, 3);
            Assert.Equal((616, 1364), (Screen.width, Screen.height));
        }
    }
}
