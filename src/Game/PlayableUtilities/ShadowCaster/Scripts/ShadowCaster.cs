using PlayableUtilities;

namespace Utilities;

/// <summary>
/// Publishes the projected shadow: after each render of the shadow camera (turned like the light) it hands the
/// rendered texture, the camera's view-projection matrix and the shadow settings to every material as global
/// shader values. The shadow camera only runs while <see cref="_shadowAmount"/> is above 0.01.
/// </summary>
public sealed class ShadowCaster : Behaviour
{
    private const float MIN_SHADOW_AMOUNT = 0.01f;

    private static readonly int ShadowAmountId = Shader.PropertyToID("_ShadowAmount");
    private static readonly int ShadowAreaFadeId = Shader.PropertyToID("_ShadowAreaFade");
    private static readonly int IsLunaRuntimeId = Shader.PropertyToID("_IsLunaRuntime");
    private static readonly int ShadowCasterTextureId = Shader.PropertyToID("_ShadowCasterTexture");
    private static readonly int[] MatrixColumnIds =
    [
        Shader.PropertyToID("_ShadowCasterMatrixViewProjection_0"),
        Shader.PropertyToID("_ShadowCasterMatrixViewProjection_1"),
        Shader.PropertyToID("_ShadowCasterMatrixViewProjection_2"),
        Shader.PropertyToID("_ShadowCasterMatrixViewProjection_3"),
    ];

    [SerializeField] private Camera? _shadowCasterCamera;
    [SerializeField] private RenderTexture? _shadowRenderTexture;
    [SerializeField] private DoubleBuffer? _doubleBuffer;
    [SerializeField] private bool _enabledDoubleBuffer;
    [SerializeField] private Color _shadowColor;
    [SerializeField] private float _shadowAmount;
    [SerializeField] private float _shadowAreaFade = 0.05f;
    [SerializeField] private Texture? _uvTexture;
    [SerializeField] private bool _isDebug;

    private Camera? subscribed;

    /// <summary>The camera that renders the shadow casters.</summary>
    public Camera? Camera => _shadowCasterCamera;

    protected override void Awake()
    {
        Shader.SetGlobalColor("_ShadowColor", _shadowColor);
        Shader.SetGlobalFloat(ShadowAmountId, _shadowAmount);
        Shader.SetGlobalFloat(ShadowAreaFadeId, _shadowAreaFade);
        if (_shadowCasterCamera.Exists())
        {
            _shadowCasterCamera!.targetTexture = _enabledDoubleBuffer ? _doubleBuffer?.Write : _shadowRenderTexture;
            _shadowCasterCamera.Rendered += HandleRendered;
            subscribed = _shadowCasterCamera;
        }

        Shader.SetGlobalFloat(IsLunaRuntimeId, 0f);
        Debug.Log("[ShadowCaster.Awake] IsLunaRuntime: 0");
    }

    protected override void OnEnable()
    {
        if (_shadowCasterCamera.Exists()) _shadowCasterCamera!.rendersShadowDepth = true;
    }

    protected override void OnDisable()
    {
        if (_shadowCasterCamera.Exists()) _shadowCasterCamera!.rendersShadowDepth = false;
    }

    protected override void Update()
    {
        if (_shadowCasterCamera.Exists()) _shadowCasterCamera!.enabled = _shadowAmount > MIN_SHADOW_AMOUNT;
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null) subscribed.Rendered -= HandleRendered;
        subscribed = null;
    }

    /// <summary>Turns the shadow camera to the Euler angles (degrees): the light direction.</summary>
    public void SetRotation(Vector3 rotation)
    {
        if (_shadowCasterCamera.Exists()) _shadowCasterCamera!.transform.rotation = Quaternion.Euler(rotation);
    }

    public void SetShadowAmount(float shadowAmount)
    {
        _shadowAmount = shadowAmount;
        Shader.SetGlobalFloat(ShadowAmountId, _shadowAmount);
    }

    private void HandleRendered(Camera camera)
    {
        if (_enabledDoubleBuffer && _doubleBuffer is not null)
        {
            _doubleBuffer.Swap();
            camera.targetTexture = _doubleBuffer.Write;
        }
        else
        {
            camera.targetTexture = _shadowRenderTexture;
        }

        Texture? published;
        if (_isDebug && _uvTexture is not null) published = _uvTexture;
        else if (_enabledDoubleBuffer) published = _doubleBuffer?.Read;
        else published = _shadowRenderTexture;
        Shader.SetGlobalTexture(ShadowCasterTextureId, published);

        // Row-vector matrices: world → camera → device clip, so row k of (V × P) is column k of the
        // column-vector view-projection the shaders read.
        Matrix4x4 vp = camera.worldToCameraMatrix * GL.GetGPUProjectionMatrix(camera.projectionMatrix, true);
        Shader.SetGlobalVector(MatrixColumnIds[0], new Vector4(vp.M11, vp.M12, vp.M13, vp.M14));
        Shader.SetGlobalVector(MatrixColumnIds[1], new Vector4(vp.M21, vp.M22, vp.M23, vp.M24));
        Shader.SetGlobalVector(MatrixColumnIds[2], new Vector4(vp.M31, vp.M32, vp.M33, vp.M34));
        Shader.SetGlobalVector(MatrixColumnIds[3], new Vector4(vp.M41, vp.M42, vp.M43, vp.M44));
    }
}
