/*
 * Checks the order and timing of behaviour hooks, destruction, component searches and transform
 * parenting. Recorder writes each hook call to one static log, and tests clear it after set-up so
 * that only the frames of interest remain. Awake and OnEnable come at once on an active object;
 * Start and the update hooks wait for a step of the rig. The search and transform tests use the
 * object tree alone and leave the log aside.
 */
using System.Collections;

namespace GumLab.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Shared by all recorders, so calls from several objects keep their order; whatever a test
        /// leaves here has to be cleared before the next.
        /// </summary>
        public static readonly List<string> Log = new();
        /// <summary>
        /// Still empty while AddComponent runs Awake and OnEnable, so those entries read ".Awake"
        /// and ".OnEnable".
        /// </summary>
        public string Tag = "";

        protected override void Awake() => Log.Add(Tag + ".Awake");
        protected override void OnEnable() => Log.Add(Tag + ".OnEnable");
        protected override void Start() => Log.Add(Tag + ".Start");
        protected override void FixedUpdate() => Log.Add(Tag + ".FixedUpdate");
        protected override void Update() => Log.Add(Tag + ".Update");
        protected override void LateUpdate() => Log.Add(Tag + ".LateUpdate");
        protected override void OnDisable() => Log.Add(Tag + ".OnDisable");
        protected override void OnDestroy() => Log.Add(Tag + ".OnDestroy");
    }

    private sealed class Idle : Behaviour
    {
    }

    private sealed class Spawner : Behaviour
    {
        public Recorder? Spawned;

        protected override void Update()
        {
            // Spawns once only; later frames keep the first recorder.
            if (Spawned is not null) return;
            Spawned = new GameObject("spawned").AddComponent<Recorder>();
        }
    }

    /// <summary>
    /// xUnit creates the class anew for each test, so each one starts with an empty log.
    /// </summary>
    public LifecycleTests() => Recorder.Log.Clear();

    [Fact]
    public void Frame_RunsHooksInOrder()
    {
        using var rig = new SceneRig();
        var r = new GameObject("a").AddComponent<Recorder>();
        r.Tag = "a";
        // Drops the Awake and OnEnable entries made by AddComponent, leaving those of the frame.
        Recorder.Log.Clear();
        rig.Step();
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], Recorder.Log);
    }

    [Fact]
    public void AddComponent_OnActiveObject_AwakesAndEnablesAtOnce()
    {
        using var rig = new SceneRig();
        new GameObject("a").AddComponent<Recorder>();
        Assert.Equal([".Awake", ".OnEnable"], Recorder.Log);
    }

    [Fact]
    public void Destroy_TakesEffectAtFrameEnd()
    {
        using var rig = new SceneRig();
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        rig.Step();
        Recorder.Log.Clear();
        EngineObject.Destroy(go);
        Assert.True(go.Exists());
        rig.Step();
        Assert.False(go.Exists());
        // The object still gets its whole frame and is then disabled and destroyed. Start is
        // missing because the step before the clear already ran it.
        Assert.Equal([".FixedUpdate", ".Update", ".LateUpdate", ".OnDisable", ".OnDestroy"], Recorder.Log);
        Assert.DoesNotContain(go, rig.Scene.RootObjects);
    }

    [Fact]
    public void Destroy_OfNeverActiveObject_DoesNotCallOnDestroy()
    {
        using var rig = new SceneRig();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        // Added after parenting under the inactive object; on a child that was still active, Awake
        // would run at once.
        child.AddComponent<Recorder>();
        EngineObject.Destroy(parent);
        rig.Step();
        // OnDestroy pairs with Awake: a behaviour that never awoke is removed without the call.
        Assert.Empty(Recorder.Log);
        Assert.False(child.Exists());
    }

    [Fact]
    public void SetActive_SwitchesEnableAndUpdates()
    {
        using var rig = new SceneRig();
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        rig.Step();
        Recorder.Log.Clear();
        go.SetActive(false);
        rig.Step();
        Assert.Equal([".OnDisable"], Recorder.Log);
        Recorder.Log.Clear();
        go.SetActive(true);
        rig.Step();
        // Switching back on repeats OnEnable but neither Awake nor Start, which come once in a
        // behaviour's life.
        Assert.Equal([".OnEnable", ".FixedUpdate", ".Update", ".LateUpdate"], Recorder.Log);
    }

    [Fact]
    public void Behaviour_CreatedDuringUpdate_StartsNextFrame()
    {
        using var rig = new SceneRig();
        var spawner = new GameObject("s").AddComponent<Spawner>();
        rig.Step();
        Assert.NotNull(spawner.Spawned);
        // Awake and OnEnable run inside the spawner's Update, while Start and Update wait for the
        // next frame.
        Assert.Equal([".Awake", ".OnEnable"], Recorder.Log);
        Assert.DoesNotContain(".Update", Recorder.Log);
        Assert.DoesNotContain(".Start", Recorder.Log);
        Recorder.Log.Clear();
        rig.Step();
        Assert.Equal(".Start", Recorder.Log[0]);
        Assert.Contains(".Update", Recorder.Log);
    }

    [Fact]
    public void HookTable_FindsOnlyOverriddenHooks()
    {
        Assert.True(HookTable.Overridden(typeof(Recorder), "Update", typeof(Behaviour)));
        // Idle inherits Update without overriding it, so the table must not report the hook.
        Assert.False(HookTable.Overridden(typeof(Idle), "Update", typeof(Behaviour)));
    }

    [Fact]
    public void ComponentSearches_AreDepthFirstAndSkipInactive()
    {
        using var rig = new SceneRig();
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.transform.SetParent(root.transform);
        var a1 = new GameObject("a1");
        a1.transform.SetParent(a.transform);
        var b = new GameObject("b");
        b.transform.SetParent(root.transform);
        // The components are added in the order root, a1, b, a, which differs from the tree order,
        // so a result in order of creation would fail below.
        Idle rootIdle = root.AddComponent<Idle>();
        Idle a1Idle = a1.AddComponent<Idle>();
        Idle bIdle = b.AddComponent<Idle>();
        Idle aIdle = a.AddComponent<Idle>();

        Assert.Equal([rootIdle, aIdle, a1Idle, bIdle], root.GetComponentsInChildren<Idle>());
        a.SetActive(false);
        // Switching off a takes a1 out as well, although a1 itself was not switched off.
        Assert.Equal([rootIdle, bIdle], root.GetComponentsInChildren<Idle>());
        Assert.Equal([rootIdle, aIdle, a1Idle, bIdle], root.GetComponentsInChildren<Idle>(includeInactive: true));
        var leaf = new GameObject("leaf");
        leaf.transform.SetParent(a1.transform);
        Assert.Same(a1Idle, leaf.GetComponentInParent<Idle>(includeInactive: true));
        // Without inactive objects the search passes over a1 and a, both off through a, and ends
        // at the root.
        Assert.Same(rootIdle, leaf.GetComponentInParent<Idle>());
        // The search begins at the object itself, not at its parent.
        Assert.Same(bIdle, b.GetComponentInParent<Idle>());
    }

    [Fact]
    public void Transform_WorldPoseFollowsParentChanges()
    {
        using var rig = new SceneRig();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.transform.localPosition = new Vector3(0, 0, 2);
        // Reading the position before the parent moves means a world pose kept from this read
        // would be caught below.
        Assert.Equal(new Vector3(0, 0, 2), child.transform.position);
        parent.transform.rotation = Quaternion.Euler(0, 90, 0);
        parent.transform.position = new Vector3(1, 0, 0);
        Vector3 p = child.transform.position;
        // A quarter turn about Y carries (0, 0, 2) to (2, 0, 0), and the parent's offset of 1
        // makes x 3.
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), p) < 1e-4f, p.ToString());
        parent.transform.localScale = new Vector3(2, 2, 2);
        // Scale 2 doubles the rotated offset to 4, and the parent's own position adds 1.
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), child.transform.position) < 1e-4f);
        // An object's own position is the origin of its local space, so only the added (0, 0, 2)
        // remains.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2), child.transform.InverseTransformPoint(child.transform.position) + new Vector3(0, 0, 2)) < 1e-4f);
    }

    [Fact]
    public void SetParent_KeepsWorldPoseByDefault()
    {
        using var rig = new SceneRig();
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(5, 1, 0);
        parent.transform.rotation = Quaternion.Euler(0, 45, 0);
        var child = new GameObject("c");
        child.transform.position = new Vector3(1, 2, 3);
        child.transform.SetParent(parent.transform);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), child.transform.position) < 1e-4f);
        // With worldPositionStays false the local values are kept as they are, and with no parent
        // they are the world pose too.
        child.transform.SetParent(null, worldPositionStays: false);
        Assert.True(Vector3.Distance(child.transform.localPosition, child.transform.position) < 1e-4f);
    }
}
