/*
 * Checks that Resources.UnloadUnusedAssets keeps the materials that live objects refer to and
 * releases the others, while physics is running. The constructor writes two material files to a
 * folder of its own and points Resources there, and Dispose removes them. The unload is carried
 * out in the rig step after the request, so a test requests, steps and then loads by name again:
 * the same instance means kept, another means released.
 */
namespace GumLab.Engine.Tests.PhysicsLayer;

public class UnusedAssetWalkTests : IDisposable
{
    private readonly SceneRig rig = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gumlab-physics-assets-" + Guid.NewGuid().ToString("N"));

    public UnusedAssetWalkTests()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Used.yaml"), "type: Material\nshader: Lit\ncolors: { _BaseColor: \"#FF0000\" }\n");
        File.WriteAllText(Path.Combine(folder, "Unused.yaml"), "type: Material\nshader: Lit\ncolors: { _BaseColor: \"#00FF00\" }\n");
        Resources.Root = folder;
    }

    public void Dispose()
    {
        rig.Dispose();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void UnloadUnusedAssets_WithPhysicsRunning_KeepsWhatObjectsUse_AndReleasesTheRest()
    {
        Material used = Resources.Load<Material>("Used")!;
        // The test's own local still refers to this material, yet it must be released: only
        // references from the engine's objects count.
        Material unused = Resources.Load<Material>("Unused")!;
        Rigidbody a = PhysicsTestKit.Box(new Vector3(0f, 5f, 0f), Vector3.One);
        a.gameObject.AddComponent<MeshRenderer>().sharedMaterial = used;
        Rigidbody b = PhysicsTestKit.Box(new Vector3(0f, 3f, 0f), Vector3.One);
        // The joint and the particle system give the walk linked physics objects and bulk particle
        // data to get through.
        b.gameObject.AddComponent<HingeJoint>().connectedBody = a;
        var effect = new GameObject("Effect").AddComponent<ParticleSystem>();
        effect.Emit(100);
        PhysicsTestKit.Floor();
        rig.Step(30);

        AsyncOperation operation = Resources.UnloadUnusedAssets();
        rig.Step();

        Assert.True(operation.isDone);
        Assert.Same(used, Resources.Load<Material>("Used"));
        Assert.NotSame(unused, Resources.Load<Material>("Unused"));
    }

    /// <summary>Holds its material in places the walk must still look into, beside plain data it need not.</summary>
    private sealed class Holder : Behaviour
    {
        public struct Slot
        {
            public float Weight;
            public Material? Material;
        }

        /// <summary>
        /// Large enough to expose a walk that visits plain numbers one by one: boxed at 24 bytes
        /// each on a 64-bit runtime, they would take about 4.8 MB.
        /// </summary>
        public short[] samples = new short[200_000];
        public List<float> weights = new() { 1f, 2f };
        public Slot slot;
        public List<Slot> slots = new();
        /// <summary>
        /// The declared type tells nothing here, so the walk has to go by the type of the value it
        /// finds.
        /// </summary>
        public object? boxed;
    }

    [Theory]
    [InlineData("struct")]
    [InlineData("list of structs")]
    [InlineData("object")]
    public void UnloadUnusedAssets_AssetInsideAStructOrListBesidePlainArrays_IsKept_AndTheWalkBoxesNothing(string where)
    {
        Material used = Resources.Load<Material>("Used")!;
        Holder holder = new GameObject("Holder").AddComponent<Holder>();
        // Each row puts the material in just one place, so a walk that skips that place loses it.
        switch (where)
        {
            case "struct":
                holder.slot = new Holder.Slot { Material = used };
                break;
            case "list of structs":
                holder.slots.Add(new Holder.Slot { Weight = 1f, Material = used });
                break;
            default:
                holder.boxed = new Holder.Slot { Material = used };
                break;
        }

        rig.Step();
        // The request is made before the counter is read, so the measured span holds only the step
        // that does the walking.
        Resources.UnloadUnusedAssets();
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Step();
        long walked = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(used, Resources.Load<Material>("Used"));
        // 200 000 samples boxed one by one would be megabytes.
        Assert.InRange(walked, 0, 64 * 1024);
    }
}
