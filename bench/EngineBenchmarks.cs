/*
 * Measures prefab building and scene ticking with BenchmarkDotNet, both on one scene inside one
 * entered run. Setup writes YAML to a temporary folder, points Resources at it and loads the
 * template, so file reading and parsing happen before the timed methods. Cleanup releases all of
 * it afterwards.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using GumLab.Engine.Data;

namespace GumLab.Bench;

/// <summary>Building a prefab of 100 objects, and one frame of an idle scene of 200 components.</summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    /// <summary>A component with a few fields of the usual kinds and no frame hooks.</summary>
    public sealed class Idle : Behaviour
    {
        /// <summary>
        /// These names match the keys HundredObjects writes; the components Setup adds directly
        /// keep the defaults.
        /// </summary>
        public int number;
        public float amount;
        public Vector3 offset;
        public Color tint = Color.white;
        public string label = "";
        public GameObject? link;
    }

    private BenchRun run = null!;
    private Scene scene = null!;
    private GameObject template = null!;
    private string folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The GUID gives each run its own folder, which Cleanup can delete whole.
        folder = Path.Combine(Path.GetTempPath(), "gumlab-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Hundred.yaml"), HundredObjects());
        File.WriteAllText(Path.Combine(folder, "Red.yaml"), "type: Material\nshader: Lit\ncolors: { _BaseColor: \"#FF0000\" }\n");
        // Registered before the load, because the prefab refers to Idle by name.
        TypeRegistry.RegisterAssembly(typeof(EngineBenchmarks).Assembly);
        run = new BenchRun();
        Resources.Root = folder;
        scene = new Scene();
        template = Resources.Load<GameObject>("Hundred") ?? throw new InvalidOperationException("bench prefab failed to load");

        // 200 idle components for the frame benchmark.
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject("idle" + i);
            for (int c = 0; c < 3; c++) go.AddComponent<Idle>();
            go.AddComponent<MeshRenderer>();
        }

        for (int i = 0; i < 10; i++) scene.Tick(1f / 60f);
    }

    /// <summary>
    /// The root and 99 children make 100 objects, ten to a row: child 37 gets position [7, 3, 0]
    /// and yaw 259.
    /// </summary>
    private static string HundredObjects()
    {
        var sb = new StringBuilder("name: Hundred\ncomponents:\n  - type: Idle\n    number: 1\nchildren:\n");
        for (int i = 0; i < 99; i++)
        {
            sb.Append("  - name: Child").Append(i).Append('\n')
              .Append("    transform: { position: [").Append(i % 10).Append(", ").Append(i / 10).Append(", 0], rotation: [0, ").Append(i * 7).Append(", 0] }\n")
              .Append("    components:\n")
              .Append("      - { type: MeshRenderer, mesh: Cube, materials: [\"@Red\"] }\n")
              .Append("      - { type: Idle, number: ").Append(i).Append(", amount: 1.5, offset: [1, 2, 3], tint: \"#336699\", label: box, link: \"..\" }\n");
        }

        return sb.ToString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The scene is disposed while its run is still entered.
        scene.Dispose();
        run.Dispose();
        Directory.Delete(folder, true);
    }

    [Benchmark(Description = "Instantiate a 100-object prefab")]
    public void BuildHundredObjectPrefab()
    {
        // Destroying the copy stops objects piling up between invocations; that and the tick are
        // included in the measured time.
        GameObject copy = EngineObject.Instantiate(template);
        EngineObject.DestroyImmediate(copy);
        // A frame between builds, as in the game: pending Starts are settled.
        scene.Tick(1f / 60f);
    }

    /// <summary>
    /// OperationsPerInvoke must equal the loop count, as the measured total is divided by it to
    /// give one frame.
    /// </summary>
    [Benchmark(Description = "Frame of an idle 200-component scene", OperationsPerInvoke = 100)]
    public void IdleFrame()
    {
        for (int i = 0; i < 100; i++) scene.Tick(1f / 60f);
    }
}
