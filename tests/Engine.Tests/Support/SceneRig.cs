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
