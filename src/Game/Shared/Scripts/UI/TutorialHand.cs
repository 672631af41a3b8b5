using Tessaron;

/// <summary>
/// The motion of the hint hand: it draws the level's drag on the screen, from one body to another. An animation clip
/// drives <see cref="Progress"/> (0 on the first body, 1 on the second), <see cref="Press"/> (0 up, 1 pressed) and
/// <see cref="Visibility"/> on this component's animator; each frame the hand's rectangle is placed on the screen point between the two bodies,
/// which are followed as they move, the ring at the fingertip swells while pressed and the dots of the path appear
/// behind the hand. The clip starts when the component starts; the tutorial hint stops it at the first touch.
/// </summary>
public class TutorialHand : Behaviour
{
    [SerializeField] private Animator? animator;
    [SerializeField] private AnimationClip? clip;
    [SerializeField] private Transform? from;
    [SerializeField] private Vector3 fromOffset;
    [SerializeField] private Transform? to;
    [SerializeField] private Vector3 toOffset;
    [SerializeField] private RectTransform? hand;
    [SerializeField] private CanvasGroup? handGroup;
    [SerializeField] private RectTransform? ring;
    [SerializeField] private List<RectTransform?> dots = new();
    [SerializeField] private float ringPressedScale = 1.3f;

    private PlayableGraph graph;
    private Camera? mainCamera;
    private Canvas? canvas;
    private Image? ringImage;
    private readonly List<Image?> dotImages = new();
    private float ringAlpha;

    /// <summary>Where the hand is on the drag: 0 on the first body, 1 on the second.</summary>
    public float Progress { get; set; }

    /// <summary>How far the finger is pressed: 0 up, 1 down.</summary>
    public float Press { get; set; }

    /// <summary>How much the hand shows (it fades in at the start of each pass and out at its end).</summary>
    public float Visibility { get; set; } = 1f;

    /// <summary>The world point where the drag starts (on the first body), or none without it.</summary>
    public Vector3? StartPoint => from.Exists() ? from.position + fromOffset : null;

    /// <summary>The world point where the drag ends (on the second body), or none without it.</summary>
    public Vector3? EndPoint => to.Exists() ? to.position + toOffset : null;

    /// <summary>The hand's rectangle (its pivot is the fingertip).</summary>
    public RectTransform? Hand => hand;

    protected override void Start()
    {
        mainCamera = MainSystem.Singleton?.MainCamera;
        canvas = GetComponentInParent<Canvas>();
        ringImage = ring?.GetComponent<Image>();
        if (ringImage is not null) ringAlpha = ringImage.color.a;
        dotImages.Clear();
        foreach (RectTransform? dot in dots) dotImages.Add(dot?.GetComponent<Image>());
        if (animator is not null && clip is not null) AnimationPlayableUtilities.PlayClip(animator, clip, out graph);
        Place();
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (mainCamera is null || canvas is null || hand is null || !from.Exists() || !to.Exists()) return;
        if (animator is not null && !animator.enabled) return;
        float unit = canvas.scaleFactor;
        if (!(unit > 0f)) return;
        Vector2 start = OnCanvas(from!.position + fromOffset, unit);
        Vector2 end = OnCanvas(to!.position + toOffset, unit);
        float t = Mathf.Clamp01(Progress);
        Vector2 at = Vector2.Lerp(start, end, t);
        hand.anchoredPosition = at;
        if (handGroup is not null) handGroup.alpha = Mathf.Clamp01(Visibility);
        float press = Mathf.Clamp01(Press);
        // The hand dips a little as it presses.
        float handScale = 1f - 0.1f * press;
        hand.transform.localScale = new Vector3(handScale, handScale, 1f);
        if (ring is not null)
        {
            ring.anchoredPosition = at;
            float s = Mathf.Lerp(0.5f, ringPressedScale, press);
            ring.transform.localScale = new Vector3(s, s, 1f);
            if (ringImage is not null) ringImage.color.a = ringAlpha * press;
        }

        for (int i = 0; i < dots.Count; i++)
        {
            RectTransform? dot = dots[i];
            if (dot is null) continue;
            float f = (i + 1f) / (dots.Count + 1f);
            dot.anchoredPosition = Vector2.Lerp(start, end, f);
            if (dotImages[i] is { } image) image.color.a = t >= f && press > 0.05f ? 0.85f : 0f;
        }
    }

    private Vector2 OnCanvas(Vector3 world, float unit)
    {
        Vector3 screen = mainCamera!.WorldToScreenPoint(world);
        return new Vector2(screen.X / unit, screen.Y / unit);
    }

    protected override void OnDestroy()
    {
        if (graph.IsValid()) graph.Destroy();
    }
}
