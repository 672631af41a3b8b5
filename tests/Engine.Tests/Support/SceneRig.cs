using System.Reflection;
using Xunit.Sdk;

namespace GumLab.Engine.Tests;

/// <summary>
/// The one rig of the engine tests: a run of its own with its scene, entered on the test's thread from the moment it
/// is made until it is disposed, stepped in fixed 1/60 s frames. Class-wide settings a test wants before the scene
/// exists go in <c>prepare</c>.
/// </summary>
public sealed class SceneRig : IDisposable
{
    public const float FRAME = 1f / 60f;

    private readonly EngineRun.EnteredScope entered;
    private bool disposed;

    public SceneRig(string name = "Scene", Action? prepare = null)
    {
        Run = new EngineRun();
        entered = Run.Enter();
        try
        {
            prepare?.Invoke();
            Scene = new Scene(name);
        }
        catch
        {
            entered.Dispose();
            Run.End();
            throw;
        }

        LiveRigs.Add(this);
    }

    public EngineRun Run { get; }

    public Scene Scene { get; }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FRAME"/>.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.Tick(FRAME);
    }

    /// <summary>Runs fixed frames until <paramref name="condition"/> holds and returns how many it took; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int frames = 0; frames < maxFrames; frames++)
        {
            if (condition()) return frames;
            Step();
        }

        Assert.True(condition(), $"condition not met within {maxFrames} frames");
        return maxFrames;
    }

    /// <summary>Disposes the scene, leaves the run and ends it.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        LiveRigs.Remove(this);
        try
        {
            Scene.Dispose();
        }
        finally
        {
            entered.Dispose();
            Run.End();
        }
    }
}

/// <summary>
/// The rigs alive on this thread (each holds its run entered). A rig a test makes and does not dispose is disposed
/// when the test ends (<see cref="DisposeLeftRigsAttribute"/>), so that its run never stays entered for the next test
/// on the thread.
/// </summary>
public static class LiveRigs
{
    [ThreadStatic] private static List<IDisposable>? live;

    private static List<IDisposable> Live => live ??= new List<IDisposable>();

    public static int Count => live?.Count ?? 0;

    public static void Add(IDisposable rig) => Live.Add(rig);

    public static void Remove(IDisposable rig) => live?.Remove(rig);

    /// <summary>Disposes, newest first, the rigs made after the first <paramref name="keep"/> and still alive.</summary>
    public static void DisposeAfter(int keep)
    {
        while (Count > keep) Live[^1].Dispose();
    }
}

/// <summary>Disposes the rigs a test made in its body and left undisposed (the test class's own rigs are its to dispose).</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class DisposeLeftRigsAttribute : BeforeAfterTestAttribute
{
    [ThreadStatic] private static int atStart;

    public override void Before(MethodInfo methodUnderTest) => atStart = LiveRigs.Count;

    public override void After(MethodInfo methodUnderTest) => LiveRigs.DisposeAfter(atStart);
}
