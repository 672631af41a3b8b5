/*
 * Loads YAML prefabs from the test fixtures and checks the objects built from them, the copying of
 * live objects, the problems reported for broken files and the release of unused assets. Most
 * tests go through Build, which loads a prefab and instantiates it, and then read the Probe
 * component that the fixture filled in. Broken files go through Resources.Check, which lists
 * problems without throwing. The constructor must register Probe's assembly and set Resources.Root
 * before a fixture is loaded.
 */
using GumLab.Engine.Data;

namespace GumLab.Engine.Tests.Data;

public class SceneDataTests : IDisposable
{
    private readonly SceneRig rig = new();

    public SceneDataTests()
    {
        TypeRegistry.RegisterAssembly(typeof(Probe).Assembly);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Fixtures", "assets");
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Load gives the shared prefab asset and Instantiate a scene copy of it, so a test can change
    /// the result without touching the asset. The copy's name gains "(Clone)".
    /// </summary>
    private static GameObject Build(string path) => EngineObject.Instantiate(Resources.Load<GameObject>(path)!);

    [Fact]
    public void Load_SetsEveryKindOfValue()
    {
        GameObject go = Build("Prefabs/Everything");
        Probe p = go.GetComponent<Probe>()!;
        Assert.Equal("Everything(Clone)", go.name);
        Assert.Equal(Layers.NameToLayer("Line"), go.layer);
        Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);
        Assert.Equal(42, p.number);
        Assert.Equal(2.5f, p.amount);
        Assert.True(p.flag);
        Assert.Equal("hello", p.text);
        Assert.Equal(ProbeMode.Busy, p.mode);
        Assert.Equal(new Vector3(1, 2, 3), p.offset);
        // Compared by angle, since rounding shifts the components and a quaternion and its
        // negative stand for the same rotation.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), p.turn) < 0.01f);
        // The alpha is 128 / 255, about 0.502; an alpha of 0.5 would fail this exact comparison.
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), p.tint);
        Assert.Equal(5f, p.curve!.Evaluate(0.5f), 3);
        Assert.Equal([3, 1, 4], p.numbers);
        Assert.Equal(("main", 7), (p.record.label, p.record.count));
        Assert.Equal(["a", "b"], p.records.Select(r => r.label));
        Assert.Equal(9, p.Hidden);
        Assert.Equal(0.5f, p.shape!.Size);
        Assert.Equal(Color.red, p.material!.color);
    }

    /// <summary>
    /// References between objects of one prefab must land on the copy's own objects, whichever way
    /// they point: root to child and child back to root.
    /// </summary>
    [Fact]
    public void Load_ResolvesReferencesInsideTheCopy()
    {
        GameObject go = Build("Prefabs/Everything");
        Probe p = go.GetComponent<Probe>()!;
        GameObject child = go.transform.Find("Child")!.gameObject;
        Assert.Same(child, p.target);
        Assert.Same(child.GetComponent<Probe>(), p.other);
        Assert.Same(child.transform, p.pivot);
        Assert.Same(p, child.GetComponent<Probe>()!.other);
        Assert.False(child.activeSelf);
        Assert.NotNull(p.prefab);
        // A reference to another prefab stays a reference to the asset, which belongs to no scene;
        // it is not instantiated along with the copy.
        Assert.Null(p.prefab!.scene);
    }

    [Fact]
    public void Load_BindsPersistentListeners()
    {
        GameObject go = Build("Prefabs/Everything");
        Probe p = go.GetComponent<Probe>()!;
        Probe childProbe = go.transform.Find("Child")!.GetComponent<Probe>()!;
        // The two events land on different probes: onPoke counts on the child, while onCount
        // passes its run-time argument 5 to the root.
        p.onPoke.Invoke();
        p.onCount.Invoke(5);
        Assert.Equal(1, childProbe.Pokes);
        Assert.Equal(5, p.LastCount);
    }

    [Fact]
    public void NestedPrefab_AppliesOverridesAndKeepsItsOwnReferences()
    {
        GameObject go = Build("Prefabs/Everything");
        Transform nested = go.transform.Find("NestedLeaf")!;
        Assert.Equal(new Vector3(0, 5, 0), nested.localPosition);
        Assert.Equal(100, nested.GetComponent<Probe>()!.number);
        Probe tip = nested.Find("Tip")!.GetComponent<Probe>()!;
        Assert.Equal("overridden", tip.text);
        // Checks a neighbour of the overridden text, so an override that reset the rest of the
        // component would show up.
        Assert.Equal(2, tip.number);
        // The reference must lead to the root of the nested prefab, not to the outer prefab's
        // root, which carries a Probe too.
        Assert.Same(nested.GetComponent<Probe>(), tip.other);
    }

    [Fact]
    public void Instantiate_OfLiveObject_RemapsInternalAndKeepsExternalReferences()
    {
        GameObject original = Build("Prefabs/Everything");
        var outside = new GameObject("outside");
        Probe p = original.GetComponent<Probe>()!;
        // Both changes are made on the live object after it was built, so the copy can only show
        // them if it is taken from that object and not from the prefab asset.
        p.prefab = outside;
        p.numbers.Add(99);

        GameObject copy = EngineObject.Instantiate(original);
        Probe q = copy.GetComponent<Probe>()!;
        Assert.Equal("Everything(Clone)(Clone)", copy.name);
        Assert.Same(copy.transform.Find("Child")!.gameObject, q.target);
        Assert.Same(outside, q.prefab);
        Assert.Equal([3, 1, 4, 99], q.numbers);
        // The list and the record are copied by value, so later edits to one object do not reach
        // the other. The material is an asset and stays shared.
        Assert.NotSame(p.numbers, q.numbers);
        Assert.NotSame(p.record, q.record);
        Assert.Equal(7, q.record.count);
        Assert.Same(p.material, q.material);
        // The listener must have been rebound to the copy's child; the original's counter staying
        // at 0 proves it.
        q.onPoke.Invoke();
        Assert.Equal(1, copy.transform.Find("Child")!.GetComponent<Probe>()!.Pokes);
        Assert.Equal(0, original.transform.Find("Child")!.GetComponent<Probe>()!.Pokes);
    }

    [Fact]
    public void Instantiate_UnderParent_KeepsLocalPlacement()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        GameObject go = EngineObject.Instantiate(Resources.Load<GameObject>("Prefabs/Leaf")!, parent.transform);
        // The prefab's position is taken as local: (0, 1, 0) under a parent at (10, 0, 0) gives
        // (10, 1, 0) in the world. Keeping the world position instead would make the local x -10.
        Assert.Equal(new Vector3(0, 1, 0), go.transform.localPosition);
        Assert.Equal(new Vector3(10, 1, 0), go.transform.position);
        Assert.Same(parent.transform, go.transform.parent);
    }

    [Fact]
    public void BrokenFile_ListsEveryProblemWithFileAndLine()
    {
        IReadOnlyList<DataDiagnostic> problems = Resources.Check("Broken/ThreeProblems");
        // Reading goes on past the first problem, so one check lists all three with their own
        // lines.
        Assert.Equal(3, problems.Count);
        Assert.Contains(problems, d => d.Message.Contains("unknown component type 'NoSuchComponent'") && d.Location.Line == 3);
        Assert.Contains(problems, d => d.Message.Contains("unknown field 'noSuchField'") && d.Location.Line == 5);
        Assert.Contains(problems, d => d.Message.Contains("'many' is not a valid integer") && d.Location.Line == 6);
        Assert.All(problems, d => Assert.EndsWith("ThreeProblems.yaml", d.Location.File));

        // LoadTemplate throws with the full list, while Load turns the same failure into null.
        // Neither may leave half-built objects in the scene, which the last assertion checks.
        var e = Assert.Throws<SceneDataException>(() => Resources.LoadTemplate("Broken/ThreeProblems"));
        Assert.Equal(3, e.Problems.Count);
        Assert.Null(Resources.Load<GameObject>("Broken/ThreeProblems"));
        Assert.Empty(rig.Scene.RootObjects);
    }

    [Fact]
    public void DanglingReferences_AreReported()
    {
        IReadOnlyList<DataDiagnostic> problems = Resources.Check("Broken/Dangling");
        Assert.Contains(problems, d => d.Message.Contains("dangling reference") && d.Message.Contains("Missing/Child"));
        Assert.Contains(problems, d => d.Message.Contains("Materials/Nope"));
        Assert.Contains(problems, d => d.Message.Contains("NoSuchMethod"));
        Assert.Contains(problems, d => d.Message.Contains("'Sleeping' is not a value of ProbeMode"));
    }

    [Fact]
    public void NestingABrokenPrefab_FailsWithItsProblems()
    {
        IReadOnlyList<DataDiagnostic> problems = Resources.Check("Broken/NestsBroken");
        // The outer file reports that its nested prefab failed, and the inner file's own problems
        // come along so the cause can be seen from one check.
        Assert.Contains(problems, d => d.Message.Contains("nested prefab 'Broken/ThreeProblems' has problems"));
        Assert.Contains(problems, d => d.Message.Contains("NoSuchComponent"));
    }

    /// <summary>
    /// The third row starts inside the root and climbs out of it, so looking at the first segment
    /// alone would not be enough to refuse it.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Prefabs/../../x")]
    [InlineData("C:/x")]
    [InlineData("")]
    public void Resources_RejectPathsOutsideTheRoot(string path)
    {
        Assert.Null(Resources.Load<GameObject>(path));
        Assert.False(Resources.Exists(path, typeof(GameObject)));
    }

    [Fact]
    public void Resources_MissingPathReturnsNothing() => Assert.Null(Resources.Load<Material>("Materials/Missing"));

    [Fact]
    public void UnloadUnusedAssets_ReleasesOnlyUnreferencedAssets()
    {
        GameObject go = Build("Prefabs/Everything");
        Material red = go.GetComponent<Probe>()!.material!;
        Resources.Load<GameObject>("Prefabs/Leaf");
        AsyncOperation op = Resources.UnloadUnusedAssets();
        // The pass is asked for first and completes during the step, so isDone is read only
        // afterwards.
        rig.Step();
        Assert.True(op.isDone);
        // The same instance comes back because the live Probe still refers to it.
        Assert.Same(red, Resources.Load<Material>("Materials/Red"));

        EngineObject.Destroy(go);
        // This step lets the destruction take effect before the next pass looks for references.
        // Without it the object could still hold the material.
        rig.Step();
        Resources.UnloadUnusedAssets();
        rig.Step();
        Assert.NotSame(red, Resources.Load<Material>("Materials/Red"));
    }
}
