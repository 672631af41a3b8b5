using BenchmarkDotNet.Attributes;
using GumLab.Boot;
using Tessaron;

namespace GumLab.Bench;

/// <summary>
/// One frame of the game scene with ten characters on the floor of the first level, each playing its idle: the
/// whole frame (animation, heads, eyes, game code) single-threaded.
/// </summary>
[MemoryDiagnoser]
public class RagdollBenchmarks
{
    private const int CHARACTERS = 10;

    private static readonly ResourceManager.AnimationsList[] Clips =
    [
        ResourceManager.AnimationsList.AnimationsIdle1,
        ResourceManager.AnimationsList.AnimationsIdle2,
        ResourceManager.AnimationsList.AnimationsClapping,
        ResourceManager.AnimationsList.AnimationsDancingMaraschino,
        ResourceManager.AnimationsList.AnimationsTalking1,
    ];

    private Scene scene = null!;

    [GlobalSetup(Target = nameof(AnimatedFrame))]
    public void SetupAnimated()
    {
        string assets = GameBoot.FindAssets(null) ?? throw new DirectoryNotFoundException("assets");
        (scene, _) = GameBoot.Start(assets, null);
        Screen.SetSize(1080, 1920);
        for (int i = 0; i < 30 && MainSystem.Singleton?.CurrentLevel is null; i++) scene.Tick(1f / 60f);
        GameObject template = Resources.Load<GameObject>("Lab/Prefabs/Character") ?? throw new InvalidOperationException("character");
        for (int i = 0; i < CHARACTERS; i++)
        {
            GameObject character = EngineObject.Instantiate(template);
            character.transform.position = new Vector3(-4.5f + i, 0f, 0f);
            character.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
            character.GetComponent<AnimationPlayer>()!.Play(Clips[i % Clips.Length]);
        }

        for (int i = 0; i < 120; i++) scene.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark]
    public void AnimatedFrame() => scene.Tick(1f / 60f);
}
