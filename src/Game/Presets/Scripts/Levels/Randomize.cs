using System.Runtime.CompilerServices;
using EngineRandom = GumLab.Engine.Random;

namespace Tessaron;

/// <summary>
/// A seeded random source of its own: each draw swaps its state into the engine's generator and back, so it
/// yields the same sequence for the same initial value and never disturbs the global sequence.
/// </summary>
public sealed class Randomize
{
    private static readonly ClassState<StrongBox<Randomize?>> instance = new(static () => new StrongBox<Randomize?>());

    private EngineRandom.State state;

    public Randomize(int initial)
    {
        EngineRandom.State saved = EngineRandom.state;
        EngineRandom.InitState(initial);
        state = EngineRandom.state;
        EngineRandom.state = saved;
    }

    /// <summary>Seeded with the low 32 bits of the local date-time's tick count.</summary>
    public Randomize()
        : this(unchecked((int)Time.localNow.Ticks))
    {
    }

    public static Randomize Singleton => instance.Value.Value ??= new Randomize();

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => Next();

    public float Next()
    {
        EngineRandom.State saved = Enter();
        float v = EngineRandom.value;
        Leave(saved);
        return v;
    }

    /// <summary>A float in [minimum, maximum], both ends included.</summary>
    public float Next(float minimum, float maximum)
    {
        EngineRandom.State saved = Enter();
        float v = EngineRandom.Range(minimum, maximum);
        Leave(saved);
        return v;
    }

    /// <summary>An integer with minimum &lt;= value &lt; maximum; equal bounds give the minimum.</summary>
    public int Next(int minimum, int maximum)
    {
        EngineRandom.State saved = Enter();
        int v = EngineRandom.Range(minimum, maximum);
        Leave(saved);
        return v;
    }

    /// <summary>Puts this source's state into the engine's generator and returns the state it replaced.</summary>
    private EngineRandom.State Enter()
    {
        EngineRandom.State saved = EngineRandom.state;
        EngineRandom.state = state;
        return saved;
    }

    /// <summary>Keeps the generator's advanced state as this source's and gives the engine its own back.</summary>
    private void Leave(EngineRandom.State saved)
    {
        state = EngineRandom.state;
        EngineRandom.state = saved;
    }

    /// <summary>Any 32-bit integer except the largest.</summary>
    public int NextMaximum() => Next(int.MinValue, int.MaxValue);
}
