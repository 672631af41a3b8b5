/*
 * Pins down how CameraSafeArea moves its camera along local Z so that a 9:16 region stays in view
 * on wider screens. The constructor builds a rig object holding the component and a child object
 * holding the camera. Each test then sets the screen size, depth or sensor and calls rig.Step() to
 * let the component update before reading its results. The order matters, since the values are
 * recomputed during a step and not when a setting changes.
 */
using GumLab.Replay;
using Tessaron;

namespace GumLab.Game.Tests.Rendering;

public sealed class CameraSafeAreaTests : IDisposable
{
    private const float FRAME = 1f / 60f;

    /// <summary>
    /// Field initialisers run before the constructor body, so the rig exists before any GameObject
    /// is made. xUnit creates a new instance, and so a new rig, for each case.
    /// </summary>
    private readonly SceneRig rig = new();
    private readonly Camera camera;
    private readonly CameraSafeArea safeArea;

    public CameraSafeAreaTests()
    {
        var cameraRig = new GameObject("Rig");
        // Away from the origin, so that mixing up local and world positions changes the results.
        cameraRig.transform.position = new Vector3(0f, 7.5f, -15f);
        var cameraObject = new GameObject("Camera");
        // Passing false keeps the child's local position at zero, so the camera's local Z is
        // exactly the offset under test.
        cameraObject.transform.SetParent(cameraRig.transform, false);
        camera = cameraObject.AddComponent<Camera>();
        camera.usePhysicalProperties = true;
        camera.sensorSize = new Vector2(36f, 24f);
        camera.focalLength = 50f;
        // The sensor's width sets the horizontal view, and the vertical view follows from the
        // screen's aspect.
        camera.gateFit = GateFitMode.Horizontal;
        safeArea = cameraRig.AddComponent<CameraSafeArea>();
        safeArea.targetCamera = camera;
    }

    public void Dispose()
    {
        rig.Dispose();
    }

    /// <summary>
    /// The safe height is the larger of the screen height and width * 16 / 9 rounded down, and
    /// local Z is depth * (1 - safeHeight / height). For 1536x2048, 1536 * 16 / 9 = 2730.67 gives
    /// 2730, so Z is about -0.333 at depth 1 and -0.666 at depth 2. For 1080x2340 the screen is
    /// already taller than 1920, so Z stays 0.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 1920, 0f)]
    [InlineData(1080, 2340, 1f, 2340, 0f)]
    [InlineData(540, 960, 1f, 960, 0f)]
    [InlineData(1536, 2048, 1f, 2730, 1f - 2730f / 2048f)]
    [InlineData(1536, 2048, 2f, 2730, 2f * (1f - 2730f / 2048f))]
    [InlineData(1920, 1080, 1f, 3413, 1f - 3413f / 1080f)]
    public void Update_ScreenSize_PlacesCameraForReferenceRegion(int width, int height, float depth, int expectedSafeHeight, float expectedZ)
    {
        Screen.SetSize(width, height);
        safeArea.depth = depth;

        rig.Step();

        Assert.Equal(width, safeArea.safeWidth);
        Assert.Equal(expectedSafeHeight, safeArea.safeHeight);
        Assert.Equal(expectedZ, camera.transform.localPosition.Z, 3);
        Assert.Equal(0f, camera.transform.localPosition.X);
        Assert.Equal(0f, camera.transform.localPosition.Y);
    }

    [Fact]
    public void Update_WideScreen_ReferenceRegionFillsTheViewVertically()
    {
        Screen.SetSize(1536, 2048);
        safeArea.depth = 3f;

        rig.Step();

        // Seen from the moved camera, the region's top and bottom edges at depth (relative to the cameraRig) sit on the
        // screen's top and bottom rows.
        Vector3 cameraRig = safeArea.transform.position;
        Vector3 top = cameraRig + new Vector3(0f, safeArea.HeightLength, 3f);
        Vector3 bottom = cameraRig + new Vector3(0f, -safeArea.HeightLength, 3f);
        Assert.Equal(2048f, camera.WorldToScreenPoint(top).Y, 0);
        Assert.Equal(0f, camera.WorldToScreenPoint(bottom).Y, 0);
        // The camera has backed off by about 1 (3 * 0.333), so its distance to the region is about
        // 4, more than the depth of 3.
        Assert.True(safeArea.BottomLength > safeArea.depth);
    }

    [Fact]
    public void Update_UnchangedScreenAndDepth_LeavesCameraAlone()
    {
        Screen.SetSize(1536, 2048);
        rig.Step();
        Assert.True(safeArea.isNeedsUpdate);

        // A position the component would not compute itself, so any further write to it shows up
        // below.
        camera.transform.localPosition = new Vector3(0.5f, 0.25f, 4f);
        rig.Step();
        rig.Step();

        Assert.False(safeArea.isNeedsUpdate);
        Assert.Equal(new Vector3(0.5f, 0.25f, 4f), camera.transform.localPosition);

        // A new screen size recomputes once, keeping local x and y.
        Screen.SetSize(1080, 1920);
        rig.Step();
        Assert.Equal(0.5f, camera.transform.localPosition.X);
        Assert.Equal(0.25f, camera.transform.localPosition.Y);
        Assert.Equal(0f, camera.transform.localPosition.Z, 3);
    }

    /// <summary>
    /// Sensor sides lose their fraction (36.9 to 36, 24.7 to 24) before the angles are derived.
    /// Horizontally 2 * atan(18 / 50) is about 39.6 degrees. Vertically the width 36 is divided by
    /// the aspect 0.5625 to give 64, and 2 * atan(32 / 50) is about 65.2 degrees, so the sensor's
    /// own height plays no part.
    /// </summary>
    [Fact]
    public void Update_FractionalSensor_RoundsDownAndDerivesFieldsOfView()
    {
        camera.sensorSize = new Vector2(36.9f, 24.7f);
        Screen.SetSize(1080, 1920);

        rig.Step();

        Assert.Equal(36, safeArea.sensorWidth);
        Assert.Equal(24, safeArea.sensorHeight);
        Assert.Equal(50f, safeArea.focalLength);
        Assert.Equal(2f * MathF.Atan(18f / 50f) * 57.29578f, safeArea.horizontalFOV, 3);
        Assert.Equal(2f * MathF.Atan(36f / (1080f / 1920f) * 0.5f / 50f) * 57.29578f, safeArea.verticalFOV, 3);
        Assert.Equal(1080f / 1920f, safeArea.ScreenAspect, 5);
    }

    [Fact]
    public void Update_CornersAtDepth_StoredRelativeToOwnPosition()
    {
        Screen.SetSize(1080, 1920);
        safeArea.depth = 2f;

        rig.Step();

        // Camera at the cameraRig (local z 0), looking along +Z: the corners lie 2 in front of the cameraRig.
        Vector3 cameraRig = safeArea.transform.position;
        // Half the view height at distance 2: about 2 * 0.64 = 1.28, which makes the half width
        // 1.28 * 0.5625 = 0.72.
        float halfHeight = 2f * MathF.Tan(camera.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float halfWidth = halfHeight * 1080f / 1920f;
        // The expected corners include the rig's position: p0 is the lower left, about (-0.72,
        // 6.22, -13), and p3 the upper right.
        AssertNear(cameraRig + new Vector3(-halfWidth, -halfHeight, 2f), safeArea.p0);
        AssertNear(cameraRig + new Vector3(halfWidth, halfHeight, 2f), safeArea.p3);
        // At 9:16 the safe height equals the screen height, so both sets of corners must coincide.
        AssertNear(safeArea.p0, safeArea.safeP0);
        AssertNear(safeArea.p3, safeArea.safeP3);
        Assert.Equal(halfHeight, safeArea.HeightLength, 4);
    }

    [Fact]
    public void Update_NoCamera_DoesNothing()
    {
        safeArea.targetCamera = null;
        Screen.SetSize(1536, 2048);

        rig.Step();

        Assert.False(safeArea.isNeedsUpdate);
        // Still 0, so without a camera the update stops before it records the screen size.
        Assert.Equal(0, safeArea.screenWidth);
        Assert.Equal(Vector3.Zero, camera.transform.localPosition);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
