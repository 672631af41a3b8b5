using BenchmarkDotNet.Attributes;
using GumLab.Hosting;
using Tessaron;

namespace GumLab.Bench;

/// <summary>
/// One game frame (physics, animation, game code), single-threaded, of a level built from the shipped prefabs: three
/// bombs, a generator and seven conductor posts arcing to each other in a chain (eight conductors, seven arcs), a
/// field of 30 wave pieces and three animated characters, in the stage. Steady state: everything has settled, the
/// arcs crackle every frame, the bombs wait.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
public class GimmickLevelBenchmark
{
    public const int BOMBS = 3;
    public const int POSTS = 7;
    public const int CHARACTERS = 3;
    public const int SETTLE_FRAMES = 600;

    private GameHost? host;

    public GameHost Host => host ?? throw new InvalidOperationException("not built");

    /// <summary>The level, placed in the main scene before its first frame, so the main system plays it.</summary>
    public static GameHost Build()
    {
        GameHost game = GameHost.Start(new GameHostOptions
        {
            LogToStandardError = false,
            BeforeFirstFrame = static started => Place(started.Root!),
        });
        game.StepUntil(() => game.Level is not null, 60);
        for (int i = 0; i < SETTLE_FRAMES; i++) game.Step();
        return game;
    }

    private static GameObject Spawn(string prefab, Transform parent, Vector3 position, float yaw = 0f)
    {
        GameObject template = Resources.Load<GameObject>(prefab) ?? throw new InvalidOperationException($"no prefab {prefab}");
        GameObject copy = EngineObject.Instantiate(template, parent);
        copy.transform.SetPositionAndRotation(position, Quaternion.Euler(0f, yaw, 0f));
        return copy;
    }

    private static void Place(GameObject main)
    {
        var level = new GameObject("BenchLevel");
        level.transform.SetParent(main.transform, false);
        level.AddComponent<LocalLevel>();
        Transform t = level.transform;
        Spawn("Lab/Prefabs/Stage", t, Vector3.Zero);
        Spawn("Lab/Prefabs/GumTool", t, Vector3.Zero);
        for (int i = 0; i < BOMBS; i++) Spawn("Lab/Prefabs/Bomb", t, new Vector3(-2.2f + i * 2.2f, 0.42f, -5f));

        // A chain along the back: each post's ball is 1.9 m from the next, inside its 2.2 m reach.
        Spawn("Lab/Prefabs/Generator", t, new Vector3(-2.6f, 0f, 1.6f));
        for (int i = 0; i < POSTS; i++)
        {
            GameObject post = Spawn("Lab/Prefabs/ConductorPost", t, new Vector3(-2.6f + 0.75f * (i + 1), 0f, 1.6f - (i % 2) * 1.6f));
            post.transform.localScale = new Vector3(1.25f, 1.25f, 1.25f);
        }

        Spawn("Lab/Prefabs/WaveField", t, new Vector3(0f, 0f, -2.6f));
        string[] characters = ["Lab/Prefabs/Character", "Lab/Prefabs/CharacterYellow", "Lab/Prefabs/CharacterGreen"];
        for (int i = 0; i < CHARACTERS; i++) Spawn(characters[i], t, new Vector3(-1.6f + i * 1.6f, 0f, 0.6f), 180f);
    }

    /// <summary>The arcs alive now.</summary>
    public static int LiveArcs(GameHost game) => game.Level!.GetComponentsInChildren<Lightning>().Count(a => a.isActiveAndEnabled);

    [GlobalSetup]
    public void Setup() => host = Build();

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void GameFrame() => host!.Step();
}
