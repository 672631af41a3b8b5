namespace GumLab.Engine;

/// <summary>
/// One run of the engine: the values of every piece of class-wide state (<see cref="ClassState{T}"/>) from the start
/// of a game, a test or a benchmark to its end, and the scene it plays. Runs never share a value, so runs that
/// follow each other start clean and runs on different threads (tests in parallel) stay apart.
/// <para>
/// The current run belongs to the flow of control: <see cref="Begin"/> makes a run current for the code that called
/// it and for everything that code calls or awaits afterwards; code that asks before any run began gets a fresh
/// one. While a scene runs a frame, its run is also entered on the thread (<see cref="Enter"/>), which makes the
/// lookups of the frame's code the cheapest.
/// </para>
/// </summary>
public sealed class EngineRun : IDisposable
{
    [ThreadStatic] private static EngineRun? entered;
    private static readonly AsyncLocal<EngineRun?> Flowing = new();

    private object?[] slots;
    private int claimed;

    private EngineRun()
    {
        slots = new object?[Math.Max(16, ClassStateRegistry.Count + 8)];
        StartedAt = DateTime.Now;
    }

    /// <summary>The run of this flow of control (one is begun when none is).</summary>
    public static EngineRun Current => entered ?? FlowingOrNew();

    /// <summary>Begins a fresh run and makes it current for the calling flow of control.</summary>
    public static EngineRun Begin()
    {
        var run = new EngineRun();
        Flowing.Value = run;
        return run;
    }

    /// <summary>The local wall-clock time when the run began (the one reading of the wall clock in the engine).</summary>
    public DateTime StartedAt { get; set; }

    /// <summary>The scene this run plays (the last one made in it), if any.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>True once a scene was made in this run; a further scene begins a run of its own.</summary>
    public bool HasHadScene => Volatile.Read(ref claimed) != 0;

    public bool IsEnded { get; private set; }

    /// <summary>Makes this run current on the calling thread until the returned scope is disposed.</summary>
    public EnteredScope Enter()
    {
        EngineRun? previous = entered;
        entered = this;
        return new EnteredScope(previous);
    }

    /// <summary>Makes this run current for the calling flow of control again (after code of another run ran in it).</summary>
    public void Resume()
    {
        if (IsEnded) throw new InvalidOperationException("This run has ended.");
        Flowing.Value = this;
    }

    /// <summary>Ends the run: its values that hold resources (open files) are disposed, newest first.</summary>
    public void End()
    {
        if (IsEnded) return;
        IsEnded = true;
        for (int i = slots.Length - 1; i >= 0; i--)
        {
            if (slots[i] is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    Console.Error.WriteLine("[warning] while ending a run: " + e.Message);
                }
            }
        }

        Array.Clear(slots);
        if (ReferenceEquals(Flowing.Value, this)) Flowing.Value = null;
        if (ReferenceEquals(entered, this)) entered = null;
    }

    public void Dispose() => End();

    internal object? Slot(int index) => index < slots.Length ? slots[index] : null;

    internal void SetSlot(int index, object value)
    {
        if (IsEnded) throw new InvalidOperationException("This run has ended; begin a new one.");
        if (index >= slots.Length) Array.Resize(ref slots, Math.Max(index + 1, slots.Length * 2));
        slots[index] = value;
    }

    /// <summary>Makes <paramref name="scene"/> this run's, unless a scene was made in it already (perhaps on another thread).</summary>
    internal bool TryAttach(Scene scene)
    {
        if (Interlocked.CompareExchange(ref claimed, 1, 0) != 0) return false;
        Scene = scene;
        return true;
    }

    internal void Detach(Scene scene)
    {
        if (ReferenceEquals(Scene, scene)) Scene = null;
    }

    private static EngineRun FlowingOrNew()
    {
        EngineRun? run = Flowing.Value;
        return run is { IsEnded: false } ? run : Begin();
    }

    /// <summary>Leaves an entered run (see <see cref="Enter"/>).</summary>
    public readonly struct EnteredScope : IDisposable
    {
        private readonly EngineRun? previous;

        internal EnteredScope(EngineRun? previous) => this.previous = previous;

        public void Dispose() => entered = previous;
    }
}
