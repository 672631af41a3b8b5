using GumLab.Boot;
using GumLab.Engine.Data;
using Tessaron;

namespace GumLab.Game.Tests.Support;

/// <summary>A game scene built from the test assets, stepped in fixed 1/60 s frames.</summary>
public sealed class GameFixture : IDisposable
{
    public const float FRAME = 1f / 60f;

    public static string FixtureAssets => Path.Combine(AppContext.BaseDirectory, "Fixtures", "assets");

    /// <summary>The repository's own assets folder.</summary>
    public static string RepoAssets => GameBoot.FindAssets(null) ?? throw new DirectoryNotFoundException("repository assets not found");

    public readonly List<(LogType type, string message)> Logs = new();

    public GameFixture(string? assets = null, string scene = "Main", Action<GameObject>? beforeStart = null, bool keepSettings = false)
    {
        TypeRegistry.RegisterAssembly(typeof(GameFixture).Assembly);
        HookRecorder.Log.Clear();
        Application.logMessageReceived += OnLog;
        if (!keepSettings) SettingsStore.UseMemoryOnly();
        Screen.SetSize(1080, 1920);
        string root = assets ?? FixtureAssets;
        GameBoot.ResetStatics();
        Resources.Root = root;
        Scene = new Scene("Test");
        Root = Resources.InstantiateScene(scene);
        beforeStart?.Invoke(Root);
    }

    public Scene Scene { get; }

    public GameObject Root { get; }

    public MainSystem Main => Root.GetComponent<MainSystem>()!;

    public RecordingSoundPlayer? Sounds => Root.GetComponent<RecordingSoundPlayer>();

    public RecordingInterstitialPlayer? Interstitials => Root.GetComponent<RecordingInterstitialPlayer>();

    public LocalLevel? Level => Main.CurrentLevel as LocalLevel;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.Tick(FRAME);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Scene.Tick(FRAME);
        }

        throw new Xunit.Sdk.XunitException($"condition not met within {maxFrames} frames");
    }

    /// <summary>Steps until a level is loaded and started.</summary>
    public LocalLevel WaitForLevel(int maxFrames = 60)
    {
        StepUntil(() => Level is { } l && l.MainSystem is not null && l.Exists(), maxFrames);
        return Level!;
    }

    /// <summary>Raises the current level's condition and waits for the next level.</summary>
    public LocalLevel CompleteLevel(int maxFrames = 600)
    {
        LocalLevel current = WaitForLevel();
        current.GetComponent<TestCondition>()!.Raise();
        StepUntil(() => Level is { } l && l != current && l.Exists() && l.MainSystem is not null, maxFrames);
        return Level!;
    }

    /// <summary>Steps until a level other than <paramref name="previous"/> has started.</summary>
    public LocalLevel WaitForLevelReplacing(LocalLevel previous, int maxFrames = 600)
    {
        StepUntil(() => Level is { } l && l != previous && l.Exists() && l.MainSystem is not null, maxFrames);
        return Level!;
    }

    private void OnLog(string condition, string stackTrace, LogType type) => Logs.Add((type, condition));

    public IEnumerable<string> Errors => Logs.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.message);

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        Scene.Dispose();
        Time.timeScale = 1f;
    }
}
