namespace Velto.HyperCasual;

/// <summary>
/// A level-complete banner of the kit: <see cref="Show"/> pops the main image in while the back image grows past
/// it and fades out. Available to the kit's templates; the game shows its own completion animation.
/// </summary>
public sealed class LevelComplete : Behaviour
{
    [SerializeField] private Image? back;
    [SerializeField] private Image? main;
    public bool autoUpdate = true;
    public bool animationEnabled = true;

    /// <summary>Per second.</summary>
    public float mainScaleSpeed = 16f;

    /// <summary>Per second.</summary>
    public float backScaleSpeed = 12f;

    public float backMaxScale = 1.2f;

    /// <summary>Per second.</summary>
    public float backAlphaDecaySpeed = 4f;

    protected override void Start() => Hide();

    public void Show()
    {
        if (main is null || back is null) return;
        main.enabled = true;
        main.color = Color.white;
        back.color = Color.white;
        if (animationEnabled)
        {
            main.transform.localScale = Vector3.Zero;
            back.transform.localScale = Vector3.Zero;
            back.enabled = true;
        }
        else
        {
            back.enabled = false;
            main.transform.localScale = Vector3.One;
        }
    }

    public void Hide()
    {
        if (back is not null) back.enabled = false;
        if (main is not null) main.enabled = false;
    }

    public void SetEnableAnimation(bool enabled) => animationEnabled = enabled;

    protected override void Update()
    {
        if (autoUpdate) ManualUpdate(Time.deltaTime);
    }

    /// <summary>Moves the scales and the back's alpha towards their targets: v += (target − v)(1 − e^(−speed·dt)).</summary>
    public void ManualUpdate(float deltaTime)
    {
        if (main is null || back is null || !main.enabled || !animationEnabled) return;
        float mainScale = Approach(main.transform.localScale.X, 1f, mainScaleSpeed, deltaTime);
        main.transform.localScale = new Vector3(mainScale, mainScale, mainScale);
        float backScale = Approach(back.transform.localScale.X, backMaxScale, backScaleSpeed, deltaTime);
        back.transform.localScale = new Vector3(backScale, backScale, backScale);
        float alpha = Approach(back.color.a, 0f, backAlphaDecaySpeed, deltaTime);
        back.color = new Color(1f, 1f, 1f, alpha);
    }

    private static float Approach(float value, float target, float speed, float deltaTime) =>
        value + (target - value) * (1f - MathF.Exp(-speed * deltaTime));
}
