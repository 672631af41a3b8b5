using System.Collections.ObjectModel;

namespace Tessaron;

/// <summary>
/// A background character that wanders and chats by itself. It stands until its wish to walk has grown to the
/// threshold, then walks in a straight line to a random point of one of its walk areas (ground rectangles on y = 0),
/// turning smoothly into its heading. Every <c>talkInterval</c> seconds it looks ahead for another character; when
/// it finds one, both stop, face each other and talk for a few seconds. It moves and turns its body (<c>root</c>)
/// itself every frame, and plays its walk, talk and idle clips, cross-faded.
/// </summary>
public sealed class NPC : Behaviour
{
    public enum State
    {
        Idle = 0,
        Walk = 1,
        Talk = 2,
    }

    public enum DesireType
    {
        Walk = 0,
    }

    public enum AnimationType
    {
        Walk = 0,
        Talk = 1,
    }

    /// <summary>The animator parameter of each motion, for animators driven by parameters.</summary>
    public static readonly IReadOnlyDictionary<AnimationType, string> PROPERTY_MAP = new ReadOnlyDictionary<AnimationType, string>(
        new Dictionary<AnimationType, string> { [AnimationType.Walk] = "IsWalk", [AnimationType.Talk] = "IsTalk" });

    private const float MIN_DISTANCE = 0.00001f;

    [SerializeField] private GameObject? root;
    [SerializeField] private AnimationPlayer? animationPlayer;
    [SerializeField] private List<Bounds> area = new();
    [SerializeField] private float walkSpeed = 5f;
    [SerializeField] private float rotationSmoothDampDuration = 0.1f;
    [SerializeField] private float walkDesireInitial;
    [SerializeField] private float walkDesireAccumulate = 0.1f;
    [SerializeField] private float talkInterval = 10f;
    [SerializeField] private float sphereCastLength = 3f;
    [SerializeField] private float sphereCastRadius = 2.5f;
    [SerializeField] private float minTalkDuration = 3f;
    [SerializeField] private float maxTalkDuration = 5f;
    [SerializeField] private int minTalkMotionIndex = 1;
    [SerializeField] private int maxTalkMotionIndex = 4;
    [SerializeField] private float crossFadeDuration = 0.1f;
    [SerializeField] private ResourceManager.AnimationsList idleAnimationName = ResourceManager.AnimationsList.AnimationsNeutralIdle;
    [SerializeField] private ResourceManager.AnimationsList walkAnimationName = ResourceManager.AnimationsList.AnimationsWalk;

    private readonly Desire<DesireType> desire = new();
    private InstantTweenFloat? walkTween;
    private Vector3 rotationSmoothDampVelocity;
    private Vector3 rootPosition;
    private Vector3 rootForward = Vector3.UnitZ;
    private float talkTimer;

    // One walk tween serves every walk (a walk that is dropped is simply no longer advanced).
    private InstantTweenFloat? walkTweenObject;
    private Vector3 walkFrom;
    private Vector3 walkTo;
    private Transform? body;

    // The talking clip of each motion index from minTalkMotionIndex on, and the clip shown now.
    private ResourceManager.AnimationsList[] talkAnimations = [];
    private ResourceManager.AnimationsList talkAnimation;
    private ResourceManager.AnimationsList? shownAnimation;

    /// <summary>The character runs its behaviour (an inactive one does nothing at all, its timer stands still).</summary>
    public bool IsActive { get; private set; } = true;

    public State CurrentState { get; private set; } = State.Idle;

    private Transform Body => body ??= root.Exists() ? root.transform : transform;

    /// <summary>Lets the character run its behaviour again.</summary>
    public void Play() => IsActive = true;

    /// <summary>Stops the behaviour: a walk freezes where it is and never completes.</summary>
    public void Stop()
    {
        IsActive = false;
        walkTween = null;
        UpdateAnimation();
    }

    protected override void Start()
    {
        Transform t = Body;
        rootPosition = t.position;
        rootForward = t.forward;
        desire.SetOptions(DesireType.Walk, new Desire<DesireType>.DesireOptions(walkDesireInitial, walkDesireAccumulate), true);
        talkAnimations = FindTalkAnimations();
        UpdateAnimation();
    }

    protected override void Update()
    {
        if (!IsActive) return;
        float deltaTime = Time.deltaTime;
        talkTimer += deltaTime;
        walkTween?.Update();

        Transform t = Body;
        // A heading that shrank to nothing keeps the body facing where it faced.
        t.SetPositionAndRotation(rootPosition, rootForward.LengthSquared() > 1e-12f ? Quaternion.LookRotation(rootForward, Vector3.UnitY) : t.rotation);

        if (talkTimer >= talkInterval && TryGetFriend(out NPC? friend))
        {
            FaceToFace(this, friend);
            return;
        }

        if (CurrentState == State.Idle)
        {
            desire.Update(deltaTime);
            if (desire.Check() && desire.MaximumDesire == DesireType.Walk) StartWalk();
        }

        UpdateAnimation();
    }

    protected override void OnDestroy() => desire.Dispose();

    private Vector3 GetRandomPoint()
    {
        Bounds box = area[Random.Range(0, area.Count)];
        Vector3 c = box.center;
        Vector3 e = box.extents;
        return new Vector3(Random.Range(c.X - e.X, c.X + e.X), 0f, Random.Range(c.Z - e.Z, c.Z + e.Z));
    }

    private int GetTalkDuration() => (int)MathF.Floor(Random.Range(minTalkDuration, maxTalkDuration) * 1000f);

    private bool TryGetFriend(out NPC friend)
    {
        friend = null!;
        Transform t = Body;
        if (!Physics.SphereCast(t.position, sphereCastRadius, t.forward, out RaycastHit hit, sphereCastLength)) return false;
        NPC? other = hit.collider?.GetComponentInParent<NPC>();
        if (other is null || ReferenceEquals(other, this)) return false;
        friend = other;
        return true;
    }

    private void StartWalk()
    {
        if (CurrentState == State.Walk) return;
        // Without a walk area there is nowhere to go: the character stays where it stands.
        if (area.Count == 0) return;
        CurrentState = State.Walk;
        walkFrom = Body.position;
        walkTo = GetRandomPoint();
        float duration = Vector3.Distance(walkTo, walkFrom) / walkSpeed;
        // A walk to where it already stands ends on its next step instead of dividing by nothing.
        if (!(duration > 0f)) duration = 1e-4f;
        if (walkTweenObject is null)
        {
            walkTweenObject = new InstantTweenFloat(0f, 1f, duration, null);
            walkTweenObject.OnUpdate += HandleWalkUpdate;
            walkTweenObject.OnCompleted += HandleWalkCompleted;
        }
        else
        {
            walkTweenObject.Restart(0f, 1f, duration);
        }

        walkTween = walkTweenObject;
    }

    private void HandleWalkUpdate()
    {
        if (walkTweenObject is null) return;
        Vector3 delta = walkTo - walkFrom;
        rootPosition = walkFrom + delta * Mathf.Clamp01(walkTweenObject.Value);
        Vector3 direction = delta.Length() <= MIN_DISTANCE ? Vector3.Zero : Vector3.Normalize(delta);
        rootForward = Vector3.SmoothDamp(Body.forward, direction, ref rotationSmoothDampVelocity, rotationSmoothDampDuration, float.PositiveInfinity,
            Time.deltaTime);
    }

    private void HandleWalkCompleted()
    {
        desire.ClearDesire(DesireType.Walk);
        CurrentState = State.Idle;
        walkTween = null;
    }

    /// <summary>Stops both characters where they stand, turns them face to face and starts one talk for both.</summary>
    private static void FaceToFace(NPC a, NPC b)
    {
        Vector3 positionA = a.Body.position;
        Vector3 positionB = b.Body.position;
        Vector3 delta = positionB - positionA;
        Vector3 direction = delta.Length() <= MIN_DISTANCE ? Vector3.Zero : Vector3.Normalize(delta);
        int duration = a.GetTalkDuration();

        // A walk cut short never completes, so its wish is not cleared.
        a.walkTween = null;
        b.walkTween = null;
        a.rootPosition = positionA;
        b.rootPosition = positionB;
        a.rootForward = direction;
        b.rootForward = -direction;
        Routines.Forget(a.StartTalk(duration));
        Routines.Forget(b.StartTalk(duration));
    }

    // Its state comes from a pool: a routine that runs in play allocates nothing.

    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder))]

    private async ValueTask StartTalk(int duration)
    {
        if (CurrentState == State.Talk) return;
        CurrentState = State.Talk;
        talkAnimation = talkAnimations.Length > 0
            ? talkAnimations[Random.Range(minTalkMotionIndex, maxTalkMotionIndex + 1) - minTalkMotionIndex]
            : idleAnimationName;
        UpdateAnimation();
        try
        {
            await Promise.Delay(duration, destroyCancellationToken);
        }
        catch (Exception)
        {
            // Abandoned with the character (or no wait could start): the talk just ends here.
            return;
        }

        if (!this.Exists()) return;
        CurrentState = State.Idle;
        talkTimer = 0f;
        UpdateAnimation();
    }

    /// <summary>Talking while talking, walking while a walk runs, idle otherwise.</summary>
    private void UpdateAnimation()
    {
        ResourceManager.AnimationsList wanted = CurrentState == State.Talk ? talkAnimation
            : walkTween is not null && IsActive ? walkAnimationName
            : idleAnimationName;
        if (shownAnimation == wanted) return;
        shownAnimation = wanted;
        FadeAnimation(wanted);
    }

    private void FadeAnimation(ResourceManager.AnimationsList name)
    {
        if (animationPlayer is null) return;
        animationPlayer.CrossFade(name, crossFadeDuration);
    }

    /// <summary>
    /// The clip of each talk motion "Talking_{index}": the clip of that name where the animation table has one,
    /// otherwise one of those that exist, in turn. None when no talking clip exists.
    /// </summary>
    private ResourceManager.AnimationsList[] FindTalkAnimations()
    {
        int count = maxTalkMotionIndex - minTalkMotionIndex + 1;
        if (count <= 0) return [];
        ResourceManager? resources = MainSystem.Singleton?.ResourceManager;
        var found = new ResourceManager.AnimationsList?[count];
        var existing = new List<ResourceManager.AnimationsList>(count);
        for (int i = 0; i < count; i++)
        {
            string motion = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Talking_{0}", minTalkMotionIndex + i);
            if (!Enum.TryParse("Animations" + motion.Replace("_", string.Empty, StringComparison.Ordinal), out ResourceManager.AnimationsList clip)) continue;
            if (resources is not null && string.IsNullOrEmpty(resources.GetAnimationPath(clip))) continue;
            found[i] = clip;
            existing.Add(clip);
        }

        if (existing.Count == 0) return [];
        var result = new ResourceManager.AnimationsList[count];
        int next = 0;
        for (int i = 0; i < count; i++) result[i] = found[i] ?? existing[next++ % existing.Count];
        return result;
    }
}
