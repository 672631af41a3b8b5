namespace GumLab.Engine;

/// <summary>
/// One run of the engine: the values of every piece of class-wide state (<see cref="ClassState{T}"/>) from the start
/// of a game, a test or a benchmark to its end, and the scene it plays. Runs never share a value, so runs that
/// follow each other start clean and runs on different threads (tests in parallel) stay apart.
/// <para>
/// The current run is always the one entered on the calling thread (<see cref="Enter"/>), never guessed: class-wide
/// state read or written outside an entered run throws, and so does it on a thread the run was not entered on
/// (background work hands what it needs over before it starts and posts its results back through the
/// <see cref="MainThreadQueue"/>). A scene enters its run for each frame; a host enters its own for each of its
/// members; a test enters the run of its rig.
/// </para>
/// </summary>
public sealed class EngineRun : IDisposable
{
    [ThreadStatic] private static EngineRun? entered;

    private object?[] slots;
    private bool ending;

    /// <summary>A fresh run (every piece of class-wide state at its defaults). It is current only where entered.</summary>
    public EngineRun()
    {
        slots = new object?[Math.Max(16, ClassStateRegistry.Count + 8)];
        StartedAt = DateTime.Now;
    }

    /// <summary>The run entered on this thread; throws when none is (see <see cref="Enter"/>).</summary>
    public static EngineRun Current => entered ?? throw NotEntered();

    /// <summary>True while a run is entered on this thread.</summary>
    public static bool IsAnyEntered => entered is not null;

    /// <summary>The local wall-clock time when the run began (the one reading of the wall clock in the engine).</summary>
    public DateTime StartedAt { get; set; }

    /// <summary>The scene this run plays, while it is not disposed.</summary>
    public Scene? Scene { get; private set; }

    private string? sceneName;

    public bool IsEnded { get; private set; }

    /// <summary>True while this run is the one entered on the calling thread.</summary>
    public bool IsEntered => ReferenceEquals(entered, this);

    /// <summary>
    /// Makes this run current on the calling thread until the returned scope is disposed (scopes nest; leaving one
    /// makes the run entered before it current again).
    /// </summary>
    public EnteredScope Enter()
    {
        if (IsEnded) throw new InvalidOperationException("This run has ended; make a new EngineRun and enter that one.");
        EngineRun? previous = entered;
        entered = this;
        return new EnteredScope(previous);
    }

    /// <summary>
    /// Ends the run: its values that hold resources (open files) are disposed, newest first, with the run entered (what
    /// they do as they close belongs to it); afterwards it can be entered no more.
    /// </summary>
    public void End()
    {
        if (IsEnded || ending) return;
        ending = true;
        EngineRun? previous = entered;
        entered = this;
        try
        {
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
        }
        finally
        {
            entered = previous;
            IsEnded = true;
            Array.Clear(slots);
        }
    }

    public void Dispose() => End();

    // An ended run's slots are cleared, so a read there finds nothing and the value it would make cannot be kept (SetSlot).
    internal object? Slot(int index) => index < slots.Length ? slots[index] : null;

    internal void SetSlot(int index, object value)
    {
        if (IsEnded) throw Ended();
        if (index >= slots.Length) Array.Resize(ref slots, Math.Max(index + 1, slots.Length * 2));
        slots[index] = value;
    }

    /// <summary>Makes <paramref name="scene"/> this run's; a run plays one scene.</summary>
    internal void Attach(Scene scene)
    {
        if (sceneName is not null)
            throw new InvalidOperationException(
                $"This run has played the scene '{sceneName}' already; a run plays one scene. Make a new EngineRun, enter it, and make the scene '{scene.Name}' there.");
        sceneName = scene.Name;
        Scene = scene;
    }

    internal void Detach(Scene scene)
    {
        if (ReferenceEquals(Scene, scene)) Scene = null;
    }

    private static InvalidOperationException NotEntered() => new(
        "No engine run is entered on this thread. Class-wide engine state (the clock, input, physics, resources, settings, " +
        "the game's singletons) belongs to a run: enter one first with 'using (run.Enter())' - a GameHost's members enter its " +
        "own run, scene.Run or host.Run is the run to enter, a test enters its rig. Work on another thread must not touch " +
        "engine state: give it what it needs before it starts and post results back with MainThreadQueue.");

    private static ObjectDisposedException Ended() => new(nameof(EngineRun), "This run has ended; make a new EngineRun and enter that one.");

    /// <summary>Leaves an entered run (see <see cref="Enter"/>).</summary>
    public readonly struct EnteredScope : IDisposable
    {
        private readonly EngineRun? previous;

        internal EnteredScope(EngineRun? previous) => this.previous = previous;

        public void Dispose() => entered = previous;
    }
}
