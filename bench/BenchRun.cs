namespace GumLab.Bench;

/// <summary>A run of its own, entered on this thread until disposed: for a benchmark that builds a scene without a host.</summary>
internal sealed class BenchRun : IDisposable
{
    private readonly EngineRun.EnteredScope entered;

    public BenchRun()
    {
        Run = new EngineRun();
        entered = Run.Enter();
    }

    public EngineRun Run { get; }

    public void Dispose()
    {
        entered.Dispose();
        Run.End();
    }
}
