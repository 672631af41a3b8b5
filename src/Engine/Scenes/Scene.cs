/*
 * Runs a world of objects frame by frame and decides when each component's hooks are called.
 * Activation goes from ApplyActive through ActivateComponent to Enable, whose Register call puts a
 * behaviour in the start list and in the per-hook lists that Tick walks. Disabling only clears
 * enabledState, and the walks skip such entries; destroyed ones are flagged and swept out by
 * CompactLists near the end of the frame. Destruction is normally queued and done after
 * LateUpdate, so objects stay usable for the rest of their last frame. Exceptions from component
 * hooks are logged, so one failing component does not stop the others.
 */
using System.Diagnostics.CodeAnalysis;

namespace GumLab.Engine;

/// <summary>
/// The running world: root objects, the frame loop and the engine modules. A scene plays in the
/// <see cref="EngineRun"/> entered when it is made (the class-wide state of the clock, input, physics settings and the
/// rest), with whatever was set up in it before; a run plays one scene, so another scene needs a run of its own.
/// </summary>
public sealed class Scene : IDisposable
{
    private readonly List<GameObject> roots = new();
    /// <summary>
    /// Behaviours enabled but not yet started. Behaviour.pendingStart mirrors membership here and
    /// prevents double entries.
    /// </summary>
    private readonly List<Behaviour> pendingStart = new();
    /// <summary>
    /// This list and the next two only grow while a frame's hooks run; removal waits for
    /// CompactLists so that indexes stay valid during a pass.
    /// </summary>
    private readonly List<Behaviour> fixedUpdateList = new();
    private readonly List<Behaviour> updateList = new();
    private readonly List<Behaviour> lateUpdateList = new();
    private readonly List<EngineObject> destroyQueue = new();
    /// <summary>
    /// The due time is on the Time.timeAsDouble clock, not a remaining duration.
    /// </summary>
    private readonly List<(EngineObject target, double at)> delayedDestroy = new();
    private readonly List<ISceneSystem> systems = new();
    private readonly List<AsyncOperation> pendingOperations = new();
    /// <summary>
    /// Holds the batch being run, so operations scheduled meanwhile go to pendingOperations and
    /// wait for the next frame.
    /// </summary>
    private readonly List<AsyncOperation> finishingOperations = new();
    private readonly MainThreadQueue mainThread;
    /// <summary>
    /// Scaled seconds not yet used up by fixed steps, carried from frame to frame.
    /// </summary>
    private double fixedAccumulator;
    private bool listsNeedCompaction;

    /// <summary>
    /// Makes the scene of the run entered on this thread (see <see cref="EngineRun.Enter"/>); throws when none is
    /// entered or the run has played a scene already.
    /// </summary>
    public Scene(string name = "Scene")
    {
        Name = name;
        EngineRun run = EngineRun.Current;
        run.Attach(this);
        Run = run;
        Coroutines = new CoroutineScheduler();
        mainThread = MainThreadQueue.Of(run);
    }

    /// <summary>The scene of the current run, while it is not disposed.</summary>
    public static Scene? Active => EngineRun.Current.Scene;

    /// <summary>The run this scene plays in.</summary>
    public EngineRun Run { get; }

    public string Name { get; }

    public bool IsDisposed { get; private set; }

    public CoroutineScheduler Coroutines { get; }

    public IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>Sky material of the scene (none keeps the renderer's default gradient).</summary>
    public Material? skybox { get; set; }

    // ---- modules ----

    public T GetOrAddSystem<T>(Func<T> create) where T : class, ISceneSystem
    {
        // Any module assignable to T matches, including a derived one; create is called only when
        // there is none.
        if (TryGetSystem(out T? existing)) return existing;
        T created = create();
        AddSystem(created);
        return created;
    }

    public void AddSystem(ISceneSystem system)
    {
        systems.Add(system);
        // Sorting on insertion lets every phase simply walk the list. List.Sort is not stable, so
        // modules that must run in a set sequence need different Order values.
        systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public bool TryGetSystem<T>([NotNullWhen(true)] out T? system) where T : class, ISceneSystem
    {
        foreach (ISceneSystem s in systems)
        {
            if (s is T match)
            {
                system = match;
                return true;
            }
        }

        system = null;
        return false;
    }

    // ---- frame ----

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDelta"/> real seconds: work posted to the main thread → input →
    /// pending Starts → fixed steps (FixedUpdate, physics) → Starts → Update → coroutines → animation → LateUpdate →
    /// destroy queue.
    /// </summary>
    public void Tick(float unscaledDelta)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(Scene));
        // Checked before the clock is touched, so a rejected delta leaves no half-advanced frame.
        // Zero is allowed; NaN is caught by IsFinite, since it passes the comparison.
        if (unscaledDelta < 0f || !float.IsFinite(unscaledDelta)) throw new ArgumentOutOfRangeException(nameof(unscaledDelta));
        using EngineRun.EnteredScope entered = Run.Enter();

        Time.Clock clock = Time.Current;
        clock.frameCount++;
        clock.unscaledDeltaTime = unscaledDelta;
        clock.unscaledTime += unscaledDelta;
        // The cap applies after scaling and only to scaled time. With a maximum of 0.25, a 0.2 s
        // frame at scale 2 gives 0.4, cut to 0.25, while unscaledTime still grows by 0.2.
        float scaled = MathF.Min(unscaledDelta * clock.scale, clock.maximumDeltaTime);
        clock.frameDeltaTime = scaled;
        clock.time += scaled;

        // Posted work and finished operations come before the Starts, so behaviours they create
        // can start and update in this same frame.
        mainThread.RunPending();
        FinishOperations();
        for (int i = 0; i < systems.Count; i++) systems[i].OnInput();

        RunPendingStarts();
        FixedSteps(scaled);
        // A second pass for behaviours enabled during the fixed steps; without it they would miss
        // this frame's Update, as RunList skips what has not started.
        RunPendingStarts();

        RunList(updateList, HookSet.Update);
        Coroutines.Step();
        for (int i = 0; i < systems.Count; i++) systems[i].OnPreLateUpdate();
        RunList(lateUpdateList, HookSet.LateUpdate);
        for (int i = 0; i < systems.Count; i++) systems[i].OnPostLateUpdate();

        ProcessDestroyQueue();
        // Runs only after the hook passes, as removing entries during one would shift those still
        // to come.
        if (listsNeedCompaction) CompactLists();
        for (int i = 0; i < systems.Count; i++) systems[i].OnEndOfFrame();
    }

    private void FixedSteps(float scaled)
    {
        Time.Clock clock = Time.Current;
        // Read once, so a change made inside a step applies from the next frame. It must be
        // positive for the loop to end. With a step of 0.02, a 0.05 s frame makes two steps and
        // keeps about 0.01; another such frame then has 0.06 and makes three.
        float step = clock.fixedDeltaTime;
        fixedAccumulator += scaled;
        // Allow for float rounding so that a 1/60 s frame at a 1/60 s step makes exactly one step.
        while (fixedAccumulator >= step - 1e-7)
        {
            fixedAccumulator -= step;
            clock.fixedTime += step;
            clock.inFixedTimeStep = true;
            try
            {
                RunList(fixedUpdateList, HookSet.FixedUpdate);
                for (int i = 0; i < systems.Count; i++) systems[i].OnFixedStep(step);
            }
            finally
            {
                // In a finally because an exception from a module's OnFixedStep is not caught
                // here; the flag would otherwise stay set outside the fixed phase.
                clock.inFixedTimeStep = false;
            }
        }

        // The tolerance can leave the remainder a hair below zero; dropping it keeps that from
        // building up as debt.
        if (fixedAccumulator < 0) fixedAccumulator = 0;
    }

    private void RunList(List<Behaviour> list, HookSet hook)
    {
        // The count is fixed up front, so a behaviour added by a hook in this pass waits for the
        // next one.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour b = list[i];
            // Tested just before each call, so a behaviour disabled or destroyed by an earlier one
            // in this pass is not called any more.
            if (!b.started || !b.enabledState || b.IsDestroyed) continue;
            try
            {
                switch (hook)
                {
                    case HookSet.Update:
                        b.InvokeUpdate();
                        break;
                    case HookSet.LateUpdate:
                        b.InvokeLateUpdate();
                        break;
                    case HookSet.FixedUpdate:
                        b.InvokeFixedUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private void RunPendingStarts()
    {
        // Starts can create objects whose Starts must run in the same pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            Behaviour b = pendingStart[i];
            if (b.started || b.IsDestroyed || !b.enabledState) continue;
            // Set before the call, so a Start that throws is not tried again, and set even without
            // a Start hook, because RunList demands it of every behaviour.
            b.started = true;
            if ((b.hooks & HookSet.Start) == 0) continue;
            try
            {
                b.InvokeStart();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        // A behaviour disabled before its Start leaves the list; enabling it again lists it again.
        pendingStart.RemoveAll(static b =>
        {
            // An entry skipped while disabled but enabled again by a later Start in this pass
            // fails all three tests, stays listed and starts in the next pass.
            bool done = b.started || b.IsDestroyed || !b.enabledState;
            if (done) b.pendingStart = false;
            return done;
        });
    }

    // ---- async operations ----

    /// <summary>Runs <paramref name="operation"/> at the start of the next frame.</summary>
    internal void ScheduleOperation(AsyncOperation operation) => pendingOperations.Add(operation);

    private void FinishOperations()
    {
        if (pendingOperations.Count == 0) return;
        finishingOperations.Clear();
        finishingOperations.AddRange(pendingOperations);
        // Emptied before anything runs, so an operation that schedules another adds it to a clean
        // list for the next frame.
        pendingOperations.Clear();
        foreach (AsyncOperation op in finishingOperations)
        {
            try
            {
                op.Run();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        // Lets go of the finished operations instead of holding them until the next batch.
        finishingOperations.Clear();
    }

    // ---- roots ----

    internal void AddRoot(GameObject go)
    {
        // Keeps each root listed once, however often it is added.
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    // ---- activation ----

    /// <summary>Recomputes active state below <paramref name="go"/> and runs Awake/OnEnable/OnDisable as needed.</summary>
    internal void RefreshActiveState(GameObject go)
    {
        // Objects still being built run no hooks; ActivateBuilt does this work when they are
        // complete.
        if (go.Building) return;
        Transform? parent = go.transform.parent;
        // A root counts as having an active parent.
        bool parentActive = parent is null || parent.gameObject.activeInHierarchy;
        ApplyActive(go, parentActive && go.activeSelf);
    }

    private void ApplyActive(GameObject go, bool active)
    {
        if (go.IsDestroyed) return;
        if (!active)
        {
            Deactivate(go);
            return;
        }

        // The whole subtree is active before the first Awake runs, so Awake and OnEnable may search it.
        List<GameObject> woken = RentActivationList();
        // Only objects that were inactive are collected, so those already active do not get their
        // hooks again.
        MarkActive(go, woken);
        for (int i = 0; i < woken.Count; i++)
        {
            GameObject o = woken[i];
            // An Awake or OnEnable earlier in this loop may have destroyed or deactivated this
            // object.
            if (o.IsDestroyed || !o.activeInHierarchy) continue;
            IReadOnlyList<Component> list = o.ComponentList;
            // The count is read each time round, so components added by an Awake are reached too;
            // ActivateComponent does nothing for one already awake and enabled.
            for (int c = 0; c < list.Count; c++) ActivateComponent(list[c]);
        }

        ReturnActivationList(woken);
    }

    /// <summary>Marks the active part of the subtree active, collecting the objects that were not, depth-first.</summary>
    private static void MarkActive(GameObject go, List<GameObject> woken)
    {
        if (!go.activeInHierarchy)
        {
            go.activeInHierarchy = true;
            woken.Add(go);
        }

        Transform t = go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            GameObject child = t.GetChild(i).gameObject;
            // A child switched off itself ends the descent: its own children stay inactive even
            // when their activeSelf is true.
            if (child.activeSelf && !child.IsDestroyed) MarkActive(child, woken);
        }
    }

    private void Deactivate(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (go.activeInHierarchy)
        {
            // Cleared before the components are told, so OnDisable already sees its object as
            // inactive. Parents are handled before their children.
            go.activeInHierarchy = false;
            IReadOnlyList<Component> list = go.ComponentList;
            for (int i = 0; i < list.Count; i++) DeactivateComponent(list[i]);
        }

        Transform t = go.transform;
        for (int i = 0; i < t.childCount; i++) Deactivate(t.GetChild(i).gameObject);
    }

    // Activation can nest (an Awake that activates other objects), so each pass takes its own list.
    private readonly Stack<List<GameObject>> activationLists = new();

    private List<GameObject> RentActivationList() => activationLists.Count > 0 ? activationLists.Pop() : new List<GameObject>();

    private void ReturnActivationList(List<GameObject> list)
    {
        // Cleared before pooling, so the next user gets an empty list and no object is kept alive
        // by it.
        list.Clear();
        activationLists.Push(list);
    }

    /// <summary>Finishes building a subtree: marks it active and runs Awake/OnEnable depth-first.</summary>
    internal void ActivateBuilt(GameObject go)
    {
        // The whole subtree is cleared before any hook runs, because RefreshActiveState and
        // RefreshEnabledState ignore objects still being built, and an Awake may toggle any of
        // them.
        ClearBuilding(go);
        RefreshActiveStateInitial(go);
    }

    private static void ClearBuilding(GameObject go)
    {
        go.Building = false;
        Transform t = go.transform;
        for (int i = 0; i < t.childCount; i++) ClearBuilding(t.GetChild(i).gameObject);
    }

    private void RefreshActiveStateInitial(GameObject go)
    {
        Transform? parent = go.transform.parent;
        bool parentActive = parent is null || parent.gameObject.activeInHierarchy;
        // MarkActive collects only objects not yet active, so a root already flagged active would
        // never have its components woken.
        go.activeInHierarchy = false;
        ApplyActive(go, parentActive && go.activeSelf);
    }

    internal void ActivateComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.awoken)
        {
            // Set before the hooks, so an Awake that leads back here does not run twice, and one
            // that throws is not repeated.
            c.awoken = true;
            try
            {
                c.EngineAwake();
                if (c is Behaviour ab && (ab.hooks & HookSet.Awake) != 0) ab.InvokeAwake();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }

            // The physics sends trigger messages only where someone takes them.
            if (c is Behaviour tb && (tb.MessageHooks & (MessageHooks.OnTriggerEnter | MessageHooks.OnTriggerExit)) != 0 &&
                TryGetSystem(out PhysicsWorld? physics)) physics.TriggerReceiversChanged();

            // Awake may have destroyed the component or switched its object off; enabling it then
            // would be wrong.
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) return;
        }

        // Awake above runs for a disabled behaviour as well, but OnEnable waits until it is
        // enabled. The second test prevents a repeat when Awake has already caused the enabling.
        if (c.SelfEnabled && !c.enabledState) Enable(c);
    }

    private void DeactivateComponent(Component c)
    {
        if (c.enabledState) Disable(c);
        // Stopped after OnDisable, so coroutines started there end too. Disabling just the
        // behaviour, through RefreshEnabledState, does not stop its coroutines.
        if (c is Behaviour b) b.StopAllCoroutines();
    }

    /// <summary>Called when a behaviour's enabled flag changes.</summary>
    internal void RefreshEnabledState(Behaviour b)
    {
        // On an inactive or unfinished object the flag is only remembered; ActivateComponent reads
        // it on activation.
        if (b.gameObject.Building || !b.gameObject.activeInHierarchy) return;
        if (b.enabled)
        {
            // A behaviour never woken needs Awake first, and ActivateComponent goes on to enable
            // it.
            if (!b.awoken) ActivateComponent(b);
            else if (!b.enabledState) Enable(b);
        }
        else if (b.enabledState)
        {
            Disable(b);
        }
    }

    private void Enable(Component c)
    {
        c.enabledState = true;
        try
        {
            c.EngineEnable();
            if (c is Behaviour b)
            {
                if ((b.hooks & HookSet.OnEnable) != 0) b.InvokeOnEnable();
                Register(b);
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void Disable(Component c)
    {
        // Clearing the flag is enough to stop the frame hooks, so the behaviour keeps its place in
        // the lists.
        c.enabledState = false;
        try
        {
            c.EngineDisable();
            if (c is Behaviour b && (b.hooks & HookSet.OnDisable) != 0) b.InvokeOnDisable();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void Register(Behaviour b)
    {
        if (!b.started && !b.pendingStart)
        {
            b.pendingStart = true;
            pendingStart.Add(b);
        }

        // Joined once and kept through later disabling and enabling, so behaviours run in the
        // order they were first registered.
        if (b.inHookLists) return;
        b.inHookLists = true;
        if ((b.hooks & HookSet.FixedUpdate) != 0) fixedUpdateList.Add(b);
        if ((b.hooks & HookSet.Update) != 0) updateList.Add(b);
        if ((b.hooks & HookSet.LateUpdate) != 0) lateUpdateList.Add(b);
    }

    // ---- destruction ----

    internal void QueueDestroy(EngineObject target, float delay)
    {
        // A delay of 2 asked for at time 10 is due at 12 and handled at the end of the first frame
        // whose clock has reached that; zero or less means the end of the current frame.
        if (delay > 0f) delayedDestroy.Add((target, Time.timeAsDouble + delay));
        else destroyQueue.Add(target);
    }

    private void ProcessDestroyQueue()
    {
        // Walked backwards so that RemoveAt does not shift entries not yet looked at; targets due
        // together are therefore queued last-added first.
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (delayedDestroy[i].at <= Time.timeAsDouble)
            {
                destroyQueue.Add(delayedDestroy[i].target);
                delayedDestroy.RemoveAt(i);
            }
        }

        // OnDestroy may destroy more; keep going until the queue is empty.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            EngineObject target = destroyQueue[i];
            // A target may be queued twice, or have gone already along with its parent.
            if (!target.IsDestroyed) target.DestroyNow();
        }

        destroyQueue.Clear();
    }

    internal void TearDownObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Deactivating first gives every component its OnDisable before any OnDestroy.
        if (go.activeInHierarchy) ApplyActive(go, false);
        // Called while the object is still linked and not marked destroyed, so OnDestroy can still
        // reach its parent and children; unlinking and marking follow.
        CallOnDestroy(go);
        Transform? parent = go.transform.parent;
        if (parent is null) RemoveRoot(go);
        else parent.RemoveChildForDestroy(go.transform);
        GameObject.MarkDestroyedRecursive(go);
        listsNeedCompaction = true;
    }

    private void CallOnDestroy(GameObject go)
    {
        IReadOnlyList<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c is Behaviour b) b.StopAllCoroutines();
            // A component that never woke gets no OnDestroy, and one removed on its own earlier
            // has had its call.
            if (!c.awoken || c.IsDestroyed) continue;
            try
            {
                if (c is Behaviour bh && (bh.hooks & HookSet.OnDestroy) != 0) bh.InvokeOnDestroy();
                c.EngineDestroy();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }

            (c as Behaviour)?.CancelDestroyToken();
        }

        Transform t = go.transform;
        for (int i = 0; i < t.childCount; i++) CallOnDestroy(t.GetChild(i).gameObject);
    }

    internal void TearDownComponent(Component c)
    {
        if (c.IsDestroyed) return;
        // Same order as for whole objects: OnDisable, then coroutines, then OnDestroy, and the
        // destroyed mark last.
        if (c.enabledState) Disable(c);
        if (c is Behaviour b) b.StopAllCoroutines();
        if (c.awoken)
        {
            try
            {
                if (c is Behaviour bh && (bh.hooks & HookSet.OnDestroy) != 0) bh.InvokeOnDestroy();
                c.EngineDestroy();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }

            (c as Behaviour)?.CancelDestroyToken();
        }

        c.IsDestroyed = true;
        listsNeedCompaction = true;
    }

    private void CompactLists()
    {
        // Disabled behaviours stay, as Register will not add them a second time.
        fixedUpdateList.RemoveAll(static b => b.IsDestroyed);
        updateList.RemoveAll(static b => b.IsDestroyed);
        lateUpdateList.RemoveAll(static b => b.IsDestroyed);
        listsNeedCompaction = false;
    }

    /// <summary>Destroys every object at once and detaches the modules.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        using EngineRun.EnteredScope entered = Run.Enter();
        // Works on a copy, since TearDownObject takes each root out of the list.
        foreach (GameObject root in roots.ToArray()) root.DestroyNow();
        Coroutines.StopAll();
        // Modules are told after the objects are gone, so component teardown can still use them.
        foreach (ISceneSystem s in systems)
        {
            try
            {
                s.OnSceneDisposed();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        systems.Clear();
        IsDisposed = true;
        // Detached last, so the hooks above still run with the scene attached to its run.
        Run.Detach(this);
    }
}
