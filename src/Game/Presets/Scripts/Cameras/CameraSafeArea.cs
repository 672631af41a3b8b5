namespace Tessaron;

/// <summary>
/// Keeps a region of the portrait reference aspect, measured <see cref="depth"/> in front of the camera, fully
/// visible: on screens wider than the reference it moves the camera back along its local z just far enough for the
/// region, fitted to the screen's width, to fit vertically too. Assumes a physical camera with horizontal gate fit.
/// Recomputes only when the camera's pixel size or <see cref="depth"/> changes.
/// </summary>
public sealed class CameraSafeArea : Behaviour
{
    private const float RAD_TO_DEG = 57.29578f;

    public Camera? targetCamera;

    /// <summary>The reference screen; its aspect x / y is the reference aspect.</summary>
    public Vector2Int resolution = new(1080, 1920);

    /// <summary>Distance in front of the camera at which the region is measured.</summary>
    public float depth = 1f;

    internal bool isNeedsUpdate;
    internal float currentDepth;
    internal int screenWidth;
    internal int screenHeight;
    internal int sensorWidth;
    internal int sensorHeight;
    internal int safeWidth;
    internal int safeHeight;
    internal float focalLength;
    internal float horizontalFOV;
    internal float verticalFOV;
    internal Vector3 p0;
    internal Vector3 p1;
    internal Vector3 p2;
    internal Vector3 p3;
    internal Vector3 safeP0;
    internal Vector3 safeP1;
    internal Vector3 safeP2;
    internal Vector3 safeP3;

    public float ScreenAspect => (float)screenWidth / screenHeight;

    /// <summary>Half the vertical field of view, in radians.</summary>
    public float Theta => verticalFOV * 0.5f * Mathf.Deg2Rad;

    /// <summary>Half the world height of the reference region at <see cref="depth"/>.</summary>
    public float HeightLength => Vector3.Distance(safeP0, safeP2) * 0.5f;

    /// <summary>The distance at which <see cref="HeightLength"/> fills half the vertical field of view.</summary>
    public float BottomLength => HeightLength / MathF.Tan(Theta);

    protected override void Update()
    {
        UpdatePoints();
        UpdateCameraDistance();
    }

    private void UpdatePoints()
    {
        isNeedsUpdate = false;
        Camera? cam = targetCamera;
        if (!cam.Exists()) return;

        int w = cam!.pixelWidth;
        int h = cam.pixelHeight;
        if (w == screenWidth && h == screenHeight && currentDepth == depth) return;

        isNeedsUpdate = true;
        currentDepth = depth;
        screenWidth = w;
        screenHeight = h;

        sensorWidth = (int)MathF.Floor(cam.sensorSize.X);
        sensorHeight = (int)MathF.Floor(cam.sensorSize.Y);
        focalLength = cam.focalLength;

        float aspect = (float)w / h;
        horizontalFOV = 2f * MathF.Atan(sensorWidth * 0.5f / focalLength) * RAD_TO_DEG;
        verticalFOV = 2f * MathF.Atan(sensorWidth / aspect * 0.5f / focalLength) * RAD_TO_DEG;

        float referenceAspect = (float)resolution.x / resolution.y;
        safeWidth = w;
        safeHeight = aspect < referenceAspect ? h : (int)MathF.Floor(w / referenceAspect);

        p0 = Relative(cam, 0f, 0f);
        p1 = Relative(cam, w, 0f);
        p2 = Relative(cam, 0f, h);
        p3 = Relative(cam, w, h);

        float left = (w - safeWidth) * 0.5f;
        float right = (w + safeWidth) * 0.5f;
        float bottom = (h - safeHeight) * 0.5f;
        float top = (h + safeHeight) * 0.5f;
        safeP0 = Relative(cam, left, bottom);
        safeP1 = Relative(cam, right, bottom);
        safeP2 = Relative(cam, left, top);
        safeP3 = Relative(cam, right, top);
    }

    private void UpdateCameraDistance()
    {
        if (!isNeedsUpdate || !targetCamera.Exists()) return;
        Transform t = targetCamera!.transform;
        Vector3 local = t.localPosition;
        local.Z = depth - HeightLength / MathF.Tan(verticalFOV * 0.5f * Mathf.Deg2Rad);
        t.localPosition = local;
    }

    // Stored relative to this component: world point − camera position + own position.
    private Vector3 Relative(Camera cam, float x, float y) =>
        cam.ScreenToWorldPoint(new Vector3(x, y, depth)) - cam.transform.position + transform.position;
}
