using System.Numerics;

namespace GumLab.Engine;

public enum CameraClearFlags
{
    Skybox,
    SolidColor,
    Depth,
    Nothing,
}

/// <summary>How a physical camera fits its sensor to the screen.</summary>
public enum GateFitMode
{
    None,
    Vertical,
    Horizontal,
    Fill,
    Overscan,
}

/// <summary>
/// A perspective (or orthographic) view. Screen positions are pixels with the origin at the bottom-left of the
/// camera's target (the render buffer or its render texture). World space is left-handed: +Z forward, Y up.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly ClassState<List<Camera>> EnabledState = new(static () => new List<Camera>());

    private static List<Camera> Enabled => EnabledState.Value;

    private float fieldOfView_ = 60f;

    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;

    /// <summary>Cameras draw in increasing depth order.</summary>
    public float depth;

    public LayerMask cullingMask = LayerMask.Everything;
    public RenderTexture? targetTexture;

    /// <summary>
    /// The camera renders a shadow depth pass: the depth of the shadow-casting meshes (nearest white) into its target
    /// instead of a lit picture. The game's shadow caster sets it on its camera.
    /// </summary>
    public bool rendersShadowDepth;

    /// <summary>Physical camera: the field of view follows <see cref="sensorSize"/> (mm) and <see cref="focalLength"/> (mm).</summary>
    public bool usePhysicalProperties;

    public Vector2 sensorSize = new(36f, 24f);
    public float focalLength = 50f;
    public GateFitMode gateFit = GateFitMode.Horizontal;

    /// <summary>The camera may draw in high dynamic range (the desktop renderer draws in 8 bits either way).</summary>
    public bool allowHDR = true;

    /// <summary>Raised after each render of this camera by the host renderer.</summary>
    public event Action<Camera>? Rendered;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            foreach (Camera c in Enabled)
            {
                if (c.gameObject.CompareTag("MainCamera") && c.Exists()) return c;
            }

            return null;
        }
    }

    /// <summary>Enabled cameras of the active scene, in enable order.</summary>
    public static IReadOnlyList<Camera> allCameras => Enabled;

    /// <summary>Vertical field of view in degrees (derived from the sensor on physical cameras).</summary>
    [SerializeField]
    public float fieldOfView
    {
        get
        {
            if (!usePhysicalProperties || focalLength <= 0f) return fieldOfView_;
            float sensorHeight = gateFit == GateFitMode.Horizontal ? sensorSize.X / aspect : sensorSize.Y;
            return 2f * MathF.Atan(sensorHeight * 0.5f / focalLength) * Mathf.Rad2Deg;
        }
        set => fieldOfView_ = value;
    }

    public int pixelWidth => targetTexture?.width ?? Screen.width;
    public int pixelHeight => targetTexture?.height ?? Screen.height;
    public float aspect => pixelHeight == 0 ? 1f : (float)pixelWidth / pixelHeight;

    /// <summary>World to camera space in the row-vector convention; camera space looks down −Z (right-handed).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            Matrix4x4 world = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            Matrix4x4.Invert(world, out Matrix4x4 view);
            return view * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    /// <summary>Camera to clip space in the row-vector convention (clip depth 0 at near, 1 at far).</summary>
    public Matrix4x4 projectionMatrix => orthographic
        ? Matrix4x4.CreateOrthographic(orthographicSize * 2f * aspect, orthographicSize * 2f, nearClipPlane, farClipPlane)
        : Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * Mathf.Deg2Rad, aspect, nearClipPlane, farClipPlane);

    /// <summary>Pixel position (x, y) and distance in front of the camera (z) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 local = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        float z = local.Z;
        if (orthographic)
        {
            float h = orthographicSize;
            return new Vector3(local.X / (h * aspect) * 0.5f + 0.5f, local.Y / h * 0.5f + 0.5f, z);
        }

        float tan = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        float w = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        return new Vector3(local.X / (w * tan * aspect) * 0.5f + 0.5f, local.Y / (w * tan) * 0.5f + 0.5f, z);
    }

    /// <summary>The world point at pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f;
        float ny = viewport.Y * 2f - 1f;
        Vector3 local;
        if (orthographic)
        {
            local = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, viewport.Z);
        }
        else
        {
            float tan = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
            local = new Vector3(nx * tan * aspect * viewport.Z, ny * tan * viewport.Z, viewport.Z);
        }

        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    /// <summary>The ray from the near plane through pixel (x, y).</summary>
    public Ray ScreenPointToRay(Vector3 screen) =>
        ViewportPointToRay(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, 0f));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        Vector3 near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane));
        if (orthographic) return new Ray(near, transform.forward);
        return new Ray(near, near - transform.position);
    }

    /// <summary>Host side: report that this camera finished a render.</summary>
    public void NotifyRendered() => Rendered?.Invoke(this);

    protected override void OnEnable()
    {
        if (!Enabled.Contains(this)) Enabled.Add(this);
    }

    protected override void OnDisable() => Enabled.Remove(this);

    protected override void OnDestroy() => Enabled.Remove(this);

}
