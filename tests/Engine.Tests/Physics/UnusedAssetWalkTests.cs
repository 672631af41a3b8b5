namespace GumLab.Engine.Tests.PhysicsLayer;

public class UnusedAssetWalkTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gumlab-physics-assets-" + Guid.NewGuid().ToString("N"));
    private readonly string previousRoot = Resources.Root;

    public UnusedAssetWalkTests()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Used.yaml"), "type: Material\nshader: Lit\ncolors: { _BaseColor: \"#FF0000\" }\n");
        File.WriteAllText(Path.Combine(folder, "Unused.yaml"), "type: Material\nshader: Lit\ncolors: { _BaseColor: \"#00FF00\" }\n");
        Resources.Root = folder;
    }

    public void Dispose()
    {
        Resources.Root = previousRoot;
        Directory.Delete(folder, true);
    }

    [Fact]
    public void UnloadUnusedAssets_WithPhysicsRunning_KeepsWhatObjectsUse_AndReleasesTheRest()
    {
        var scene = new Scene();
        Material used = Resources.Load<Material>("Used")!;
        Material unused = Resources.Load<Material>("Unused")!;
        Rigidbody a = PhysicsTestKit.Box(new Vector3(0f, 5f, 0f), Vector3.One);
        a.gameObject.AddComponent<MeshRenderer>().sharedMaterial = used;
        Rigidbody b = PhysicsTestKit.Box(new Vector3(0f, 3f, 0f), Vector3.One);
        b.gameObject.AddComponent<HingeJoint>().connectedBody = a;
        var effect = new GameObject("Effect").AddComponent<ParticleSystem>();
        effect.Emit(100);
        PhysicsTestKit.Floor();
        PhysicsTestKit.Step(scene, 30);

        AsyncOperation operation = Resources.UnloadUnusedAssets();
        scene.Tick(PhysicsTestKit.Dt);

        Assert.True(operation.isDone);
        Assert.Same(used, Resources.Load<Material>("Used"));
        Assert.NotSame(unused, Resources.Load<Material>("Unused"));
    }
}
