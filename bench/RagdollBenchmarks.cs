using BenchmarkDotNet.Attributes;
using GumLab.Hosting;
using Tessaron;

namespace GumLab.Bench;

/// <summary>
/// One game frame (physics, animation, game code) single-threaded, in a level of ten characters on a floor:
/// first all ten animated, then all ten as ragdolls that keep tumbling (each is thrown up again every 1.5 s).
/// </summary>
[MemoryDiagnoser]
public class RagdollBenchmarks
{
    public const int CHARACTERS = 10;
    public const int THROW_INTERVAL = 90;

    private static readonly ResourceManager.AnimationsList[] Clips =
    [
        ResourceManager.AnimationsList.AnimationsIdle1,
        ResourceManager.AnimationsList.AnimationsIdle2,
        ResourceManager.AnimationsList.AnimationsClapping,
        ResourceManager.AnimationsList.AnimationsDancingMaraschino,
        ResourceManager.AnimationsList.AnimationsTalking1,
    ];

    private GameHost host = null!;
    private Scene scene = null!;
    private EngineRun.EnteredScope entered;
    private readonly List<FragileRagdoll> ragdolls = new();
    private int frame;

    /// <summary>The game scene with the ten characters standing in a row on the floor of an empty level.</summary>
    public void Build()
    {
        host = GameHost.Start(new GameHostOptions { LogToStandardError = false });
        // Entered from the set-up to the clean-up: the benchmark's frames read the game's state directly.
        entered = host.Enter();
        scene = host.Scene;
        host.StepUntil(() => MainSystem.Singleton?.CurrentLevel is not null, 30);
        Transform level = MainSystem.Singleton!.CurrentLevel!.transform;
        var floor = new GameObject("BenchFloor");
        floor.transform.SetParent(level, false);
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        GameObject template = Resources.Load<GameObject>("Lab/Prefabs/Character") ?? throw new InvalidOperationException("character");
        ragdolls.Clear();
        for (int i = 0; i < CHARACTERS; i++)
        {
            GameObject character = EngineObject.Instantiate(template, level);
            character.transform.position = new Vector3(-6.75f + i * 1.5f, 0f, 0f);
            character.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
            character.GetComponent<AnimationPlayer>()!.Play(Clips[i % Clips.Length]);
            ragdolls.Add(character.GetComponent<FragileRagdoll>()!);
        }

        for (int i = 0; i < 120; i++) scene.Tick(1f / 60f);
    }

    /// <summary>Turns every character into a ragdoll and lets them fall into their tumbling.</summary>
    public void MakeRagdolls()
    {
        foreach (FragileRagdoll ragdoll in ragdolls) ragdoll.ToRagdoll(true);
        for (int i = 0; i < 240; i++) TumbleFrame();
    }

    public void TumbleFrame()
    {
        if (++frame % THROW_INTERVAL == 0)
        {
            for (int i = 0; i < ragdolls.Count; i++)
            {
                PartData pelvis = ragdolls[i].Parts[0];
                pelvis.Rigidbody.AddForce(new Vector3(Random.Range(-1.5f, 1.5f), 6f, Random.Range(-1.5f, 1.5f)), ForceMode.VelocityChange);
                pelvis.Rigidbody.AddTorque(Random.insideUnitSphere * 8f, ForceMode.VelocityChange);
            }
        }

        scene.Tick(1f / 60f);
    }

    [GlobalSetup(Target = nameof(AnimatedFrame))]
    public void SetupAnimated() => Build();

    [GlobalSetup(Target = nameof(TumblingFrame))]
    public void SetupTumbling()
    {
        Build();
        MakeRagdolls();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        entered.Dispose();
        host.Dispose();
    }

    [Benchmark]
    public void AnimatedFrame() => scene.Tick(1f / 60f);

    [Benchmark]
    public void TumblingFrame() => TumbleFrame();
}
