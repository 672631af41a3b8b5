using System.Runtime.CompilerServices;

namespace GumLab.Engine;

/// <summary>
/// One piece of class-wide state (the clock, the input, the settings store, a game singleton), registered once per
/// holder. Every <see cref="EngineRun"/> keeps its own value of each registered piece, made from the defaults the
/// first time the run asks for it, so a new run never sees what an earlier one left behind and two runs on
/// different threads never share it. A holder keeps its state in a field of this type instead of a static field:
/// <code>private static readonly ClassState&lt;Statics&gt; state = new(static () => new Statics());</code>
/// </summary>
public sealed class ClassState<T> : IClassState where T : class
{
    private readonly Func<T> create;

    public ClassState(Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        this.create = create;
        Index = ClassStateRegistry.Register(this);
    }

    internal int Index { get; }

    /// <summary>The value of the current run (<see cref="EngineRun.Current"/>).</summary>
    public T Value
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => In(EngineRun.Current);
    }

    /// <summary>The value of <paramref name="run"/>, made on first use.</summary>
    public T In(EngineRun run)
    {
        object? value = run.Slot(Index);
        if (value is not null) return Unsafe.As<T>(value);
        T made = create();
        run.SetSlot(Index, made);
        return made;
    }

    public Type ValueType => typeof(T);
}

/// <summary>What the registry knows of a piece of class-wide state.</summary>
public interface IClassState
{
    Type ValueType { get; }
}

/// <summary>The registry of every piece of class-wide state: one slot per registration, in registration order.</summary>
public static class ClassStateRegistry
{
    private static readonly object Gate = new();
    private static readonly List<IClassState> Registered = new();

    /// <summary>The pieces registered so far (a holder registers when its class is first used).</summary>
    public static IReadOnlyList<IClassState> All
    {
        get
        {
            lock (Gate) return Registered.ToArray();
        }
    }

    internal static int Count
    {
        get
        {
            lock (Gate) return Registered.Count;
        }
    }

    internal static int Register(IClassState state)
    {
        lock (Gate)
        {
            Registered.Add(state);
            return Registered.Count - 1;
        }
    }
}
