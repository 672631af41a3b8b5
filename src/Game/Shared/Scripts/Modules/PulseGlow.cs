using Tessaron;

/// <summary>
/// Makes a live gimmick's glow beat: the emission of its renderer's own material swings from
/// <see cref="minIntensity"/> to <see cref="maxIntensity"/> of <see cref="color"/> once a <see cref="period"/>. A bomb
/// goes dark while its wave runs; a launcher's content stops beating once it is launched (it holds nothing any more).
/// Only the picture changes: no body, sound or random number is touched.
/// </summary>
public class PulseGlow : Behaviour
{
    private const string EMISSION_KEYWORD = "_EMISSION";
    private static readonly int EmissionColorId = Shader.PropertyToID("_EmissionColor");

    [SerializeField] private MeshRenderer? meshRenderer;
    [SerializeField] private Color color = new(1f, 0.35f, 0.1f, 1f);
    [SerializeField] private float period = 1f;
    [SerializeField] private float minIntensity;
    [SerializeField] private float maxIntensity = 0.6f;
    [SerializeField] private Bomb? bomb;
    [SerializeField] private Launcher? launcher;

    private Material? material;

    /// <summary>The share of the colour shown now (0 when the gimmick is not live).</summary>
    public float Intensity { get; private set; }

    protected override void Start()
    {
        if (!meshRenderer.Exists()) meshRenderer = GetComponent<MeshRenderer>();
        if (!meshRenderer.Exists()) return;
        if (meshRenderer.material is not { } m) return;
        m.EnableKeyword(EMISSION_KEYWORD);
        material = m;
    }

    protected override void Update()
    {
        Material? m = material;
        if (!m.Exists()) return;
        bool live = !(bomb.Exists() && bomb.IsExploding) && !(launcher.Exists() && launcher.IsLaunched);
        float beat = period > 0f ? 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * Time.time / period) : 1f;
        Intensity = live ? minIntensity + (maxIntensity - minIntensity) * beat : 0f;
        m.SetColor(EmissionColorId, new Color(color.r * Intensity, color.g * Intensity, color.b * Intensity, 1f));
    }

    protected override void OnDestroy()
    {
        if (material.Exists()) Destroy(material);
        material = null;
    }
}
