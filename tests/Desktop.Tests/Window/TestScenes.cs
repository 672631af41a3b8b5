using GumLab.Replay;
using GumLab.Desktop.Input;
using GumLab.Engine.Data;
using Utilities;

namespace GumLab.Desktop.Tests.Window;

/// <summary>Builds the fixture scenes and steps them in the window.</summary>
internal static class TestScenes
{
    public const float FRAME = 1f / 60f;

    public static string FixtureRoot => Path.Combine(AppContext.BaseDirectory, "Fixtures");

    /// <summary>
    /// A fresh scene in a run of its own (entered on this thread until the rig is disposed) built from the fixture
    /// <paramref name="path"/>, shown by <paramref name="host"/>.
    /// </summary>
    public static (SceneRig rig, GameObject root) Load(WindowHost host, string path = "RenderScene")
    {
        TypeRegistry.RegisterAssembly(typeof(ShadowCaster).Assembly);
        var rig = new SceneRig("Test");
        host.ServeCurrentRun();
        Resources.Root = FixtureRoot;
        GameObject root = Resources.InstantiateScene(path);
        return (rig, root);
    }

    /// <summary>One frame as the host runs it: input, tick, render, present.</summary>
    public static void Frame(WindowHost host, Scene scene, IPointerDevice? device = null)
    {
        host.BeginFrame(device);
        scene.Tick(FRAME);
        host.Render(scene);
        host.Present();
    }

    public static void Frames(WindowHost host, Scene scene, int count, IPointerDevice? device = null)
    {
        for (int i = 0; i < count; i++) Frame(host, scene, device);
    }

    public static T Find<T>(GameObject root, string path) where T : Component =>
        (root.transform.Find(path) ?? throw new InvalidOperationException($"no '{path}' in the fixture")).GetComponent<T>()
        ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{path}'");
}
