/// <summary>
/// Watches the tilt of a rotating part (its local rotation about X) and reports when the lever goes down to the
/// front (tilt above <see cref="thresholdAngle"/>) or to the back (below its negative), and when it comes back up.
/// </summary>
public class Lever : Behaviour
{
    [SerializeField] private GameObject? rotObject;
    [SerializeField] private float thresholdAngle = 30f;
    [SerializeField] private BindableEvent<bool> onDown = new();
    [SerializeField] private BindableEvent onUp = new();
    [SerializeField] private bool isBeforeDown;

    /// <summary>Raised on going down: true for the front, false for the back.</summary>
    public BindableEvent<bool> OnDown => onDown;

    public BindableEvent OnUp => onUp;

    public bool IsFrontDown { get; private set; }

    public bool IsBackDown { get; private set; }

    public bool IsDown => IsFrontDown || IsBackDown;

    public bool IsUp => !IsDown;

    protected override void Update()
    {
        if (!rotObject.Exists()) return;
        float a = rotObject.transform.localEulerAngles.X;
        if (a > 180f) a -= 360f;
        IsFrontDown = a > thresholdAngle;
        IsBackDown = a < -thresholdAngle;
        bool down = IsDown;
        // Front to back within one frame, with no up frame between, is no change.
        if (down && !isBeforeDown) onDown.Invoke(IsFrontDown);
        else if (isBeforeDown && !down) onUp.Invoke();
        isBeforeDown = down;
    }
}
