/*
 * Checks that Resources ties each loaded asset to the files behind it, and that forgetting a file
 * drops just the assets depending on it. The constructor writes five YAML files into a temporary
 * folder and makes it the root of the entered run. Each test then loads assets by name and
 * compares file lists, object identity or material colours. Whether something came from the cache
 * shows as the same instance coming back.
 */
namespace GumLab.Engine.Tests.Assets;

/// <summary>
/// The resources know which files each load read, so that an edited file drops what was made from it (and from what
/// nests or names it), and nothing else.
/// </summary>
public sealed class ResourceForgetTests : IDisposable
{
    // A run of its own, entered for the test: the class-wide state the test sets lives in it.
    private readonly SceneRig rig = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gumlab-forget-" + Guid.NewGuid().ToString("N"));
    private readonly Scene scene;

    /// <summary>
    /// Field initialisers run before this body, so the rig has already entered its run when
    /// Resources.Root, which belongs to a run, is set.
    /// </summary>
    public ResourceForgetTests()
    {
        Directory.CreateDirectory(folder);
        Write("Red", "type: Material\nshader: Lit\ncolors: { _BaseColor: \"#FF0000\" }\n");
        Write("Blue", "type: Material\nshader: Lit\ncolors: { _BaseColor: \"#0000FF\" }\n");
        // Holder nests Leaf, Leaf names Red; Other names Blue and nests nothing.
        Write("Leaf", "name: Leaf\ncomponents:\n  - { type: MeshRenderer, mesh: Cube, materials: [\"@Red\"] }\n");
        Write("Holder", "name: Holder\nchildren:\n  - prefab: \"@Leaf\"\n    name: Leaf\n");
        Write("Other", "name: Other\ncomponents:\n  - { type: MeshRenderer, mesh: Cube, materials: [\"@Blue\"] }\n");
        Resources.Root = folder;
        scene = rig.Scene;
    }

    public void Dispose()
    {
        rig.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Shadows System.IO.File inside this class, which is why Write spells out the full name.
    /// </summary>
    private string File(string name) => Path.Combine(folder, name + ".yaml");

    private void Write(string name, string text) => System.IO.File.WriteAllText(File(name), text);

    private static Color LeafColor(GameObject holder) =>
        holder.transform.Find("Leaf")!.GetComponent<MeshRenderer>()!.sharedMaterials[0]!.GetColor("_BaseColor");

    [Fact]
    public void FilesRead_OfANestingPrefab_AreItsOwnAndThoseOfWhatItNestsAndNames()
    {
        Assert.NotNull(Resources.Load<GameObject>("Holder"));

        Assert.Equal(new[] { File("Holder"), File("Leaf"), File("Red") }.Order(), Resources.FilesRead("Holder").Order());
        Assert.Equal(new[] { File("Leaf"), File("Red") }.Order(), Resources.FilesRead("Leaf").Order());
        Assert.Empty(Resources.FilesRead("Other"));
    }

    /// <summary>
    /// The dropped names stand in ordinal order, because the test compares them with an ordinally
    /// sorted result.
    /// </summary>
    [Theory]
    [InlineData("Red", new[] { "Holder", "Leaf", "Red" })]
    [InlineData("Leaf", new[] { "Holder", "Leaf" })]
    [InlineData("Holder", new[] { "Holder" })]
    [InlineData("Blue", new[] { "Blue", "Other" })]
    public void Forget_AChangedFile_DropsItAndWhatNestsOrNamesIt_Only(string changed, string[] dropped)
    {
        var loaded = new Dictionary<string, EngineObject>
        {
            ["Holder"] = Resources.Load<GameObject>("Holder")!,
            ["Leaf"] = Resources.Load<GameObject>("Leaf")!,
            ["Other"] = Resources.Load<GameObject>("Other")!,
            ["Red"] = Resources.Load<Material>("Red")!,
            ["Blue"] = Resources.Load<Material>("Blue")!,
        };
        Assert.All(loaded.Values, static a => Assert.NotNull(a));

        IReadOnlyList<string> forgotten = Resources.Forget([File(changed)]);

        Assert.Equal(dropped, forgotten.Order(StringComparer.Ordinal));
        foreach ((string path, EngineObject before) in loaded)
        {
            // With Leaf changed, Holder and Leaf must come back as new objects, while Red, Blue
            // and Other stay the same instances.
            EngineObject? again = before is Material ? Resources.Load<Material>(path) : Resources.Load<GameObject>(path);
            if (dropped.Contains(path)) Assert.NotSame(before, again);
            else Assert.Same(before, again);
        }
    }

    [Fact]
    public void Forget_AfterAnEdit_TheNextLoadReadsTheFileAgain_ThroughTheNestingPrefab()
    {
        GameObject first = Resources.Load<GameObject>("Holder")!;
        Write("Red", "type: Material\nshader: Lit\ncolors: { _BaseColor: \"#00FF00\" }\n");
        // Writing the file alone changes nothing: the cached prefab is returned until Forget is
        // called.
        Assert.Same(first, Resources.Load<GameObject>("Holder"));

        Resources.Forget([File("Red")]);
        GameObject second = Resources.Load<GameObject>("Holder")!;

        // The prefab loaded earlier keeps its red material; only the one loaded after Forget is
        // green.
        Assert.Equal(1f, LeafColor(first).r);
        Assert.Equal(0f, LeafColor(second).r);
        Assert.Equal(1f, LeafColor(second).g);
    }

    [Fact]
    public void RecordFiles_SeesWhatALoadReads_AndWhatItFindsCached_AndWhatItLooksForInVain()
    {
        // Loaded before recording starts, so Leaf and Red are already cached when Holder asks for
        // them and must still be recorded.
        Resources.Load<GameObject>("Leaf");
        using ResourceFileRecord record = Resources.RecordFiles();

        Resources.Load<GameObject>("Holder");
        Resources.Exists("Missing", typeof(Material));

        Assert.Equal(new[] { File("Holder"), File("Leaf"), File("Missing"), File("Red") }.Order(), record.Files.Order());
        // Ends the recording early; the using statement disposes the record again on leaving, so a
        // second Dispose must be harmless.
        record.Dispose();
        Resources.Load<GameObject>("Other");
        Assert.DoesNotContain(File("Other"), record.Files);
    }
}
