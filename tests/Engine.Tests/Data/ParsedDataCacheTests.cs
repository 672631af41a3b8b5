namespace GumLab.Engine.Tests.Data;

/// <summary>An asset released by the unused-asset pass and loaded again is built from the data read the first time.</summary>
public class ParsedDataCacheTests : IDisposable
{
    private readonly SceneRig rig = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gumlab-parsed-" + Guid.NewGuid().ToString("N"));

    public ParsedDataCacheTests()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Red.yaml"), "type: Material\nshader: Lit\ncolors: { _BaseColor: \"#FF0000\" }\n");
        File.WriteAllText(Path.Combine(folder, "Thing.yaml"), "name: Thing\ncomponents:\n  - { type: BoxCollider, size: [1, 2, 3] }\n");
        Resources.Root = folder;
    }

    public void Dispose()
    {
        rig.Dispose();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Load_DataAssetReleasedAndLoadedAgain_IsANewAssetFromTheFirstReading()
    {
        Material first = Resources.Load<Material>("Red")!;
        Resources.UnloadAsset(first);
        // Edited on disk while the game runs: the game goes on with what it read.
        File.WriteAllText(Path.Combine(folder, "Red.yaml"), "type: Material\nshader: Lit\ncolors: { _BaseColor: \"#00FF00\" }\n");

        Material second = Resources.Load<Material>("Red")!;

        Assert.NotSame(first, second);
        Assert.Equal(first.GetColor("_BaseColor"), second.GetColor("_BaseColor"));
        Assert.Equal(1f, second.GetColor("_BaseColor").r);
    }

    [Fact]
    public void Load_PrefabReleasedAndLoadedAgain_HasTheSameValuesAndAllocatesLittle()
    {
        GameObject first = Resources.Load<GameObject>("Thing")!;
        Resources.UnloadAsset(first);
        long before = GC.GetAllocatedBytesForCurrentThread();
        GameObject second = Resources.Load<GameObject>("Thing")!;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotSame(first, second);
        Assert.Equal(new Vector3(1f, 2f, 3f), second.GetComponent<BoxCollider>()!.size);
        // The object, its transform and collider; no file read, no parse.
        Assert.InRange(bytes, 1, 16 * 1024);
    }
}
