using Tessaron;

/// <summary>
/// A piece of a wave field: every loud impact sound of the level kicks it upwards after a delay that grows with its
/// horizontal distance from the sounding object (a ripple at 50 units per second, at most 1 s). It never rises
/// above <see cref="maxY"/> and glows more the higher it is.
/// </summary>
public class WaveItem : Behaviour
{
    private const float MIN_STRENGTH = 0.2f;
    private const float RIPPLE_SPEED = 50f;
    private const float MAX_DELAY = 1f;
    private const float KICK_PER_HEIGHT = 50f;
    private const string EMISSION_KEYWORD = "_EMISSION";
    private static readonly int EmissionColorId = Shader.PropertyToID("_EmissionColor");

    [SerializeField] private Rigidbody? selfRigidbody;
    [SerializeField] private MeshRenderer? selfMeshRenderer;
    [SerializeField] private float minY;
    [SerializeField] private float maxY = 1f;
    [SerializeField] private Color minEmission = new(0f, 0f, 0f, 1f);
    [SerializeField] private Color maxEmission = new(0f, 0f, 0f, 1f);
    [SerializeField] private Material? selfMaterial;

    private readonly Action<object> onSound;
    private readonly Action<float> kick;
    private bool subscribed;

    public WaveItem()
    {
        onSound = HandleAction;
        kick = Kick;
    }

    protected override void Awake()
    {
        if (!selfRigidbody.Exists()) selfRigidbody = GetComponent<Rigidbody>();
        if (!selfMeshRenderer.Exists()) selfMeshRenderer = GetComponentInChildren<MeshRenderer>();
    }

    protected override void Start()
    {
        // The piece owns the material taken here: Update recolours it and OnDestroy destroys it.
        if (selfMeshRenderer.Exists()) selfMaterial = selfMeshRenderer.material;
        EventEmitter.Singleton.On<ObjectSoundSource.SoundEventData>(onSound);
        subscribed = true;
    }

    protected override void Update()
    {
        Vector3 p = transform.position;
        Rigidbody? body = selfRigidbody;
        if (p.Y >= maxY && body.Exists())
        {
            body.transform.position = new Vector3(p.X, maxY, p.Z);
            // Stopped at the ceiling: it falls back from there.
            if (body.velocity.Y > 0f)
            {
                body.velocity = Vector3.Zero;
                body.angularVelocity = Vector3.Zero;
            }
        }

        Material? m = selfMaterial;
        if (!m.Exists()) return;
        // Equal bounds would divide by zero, so they give no glow. With bounds 0 and 1, a height
        // of 0.25 gives t = 0.25; heights outside the bounds clamp to 0 or 1.
        float t = minY == maxY ? 0f : Mathf.Clamp01((p.Y - minY) / (maxY - minY));
        m.EnableKeyword(EMISSION_KEYWORD);
        m.SetColor(EmissionColorId, new Color(
            minEmission.r + (maxEmission.r - minEmission.r) * t,
            minEmission.g + (maxEmission.g - minEmission.g) * t,
            minEmission.b + (maxEmission.b - minEmission.b) * t,
            minEmission.a + (maxEmission.a - minEmission.a) * t));
    }

    protected override void OnDestroy()
    {
        if (selfMaterial.Exists()) Destroy(selfMaterial);
        selfMaterial = null;
        if (subscribed) EventEmitter.Singleton.Off<ObjectSoundSource.SoundEventData>(onSound);
        subscribed = false;
    }

    private void HandleAction(object payload)
    {
        if (payload is not ObjectSoundSource.SoundEventData data) return;
        float s = data.Strength;
        if (s < MIN_STRENGTH) return;
        float forceScale = 0.1f + 0.9f * Mathf.Clamp01((s - MIN_STRENGTH) / 0.8f);
        if (!data.Target.Exists()) return;
        PlayWave(data.Target.position, forceScale);
    }

    /// <summary>
    /// The kick after the ripple's delay. One sound starts a wait in every piece of the field at once: each is a
    /// reused wait with a call bound once, so a loud impact allocates nothing however large the field.
    /// </summary>
    private void PlayWave(Vector3 point, float forceScale)
    {
        float force = maxY * KICK_PER_HEIGHT * forceScale;
        Vector3 own = transform.position;
        float dx = point.X - own.X;
        float dz = point.Z - own.Z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        int delay = (int)MathF.Floor(MathF.Min(d / RIPPLE_SPEED, MAX_DELAY) * 1000f);
        try
        {
            Promise.DelayThen(delay, destroyCancellationToken, kick, force);
        }
        catch (InvalidOperationException e)
        {
            // No routine runner (the game is not running): the wave does not start, and the log says why.
            Debug.LogException(e);
        }
    }

    private void Kick(float force)
    {
        if (selfRigidbody.Exists()) selfRigidbody.AddForce(Vector3.UnitY * force, ForceMode.Impulse);
    }
}
