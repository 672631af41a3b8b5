using GumLab.Boot;
using GumLab.Engine.Data;
using Tessaron;

namespace GumLab.Game.Tests.TestKit;

/// <summary>A fresh game scene with a running main system, a recording sound player and an empty level.</summary>
internal sealed class MainSystemRig
{
    public const float Dt = 1f / 60f;

    private MainSystemRig(Scene scene, MainSystem main, SoundRequestRecorder sound)
    {
        Scene = scene;
        Main = main;
        Sound = sound;
    }

    public Scene Scene { get; }

    public MainSystem Main { get; }

    public SoundRequestRecorder Sound { get; }

    /// <summary>The repository's assets folder.</summary>
    public static string AssetsRoot
    {
        get
        {
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "assets");
                if (File.Exists(Path.Combine(candidate, "Main.yaml"))) return candidate;
            }

            throw new DirectoryNotFoundException("assets folder not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Resets the game's statics, points resources at the repository's assets and starts a main system.</summary>
    public static MainSystemRig Create()
    {
        var scene = new Scene();
        PrepareStatics();
        var root = new GameObject("Main");
        root.AddComponent<CoroutioneManager>();
        MainSystem main = root.AddComponent<MainSystem>();
        root.AddComponent<IdleScreenInput>();
        SoundRequestRecorder sound = root.AddComponent<SoundRequestRecorder>();
        var level = new GameObject("Level");
        level.transform.SetParent(root.transform, false);
        level.AddComponent<LocalLevel>();
        bool quiet = Debug.WriteToStandardError;
        Debug.WriteToStandardError = false;
        // The level load is an async routine: a test that ended while it still waits would never finish.
        for (int i = 0; i < 30 && main.CurrentLevel is null; i++) scene.Tick(Dt);
        Debug.WriteToStandardError = quiet;
        Assert.NotNull(main.CurrentLevel);
        Assert.Same(main, MainSystem.Singleton);
        sound.Requests.Clear();
        return new MainSystemRig(scene, main, sound);
    }

    public static void PrepareStatics()
    {
        TypeRegistry.RegisterAssembly(typeof(GumManager).Assembly);
        GameBoot.ResetStatics();
        SettingsStore.UseMemoryOnly();
        Resources.Root = AssetsRoot;
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.Tick(Dt);
    }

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
