namespace Tessaron;

/// <summary>
/// Gives a character a living head: turns the neck towards what the scene asks characters to look at (look
/// requests on the event bus, decided by strength and priority), within per-axis limits and smoothed, and
/// drives the eyes from the look, the body's stress and its state (alive, ragdoll, broken).
/// </summary>
public sealed class HeadActor : Behaviour
{
    /// <summary>A request to look somewhere, published on the event bus to every head.</summary>
    public readonly record struct LookAtData(Transform? Target, Vector3 Position, float Strength, float Duration, bool IsShocked, int Priority);

    [SerializeField] private Transform? neckTransform;
    [SerializeField] private Transform? headTransform;
    [SerializeField] private Vector3 neckOffset;
    [SerializeField] private Vector3 minRotation;
    [SerializeField] private Vector3 maxRotation;
    [SerializeField] private Vector3 offsetRotation;
    [SerializeField] private Vector3 lookAtOffsetForEyes;
    [SerializeField] private float lookAtTransitionScale = 0.3f;
    [SerializeField] private GameObject? headWrapper;
    [SerializeField] private Eyes? eyes;
    [SerializeField] private float panicForceThreshold = 0.1f;
    [SerializeField] private float panicTorqueThreshold = 0.1f;
    [SerializeField] private AnimationCurve shockedCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    [SerializeField] private bool isFirstLookAtCamera;

    private Transform? lookAtTarget;
    private float lookAtRatio;
    private Quaternion currentRotation = Quaternion.Identity;
    private InstantTweenFloat? followTween;
    private InstantTweenFloat? lookAtTween;
    private InstantTweenFloat? shockedTween;

    // One object per tween, restarted for each look, fade and shock, so requests allocate nothing.
    private readonly InstantTweenFloat followTweenObject = new(0f, 1f, 1f, null);
    private readonly InstantTweenFloat lookAtTweenObject = new(0f, 1f, 1f, null);
    private readonly InstantTweenFloat shockedTweenObject = new(0f, 1f, 1f, null);
    private int currentPriority;
    private float shockedProgress;

    // The bus handler is made once, so subscribing and leaving use the same delegate.
    private readonly Action<object> onLookAtRequest;
    private float lookAtTweenTarget;
    private bool subscribed;

    public HeadActor()
    {
        onLookAtRequest = HandleLookAt;
        followTweenObject.OnCompleted += HandleFollowCompleted;
        lookAtTweenObject.OnUpdate += () => lookAtRatio = lookAtTweenObject.Value;
        lookAtTweenObject.OnCompleted += () =>
        {
            lookAtRatio = lookAtTweenTarget;
            lookAtTween = null;
        };
        shockedTweenObject.OnUpdate += () => shockedProgress = shockedCurve.Evaluate(shockedTweenObject.Value);
        shockedTweenObject.OnCompleted += () =>
        {
            shockedProgress = 0f;
            IsShocked = false;
            shockedTween = null;
        };
    }

    /// <summary>The point being looked at.</summary>
    public Vector3 FollowPosition { get; set; }

    /// <summary>Force stress of the body, 0..1, written by the body each frame.</summary>
    public float CurrentForceRatio { get; set; }

    /// <summary>Torque stress of the body, 0..1, written by the body each frame.</summary>
    public float CurrentTorqueRatio { get; set; }

    public bool IsAliveBody { get; set; } = true;

    public bool IsRagdollBody { get; set; }

    public bool IsBrokenBody { get; set; }

    public bool IsSurprised { get; set; }

    public bool IsShocked { get; set; }

    public Transform? NeckTransform => neckTransform;

    public Transform? HeadTransform => headTransform;

    /// <summary>How much the look overrides the animated neck, 0..1.</summary>
    public float LookAtRatio => lookAtRatio;

    /// <summary>The priority of the running look (0 when none).</summary>
    public int CurrentPriority => currentPriority;

    public float ShockedProgress => shockedProgress;

    public Eyes? Eyes => eyes;

    protected override void Start()
    {
        if (isFirstLookAtCamera)
        {
            lookAtRatio = 0.9f;
            Camera? camera = MainCamera();
            if (camera is not null) FollowPosition = camera.transform.position;
        }

        EventEmitter.Singleton.On<LookAtData>(onLookAtRequest);
        subscribed = true;
    }

    private void HandleLookAt(object payload)
    {
        if (payload is not LookAtData data) return;
        if (data.Strength <= 0.2f || data.Priority < currentPriority) return;

        followTweenObject.Restart(0f, 1f, data.Duration);
        followTween = followTweenObject;

        currentPriority = data.Priority;
        lookAtTarget = data.Target;
        FollowPosition = data.Position;
        IsShocked = data.IsShocked;
        IsSurprised = IsSurprised || data.Strength >= 0.8f;

        StartLookAt(data.Strength >= 0.8f ? 0.1f : 0.3f);
        if (IsShocked) PlayShocked(data.Duration);
    }

    private void HandleFollowCompleted()
    {
        currentPriority = 0;
        IsSurprised = false;
        followTween = null;
        StopLookAt(0.3f);
    }

    /// <summary>Fades the look in over <paramref name="duration"/> seconds.</summary>
    public void StartLookAt(float duration)
    {
        if (lookAtRatio >= 1f) return;
        FadeLookAt(1f, duration);
    }

    /// <summary>Fades the look out over <paramref name="duration"/> seconds.</summary>
    public void StopLookAt(float duration)
    {
        if (lookAtRatio <= 0f) return;
        FadeLookAt(0f, duration);
    }

    private void FadeLookAt(float to, float duration)
    {
        lookAtTweenTarget = to;
        lookAtTweenObject.Restart(lookAtRatio, to, duration);
        lookAtTween = lookAtTweenObject;
    }

    /// <summary>Runs the shock (eyes jumping) over <paramref name="duration"/> seconds.</summary>
    public void PlayShocked(float duration)
    {
        shockedTweenObject.Restart(0f, 1f, duration);
        shockedTween = shockedTweenObject;
    }

    /// <summary>Snaps the head bone to face the camera for a moment, its body held kinematic meanwhile.</summary>
    public void ForceLookAtCamera() => Routines.Forget(RunForceLookAtCamera());

    // Its state comes from a pool: a routine that runs in play allocates nothing.

    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder))]

    private async ValueTask RunForceLookAtCamera()
    {
        Transform? head = headTransform;
        if (!head.Exists() || !head.TryGetComponent(out Rigidbody? body)) return;
        body.isKinematic = true;
        Camera? camera = MainCamera();
        if (camera is not null) head.LookAt(camera.transform.position);
        await Promise.Delay(10, destroyCancellationToken);
        // The head's body may have gone (torn off and destroyed) meanwhile: the snap just ends.
        if (body.Exists()) body.isKinematic = false;
    }

    protected override void Update()
    {
        followTween?.Update();
        lookAtTween?.Update();
        shockedTween?.Update();
        if (lookAtTarget.Exists()) FollowPosition = lookAtTarget.position;
    }

    protected override void LateUpdate()
    {
        Transform? neck = neckTransform;
        if (neck.Exists())
        {
            Transform? parent = neck.parent;
            Vector3 eyePoint = neck.position + neckOffset;
            Quaternion desired = Quaternion.LookRotation(FollowPosition - eyePoint, Vector3.UnitY);
            desired = ClampRotation(desired, parent, minRotation, maxRotation);
            currentRotation = Quaternion.SlerpClamped(currentRotation, desired, lookAtTransitionScale * Time.deltaTime);
            Quaternion target = currentRotation * Quaternion.Euler(offsetRotation);
            target = ClampRotation(target, parent, minRotation, maxRotation);
            target = WorldToLocal(target, parent);
            float r = IsRagdollBody ? 0f : lookAtRatio;
            neck.localRotation = Quaternion.SlerpClamped(neck.localRotation, target, r);

            if (eyes is not null)
            {
                Vector3 toTarget = FollowPosition + lookAtOffsetForEyes - eyePoint;
                float distance = toTarget.Length();
                Vector3 d = distance <= 1e-5f ? Vector3.Zero : toTarget / distance;
                float k = Mathf.Clamp01(lookAtRatio);
                eyes.EyeballsXProgress = Mathf.Clamp(Vector3.Dot(d, neck.right), -1f, 1f) * k;
                eyes.EyeballsYProgress = Mathf.Clamp(Vector3.Dot(d, neck.up), -1f, 1f) * k;
            }
        }

        if (headWrapper.Exists() && headTransform.Exists())
            headWrapper.transform.SetPositionAndRotation(headTransform.position, headTransform.rotation);

        if (eyes is not null) UpdateEyes(eyes);
    }

    private void UpdateEyes(Eyes target)
    {
        bool panic = CurrentForceRatio > panicForceThreshold || CurrentTorqueRatio > panicTorqueThreshold;
        bool isOverride = panic || IsSurprised;
        float open = isOverride ? 1f : 0f;
        float jumping = IsShocked ? shockedProgress : 0f;
        float pupils = 1f;
        if (panic)
        {
            float p = Mathf.Clamp01(MathF.Max(
                (CurrentForceRatio - panicForceThreshold) / (1f - panicForceThreshold),
                (CurrentTorqueRatio - panicTorqueThreshold) / (1f - panicTorqueThreshold)));
            jumping = p;
            pupils = 1f - p;
        }

        float teary = IsBrokenBody ? 1f : 0f;
        if (!IsAliveBody)
        {
            isOverride = true;
            open = 1f;
            pupils = 0f;
            jumping = 1f;
            teary = 1f;
        }

        target.IsNeedsOverrideOpenProgress = isOverride;
        target.OpenOverridenProgress = open;
        target.PupilsProgress = pupils;
        target.TearyProgress = teary;
        target.JumpingProgress = jumping;
    }

    protected override void OnDestroy()
    {
        followTween = null;
        lookAtTween = null;
        shockedTween = null;
        if (subscribed) EventEmitter.Singleton.Off<LookAtData>(onLookAtRequest);
        subscribed = false;
    }

    private static Camera? MainCamera()
    {
        Camera? camera = MainSystem.Singleton?.MainCamera;
        return camera.Exists() ? camera : Camera.main;
    }

    /// <summary>
    /// Limits a world rotation to per-axis Euler ranges (degrees, in (−180, 180]) in <paramref name="parent"/>'s space.
    /// </summary>
    public static Quaternion ClampRotation(Quaternion rotation, Transform? parent, Vector3 minRotation, Vector3 maxRotation)
    {
        Vector3 euler = WorldToLocal(rotation, parent).EulerAngles;
        euler = new Vector3(
            Mathf.Clamp(Signed(euler.X), minRotation.X, maxRotation.X),
            Mathf.Clamp(Signed(euler.Y), minRotation.Y, maxRotation.Y),
            Mathf.Clamp(Signed(euler.Z), minRotation.Z, maxRotation.Z));
        return LocalToWorld(Quaternion.Euler(euler), parent);
    }

    public static Quaternion LocalToWorld(Quaternion localRotation, Transform? parent) =>
        parent is null ? localRotation : parent.rotation * localRotation;

    public static Quaternion WorldToLocal(Quaternion worldRotation, Transform? parent) =>
        parent is null ? worldRotation : Quaternion.Inverse(parent.rotation) * worldRotation;

    private static float Signed(float angle) => angle > 180f ? angle - 360f : angle;
}
