/*
 * Exercises ShadowCaster in a small scene without drawing anything. Build makes a camera and
 * caster with private fields already set, and activating the object runs Awake. Tests then call
 * rig.Step() for per-frame behaviour or camera.NotifyRendered() to stand for a finished render,
 * and read back what was published as global shader values. Those globals and the log event are
 * shared by the whole process, so values can outlive a test. Project and AssertClip rebuild the
 * published matrix to check where world points land.
 */
using GumLab.Replay;
using GumLab.Engine.Data;
using PlayableUtilities;
using Utilities;

namespace GumLab.Game.Tests.Rendering;

public sealed class ShadowCasterTests : IDisposable
{
    private const float FRAME = 1f / 60f;

    private readonly SceneRig rig = new();
    private readonly List<string> log = new();
    /// <summary>
    /// Kept in a field because unsubscribing in Dispose needs the same delegate that was
    /// subscribed.
    /// </summary>
    private readonly Application.LogCallback onLog;

    public ShadowCasterTests()
    {
        onLog = (message, _, _) => log.Add(message);
        // Subscribed before any Build call, since the line being checked is logged from Awake.
        Application.logMessageReceived += onLog;
    }

    public void Dispose()
    {
        Application.logMessageReceived -= onLog;
        rig.Dispose();
    }

    /// <summary>A shadow camera object, built inactive so the fields are in place before Awake, as scene data does.</summary>
    private static (ShadowCaster caster, Camera camera) Build(Action<GameObject, ShadowCaster> configure)
    {
        var go = new GameObject("ShadowCamera");
        // Awake waits until the object becomes active, so everything up to SetActive(true),
        // including the configure callback, is in place when it runs.
        go.SetActive(false);
        go.transform.position = new Vector3(0f, 10f, -5f);
        go.transform.rotation = Quaternion.Euler(60f, 20f, 0f);
        Camera camera = go.AddComponent<Camera>();
        camera.orthographic = true;
        // Half the view height is 4. With near 1 and far 21 the middle of the depth range lies at
        // 11; the matrix test relies on these numbers.
        camera.orthographicSize = 4f;
        camera.nearClipPlane = 1f;
        camera.farClipPlane = 21f;
        ShadowCaster caster = go.AddComponent<ShadowCaster>();
        Set(caster, "_shadowCasterCamera", camera);
        configure(go, caster);
        go.SetActive(true);
        return (caster, camera);
    }

    /// <summary>
    /// Finds the field by its name as a string, so renaming a field in ShadowCaster or DoubleBuffer
    /// breaks these tests at run time and not at compile time.
    /// </summary>
    private static void Set(object target, string field, object? value) => FieldTable.For(target.GetType())[field].Set(target, value);

    /// <summary>
    /// The threshold is exclusive: 0.01 leaves the camera off and 0.011 turns it on.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.01f, false)]
    [InlineData(0.011f, true)]
    [InlineData(0.6f, true)]
    public void Update_ShadowAmount_RunsShadowCameraOnlyAboveThreshold(float amount, bool expectedEnabled)
    {
        (ShadowCaster _, Camera camera) = Build((_, c) => Set(c, "_shadowAmount", amount));

        rig.Step();

        Assert.Equal(expectedEnabled, camera.enabled);
        Assert.Equal(expectedEnabled, Camera.allCameras.Contains(camera));
    }

    [Fact]
    public void SetShadowAmount_PublishesAtOnceAndWakesCameraNextFrame()
    {
        (ShadowCaster caster, Camera camera) = Build((_, c) => Set(c, "_shadowAmount", 0f));
        rig.Step();
        Assert.False(camera.enabled);

        caster.SetShadowAmount(0.4f);
        // Read before the next step, which shows that the global is written by the call itself,
        // while the camera's enabled flag changes only in the update.
        Assert.Equal(0.4f, Shader.GetGlobalFloat("_ShadowAmount"));

        rig.Step();
        Assert.True(camera.enabled);
    }

    [Fact]
    public void Awake_PublishesSettingsTargetAndLogLine()
    {
        var texture = new RenderTexture(256, 256);
        var color = new Color(0.2f, 0.1f, 0.3f, 0.8f);
        (ShadowCaster caster, Camera camera) = Build((_, c) =>
        {
            Set(c, "_shadowRenderTexture", texture);
            Set(c, "_shadowColor", color);
            Set(c, "_shadowAmount", 0.7f);
        });

        Assert.Same(camera, caster.Camera);
        Assert.Same(texture, camera.targetTexture);
        Assert.Equal(color, Shader.GetGlobalColor("_ShadowColor"));
        Assert.Equal(0.7f, Shader.GetGlobalFloat("_ShadowAmount"));
        Assert.Equal(0.05f, Shader.GetGlobalFloat("_ShadowAreaFade"));
        // An unset global could also read as 0, so its presence is checked apart from its value.
        Assert.True(Shader.HasGlobal("_IsLunaRuntime"));
        Assert.Equal(0f, Shader.GetGlobalFloat("_IsLunaRuntime"));
        Assert.Contains("[ShadowCaster.Awake] IsLunaRuntime: 0", log);
    }

    /// <summary>
    /// After each render the finished texture is published and the camera moves to the other one,
    /// so shaders do not sample the texture being drawn into. The sequence is target a, publish a
    /// and target b, publish b and target a, and so on.
    /// </summary>
    [Fact]
    public void Rendered_DoubleBuffer_PublishesJustRenderedAndTargetsTheOther()
    {
        var a = new RenderTexture(128, 128);
        var b = new RenderTexture(128, 128);
        (ShadowCaster _, Camera camera) = Build((go, c) =>
        {
            DoubleBuffer buffer = go.AddComponent<DoubleBuffer>();
            Set(buffer, "_renderTextures", new RenderTexture?[] { a, b });
            Set(c, "_doubleBuffer", buffer);
            Set(c, "_enabledDoubleBuffer", true);
            Set(c, "_shadowAmount", 1f);
        });
        Assert.Same(a, camera.targetTexture);

        camera.NotifyRendered();
        Assert.Same(a, Shader.GetGlobalTexture("_ShadowCasterTexture"));
        Assert.Same(b, camera.targetTexture);

        camera.NotifyRendered();
        Assert.Same(b, Shader.GetGlobalTexture("_ShadowCasterTexture"));
        Assert.Same(a, camera.targetTexture);

        camera.NotifyRendered();
        Assert.Same(a, Shader.GetGlobalTexture("_ShadowCasterTexture"));
        Assert.Same(b, camera.targetTexture);
    }

    /// <summary>
    /// The test pattern needs both the debug flag and a texture. With either one missing, the
    /// ordinary shadow texture is published.
    /// </summary>
    [Theory]
    [InlineData(false, false, "single")]
    [InlineData(true, false, "single")]
    [InlineData(true, true, "uv")]
    [InlineData(false, true, "single")]
    public void Rendered_DebugMode_PublishesTestPatternOnlyWhenItExists(bool debug, bool hasUvTexture, string expected)
    {
        var single = new RenderTexture(64, 64);
        var uv = new Texture2D(4, 4);
        (ShadowCaster _, Camera camera) = Build((_, c) =>
        {
            Set(c, "_shadowRenderTexture", single);
            Set(c, "_isDebug", debug);
            if (hasUvTexture) Set(c, "_uvTexture", uv);
        });
        // Cleared so that the last assertion proves the render handler assigns the target again,
        // even in debug mode, where a different texture is published.
        camera.targetTexture = null;

        camera.NotifyRendered();

        Texture? published = Shader.GetGlobalTexture("_ShadowCasterTexture");
        Assert.Same(expected == "uv" ? uv : single, published);
        Assert.Same(single, camera.targetTexture);
    }

    [Fact]
    public void Rendered_Matrix_ProjectsWorldPointsIntoDeviceClipSpace()
    {
        (ShadowCaster _, Camera camera) = Build((_, c) => Set(c, "_shadowRenderTexture", new RenderTexture(256, 128)));
        camera.NotifyRendered();

        // The 256x128 target has aspect 2, so the half width is 4 * 2 = 8 and the half height 4.
        // Depth maps as (distance - 11) / 10: 1 gives -1, 11 gives 0 and 21 gives 1.
        Transform t = camera.transform;
        // Near plane centre → clip depth −1; far plane centre → +1; up and right edges of the view → +1.
        AssertClip(t.position + t.forward * 1f, new Vector3(0f, 0f, -1f));
        AssertClip(t.position + t.forward * 21f, new Vector3(0f, 0f, 1f));
        AssertClip(t.position + t.forward * 11f + t.up * 4f, new Vector3(0f, 1f, 0f));
        AssertClip(t.position + t.forward * 11f + t.right * 8f, new Vector3(1f, 0f, 0f));
    }

    [Fact]
    public void Rendered_PerspectiveMatrix_MatchesCameraScreenMapping()
    {
        (ShadowCaster _, Camera camera) = Build((_, c) => Set(c, "_shadowRenderTexture", new RenderTexture(200, 100)));
        // Switched after Awake, so the matrix has to be computed from the camera's state at render
        // time.
        camera.orthographic = false;
        camera.fieldOfView = 50f;
        camera.NotifyRendered();

        var point = new Vector3(1.5f, 0.3f, 2f);
        Vector3 ndc = Project(point);
        Vector3 screen = camera.WorldToScreenPoint(point);
        // Maps -1..1 to pixels on the 200x100 target: 0 becomes 100 across and 50 up.
        Assert.Equal(screen.X, (ndc.X * 0.5f + 0.5f) * 200f, 2);
        Assert.Equal(screen.Y, (ndc.Y * 0.5f + 0.5f) * 100f, 2);
    }

    [Fact]
    public void SetRotation_TurnsShadowCamera()
    {
        (ShadowCaster caster, Camera camera) = Build((_, _) => { });

        caster.SetRotation(new Vector3(45f, 90f, 0f));

        Vector3 euler = camera.transform.eulerAngles;
        Assert.Equal(45f, euler.X, 3);
        Assert.Equal(90f, euler.Y, 3);
    }

    [Fact]
    public void OnDestroy_StopsListeningToCamera()
    {
        var single = new RenderTexture(64, 64);
        (ShadowCaster caster, Camera camera) = Build((_, c) => Set(c, "_shadowRenderTexture", single));
        EngineObject.Destroy(caster);
        // Destroy is deferred, so a step is needed before the caster's cleanup has run.
        rig.Step();
        // Clears anything published earlier, so a non-null value below can only come from a
        // handler that is still attached.
        Shader.SetGlobalTexture("_ShadowCasterTexture", null);

        camera.NotifyRendered();

        Assert.Null(Shader.GetGlobalTexture("_ShadowCasterTexture"));
    }

    private static Vector3 Project(Vector3 world)
    {
        var c0 = Shader.GetGlobalVector("_ShadowCasterMatrixViewProjection_0");
        var c1 = Shader.GetGlobalVector("_ShadowCasterMatrixViewProjection_1");
        var c2 = Shader.GetGlobalVector("_ShadowCasterMatrixViewProjection_2");
        var c3 = Shader.GetGlobalVector("_ShadowCasterMatrixViewProjection_3");
        // The four vectors are the matrix's columns, so this sum is the matrix times (x, y, z, 1).
        Vector4 clip = c0 * world.X + c1 * world.Y + c2 * world.Z + c3;
        // The divide by W matters for the perspective camera; for an orthographic one W is 1.
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    private static void AssertClip(Vector3 world, Vector3 expected)
    {
        Vector3 ndc = Project(world);
        Assert.True(Vector3.Distance(expected, ndc) < 1e-3f, $"{world} → {ndc}, expected {expected}");
    }
}
