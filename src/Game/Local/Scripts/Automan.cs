using Tessaron;

/// <summary>
/// An automatic player: drives the gum tool with a touch between two random screen points once a second, and
/// declares the level complete after a minute of play.
/// </summary>
public sealed class Automan : Behaviour, ILevelCompleteCondition
{
    private sealed class Timings
    {
        public float TouchInterval = 1.0f;
        public float ForceClear = 60.0f;
    }

    private static readonly ClassState<Timings> timings = new(static () => new Timings());

    /// <summary>Seconds between automatic touches (1 by default).</summary>
    public static float TOUCH_INTERVAL_SECONDS
    {
        get => timings.Value.TouchInterval;
        set => timings.Value.TouchInterval = value;
    }

    /// <summary>Seconds of play after which the level is declared complete (60 by default).</summary>
    public static float FORCE_CLEAR_SECONDS
    {
        get => timings.Value.ForceClear;
        set => timings.Value.ForceClear = value;
    }

    private GumManager? gumManager;
    private float touchTimer;
    private float clearTimer;
    private bool isOperation;
    private bool isFinished;

    public event Action? OnComplete;

    /// <summary>An automatic touch is in progress.</summary>
    public bool IsOperation => isOperation;

    public bool IsFinished => isFinished;

    public GumManager? GumManager => gumManager;

    protected override void Start() => gumManager = GetComponentInChildren<GumManager>();

    protected override void Update()
    {
        if (isFinished || gumManager is null) return;
        float dt = Time.deltaTime;
        touchTimer += dt;
        clearTimer += dt;
        if (clearTimer >= FORCE_CLEAR_SECONDS)
        {
            isFinished = true;
            OnComplete?.Invoke();
            return;
        }

        if (touchTimer >= TOUCH_INTERVAL_SECONDS)
        {
            touchTimer = 0f;
            Routines.Forget(RunTouch());
        }
    }

    // Its state comes from a pool: a routine that runs in play allocates nothing.

    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder))]

    private async ValueTask RunTouch()
    {
        if (isOperation) return;
        isOperation = true;
        try
        {
            CancellationToken token = destroyCancellationToken;
            Write(true, false);
            await Promise.Delay(1, token);
            Write(false, true);
            await Promise.Delay(1, token);
            Write(false, false);
        }
        finally
        {
            isOperation = false;
        }
    }

    private void Write(bool start, bool end)
    {
        GumManager? gum = gumManager;
        if (gum is null || !gum.Exists()) return;
        gum.IsTouchStartFrame = start;
        gum.IsTouchEndFrame = end;
        if (start || end) gum.CurrentMousePosition = DummyPosition();
    }

    private static Vector3 DummyPosition() =>
        new(Random.Range(0, Screen.width), Random.Range(0, Screen.height), 0f);

    protected override void OnDestroy() => gumManager = null;
}
