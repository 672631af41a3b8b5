using GumLab.Engine.Data;
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.TestKit;

/// <summary>
/// A game on the repository's assets with a scene built in code: a running main system, a recording sound player
/// and an empty level. It runs on the one game rig (<see cref="GameFixture"/>).
/// </summary>
internal sealed class MainSystemRig : IDisposable
{
    public const float Dt = GameFixture.FRAME;

    private MainSystemRig(GameFixture game, MainSystem main, SoundRequestRecorder sound)
    {
        Game = game;
        Main = main;
        Sound = sound;
    }

    public GameFixture Game { get; }

    public Scene Scene => Game.Scene;

    public MainSystem Main { get; }

    public SoundRequestRecorder Sound { get; }

    /// <summary>The repository's assets folder.</summary>
    public static string AssetsRoot => GameFixture.RepoAssets;

    /// <summary>Starts a game with an empty scene on the repository's assets and builds a main system into it.</summary>
    public static MainSystemRig Create()
    {
        var game = new GameFixture(AssetsRoot, scene: null, quiet: true);
        var root = new GameObject("Main");
        root.AddComponent<CoroutioneManager>();
        MainSystem main = root.AddComponent<MainSystem>();
        root.AddComponent<IdleScreenInput>();
        SoundRequestRecorder sound = root.AddComponent<SoundRequestRecorder>();
        var level = new GameObject("Level");
        level.transform.SetParent(root.transform, false);
        level.AddComponent<LocalLevel>();
        // The level load is an async routine: a test that ended while it still waits would never finish.
        game.StepUntil(() => main.CurrentLevel is not null, 30);
        Debug.WriteToStandardError = true;
        Assert.Same(main, MainSystem.Singleton);
        sound.Requests.Clear();
        return new MainSystemRig(game, main, sound);
    }

    /// <summary>Points the current run's resources at the repository's assets (for tests that only load data).</summary>
    public static void UseRepoAssets()
    {
        TypeRegistry.RegisterAssembly(typeof(GumManager).Assembly);
        Resources.Root = AssetsRoot;
    }

    public void Step(int frames = 1) => Game.Step(frames);

    public void Dispose() => Game.Dispose();

    /// <summary>Sets a data field of a component as scene data would.</summary>
    public static void SetField(Component component, string name, object? value)
    {
        Assert.True(FieldTable.TryGet(component.GetType(), name, out MemberBinding binding), $"{component.GetType().Name} has no field {name}");
        binding.Set(component, value);
    }

    public static T? GetField<T>(Component component, string name)
    {
        Assert.True(FieldTable.TryGet(component.GetType(), name, out MemberBinding binding), $"{component.GetType().Name} has no field {name}");
        return (T?)binding.Get(component);
    }
}
