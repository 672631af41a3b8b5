using System.Collections;

namespace GumLab.Engine;

/// <summary>
/// A component that can be switched on and off and receives the frame hooks. Only the hooks a type overrides
/// are called (found once per type), so an idle behaviour costs nothing per frame.
/// Order per frame: fixed steps (FixedUpdate, then physics) → Start for new behaviours → Update →
/// coroutines → animation → LateUpdate → destroy queue.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool enabledFlag = true;

    internal bool started;
    internal bool pendingStart;
    internal bool inHookLists;
    internal HookSet hooks;
    internal List<Coroutine>? coroutines;
    private CancellationTokenSource? destroySource;

    protected Behaviour()
    {
        hooks = HookTable.For(GetType());
    }

    /// <summary>Enabled behaviours on active objects receive their hooks; switching raises OnEnable/OnDisable.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (IsAttached && !IsDestroyed) gameObject.scene?.RefreshEnabledState(this);
        }
    }

    public bool isActiveAndEnabled => enabledFlag && enabledState && !IsDestroyed;

    /// <summary>Cancelled when this behaviour is destroyed (right after its OnDestroy).</summary>
    public CancellationToken destroyCancellationToken
    {
        get
        {
            if (IsDestroyed && destroySource is null) return new CancellationToken(canceled: true);
            return (destroySource ??= new CancellationTokenSource()).Token;
        }
    }

    internal void CancelDestroyToken()
    {
        if (destroySource is null) return;
        try
        {
            destroySource.Cancel();
        }
        catch (AggregateException e)
        {
            Debug.LogException(e);
        }
    }

    internal override bool SelfEnabled => enabledFlag;

    /// <summary>Once, when the object first becomes active (before OnEnable).</summary>
    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    /// <summary>Once, before the first FixedUpdate or Update of this behaviour.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Each fixed step (<see cref="Time.fixedDeltaTime"/>), before the physics step.</summary>
    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    /// <summary>When the behaviour or its object is destroyed, if it had been awoken.</summary>
    protected virtual void OnDestroy()
    {
    }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();

    /// <summary>Starts a routine on this behaviour; it runs its first step at once and stops with the behaviour.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Scene scene = gameObject.scene ?? throw new InvalidOperationException("Coroutines need a behaviour in a scene.");
        if (IsDestroyed || !gameObject.activeInHierarchy)
            throw new InvalidOperationException($"Coroutine couldn't be started because the game object '{name}' is inactive.");
        return scene.Coroutines.Start(this, routine);
    }

    /// <summary>
    /// Starts a routine that nobody waits for or stops by its handle (it still stops with the behaviour): as
    /// <see cref="StartCoroutine"/>, but without a handle, so the engine reuses the routine's record once it ends.
    /// </summary>
    public void StartDetachedCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Scene scene = gameObject.scene ?? throw new InvalidOperationException("Coroutines need a behaviour in a scene.");
        if (IsDestroyed || !gameObject.activeInHierarchy)
            throw new InvalidOperationException($"Coroutine couldn't be started because the game object '{name}' is inactive.");
        scene.Coroutines.Start(this, routine, detached: true);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is null) return;
        routine.Stop();
    }

    public void StopAllCoroutines()
    {
        if (coroutines is null) return;
        for (int i = coroutines.Count - 1; i >= 0; i--) coroutines[i].Stop();
        coroutines.Clear();
    }
}
