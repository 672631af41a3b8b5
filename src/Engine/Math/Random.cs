using System.Numerics;
using System.Runtime.CompilerServices;

namespace GumLab.Engine;

/// <summary>
/// The engine's global random source: xorshift128 with a four-word state that can be read and restored.
/// </summary>
public static class Random
{
    /// <summary>The complete generator state.</summary>
    public struct State : IEquatable<State>
    {
        public uint s0;
        public uint s1;
        public uint s2;
        public uint s3;

        public readonly bool Equals(State other) => s0 == other.s0 && s1 == other.s1 && s2 == other.s2 && s3 == other.s3;
        public override readonly bool Equals(object? obj) => obj is State s && Equals(s);
        public override readonly int GetHashCode() => HashCode.Combine(s0, s1, s2, s3);
        public static bool operator ==(State a, State b) => a.Equals(b);
        public static bool operator !=(State a, State b) => !a.Equals(b);
    }

    private static readonly ClassState<StrongBox<State>> Current = new(static () => new StrongBox<State>(Seeded(0x12345678)));

    public static State state
    {
        get => Current.Value.Value;
        set => Current.Value.Value = value;
    }

    public static void InitState(int initial) => Current.Value.Value = Seeded(initial);

    /// <summary>The state <see cref="InitState"/> sets for <paramref name="initial"/>, without touching the run's generator.</summary>
    public static State StateFor(int initial) => Seeded(initial);

    internal static State Seeded(int initial)
    {
        // Spread the initial value over the four words with the usual multiplicative recurrence; the state never ends up all zero.
        uint s = unchecked((uint)initial);
        var st = new State { s0 = s };
        st.s1 = unchecked(st.s0 * 1812433253u + 1u);
        st.s2 = unchecked(st.s1 * 1812433253u + 1u);
        st.s3 = unchecked(st.s2 * 1812433253u + 1u);
        return st;
    }

    internal static uint NextUInt()
    {
        ref State current = ref Current.Value.Value;
        uint t = current.s0;
        t ^= t << 11;
        t ^= t >> 8;
        current.s0 = current.s1;
        current.s1 = current.s2;
        current.s2 = current.s3;
        current.s3 = current.s3 ^ (current.s3 >> 19) ^ t ^ (t >> 8);
        return current.s3;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => (NextUInt() & 0x7FFFFFu) / 8388607f;

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (maxInclusive - minInclusive) * value;

    /// <summary>An integer in [min, max): the maximum is never drawn; equal bounds give the minimum.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (minInclusive == maxExclusive) return minInclusive;
        if (minInclusive < maxExclusive)
        {
            ulong span = (ulong)((long)maxExclusive - minInclusive);
            return (int)(minInclusive + (long)(NextUInt() % span));
        }

        ulong back = (ulong)((long)minInclusive - maxExclusive);
        return (int)(minInclusive - (long)(NextUInt() % back));
    }

    /// <summary>A point drawn uniformly from the ball of radius 1.</summary>
    public static Vector3 insideUnitSphere
    {
        get
        {
            float z = value * 2f - 1f;
            float angle = value * MathF.PI * 2f;
            float ring = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            float radius = MathF.Cbrt(value);
            return new Vector3(ring * MathF.Cos(angle), ring * MathF.Sin(angle), z) * radius;
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            Vector3 p = insideUnitSphere;
            return p.LengthSquared() > 1e-8f ? Vector3.Normalize(p) : Vector3.UnitY;
        }
    }

    public static Vector2 insideUnitCircle
    {
        get
        {
            float angle = value * MathF.PI * 2f;
            float radius = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
    }
}
