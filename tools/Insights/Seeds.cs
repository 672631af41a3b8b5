namespace GumLab.Insights;

/// <summary>Seeds derived from seeds, the same in every process (unlike <see cref="HashCode"/>, which is salted per process).</summary>
public static class Seeds
{
    /// <summary>A seed for the pair (<paramref name="a"/>, <paramref name="b"/>): a multiplicative hash of both, kept non-negative.</summary>
    public static int Mix(int a, int b)
    {
        unchecked
        {
            uint h = ((uint)a * 2654435761u) ^ (((uint)b + 0x9E3779B9u) * 2246822519u);
            h ^= h >> 15;
            h *= 2246822519u;
            h ^= h >> 13;
            return (int)(h & 0x7FFFFFFF);
        }
    }
}
