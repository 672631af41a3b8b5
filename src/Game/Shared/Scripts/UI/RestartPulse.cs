using Tessaron;

/// <summary>
/// Makes the restart button breathe when the level has gone quiet: no link made and no character hit for
/// <see cref="QuietSeconds"/>. A player who is stuck sees where to start again; any link or hit stops it.
/// </summary>
public sealed class RestartPulse : Behaviour
{
    [SerializeField] private float quietSeconds = 15f;
    [SerializeField] private float period = 1.2f;
    [SerializeField] private float amount = 0.14f;
    [SerializeField] private Color glow = new(1f, 0.55f, 0.75f, 1f);

    private readonly List<FragileRagdoll> characters = new();
    private readonly List<GumManager> tools = new();
    private ILevel? level;
    private int activity;
    private float quiet;
    private float phase;
    private Image? image;
    private Color baseColor;

    public float QuietSeconds => quietSeconds;

    /// <summary>Whether the button is pulsing now.</summary>
    public bool IsPulsing { get; private set; }

    protected override void Awake()
    {
        image = GetComponent<Image>();
        if (image is not null) baseColor = image.color;
    }

    protected override void Update()
    {
        MainSystem? main = MainSystem.Singleton;
        ILevel? current = main.Exists() ? main!.CurrentLevel : null;
        if (!ReferenceEquals(current, level))
        {
            level = current;
            characters.Clear();
            tools.Clear();
            if (current is Component { } component)
            {
                component.GetComponentsInChildren(false, characters);
                component.GetComponentsInChildren(false, tools);
            }

            activity = Activity();
            quiet = 0f;
        }

        int now = Activity();
        bool finished = current is AbstractLevel { IsFinished: true };
        if (now != activity || finished || current is null)
        {
            activity = now;
            quiet = 0f;
        }
        else
        {
            quiet += Time.deltaTime;
        }

        bool pulse = quiet >= quietSeconds;
        if (pulse) phase += Time.unscaledDeltaTime / period;
        else phase = 0f;
        if (pulse || IsPulsing)
        {
            float wave = 0.5f - 0.5f * MathF.Cos(phase * 2f * MathF.PI);
            float scale = pulse ? 1f + amount * wave : 1f;
            transform.localScale = new Vector3(scale, scale, 1f);
            if (image is not null) image.color = pulse ? Color.Lerp(baseColor, glow, wave) : baseColor;
        }

        IsPulsing = pulse;
    }

    /// <summary>Links made plus hits taken in the level so far: it changes whenever something happens.</summary>
    private int Activity()
    {
        int sum = 0;
        for (int i = 0; i < tools.Count; i++) if (tools[i].Exists()) sum += tools[i].LinksMade;
        for (int i = 0; i < characters.Count; i++) if (characters[i].Exists()) sum += characters[i].HitCount;
        return sum;
    }
}
