/*
 * Finds the unit cell that holds a point, hashes its four corners through a permutation table to
 * pick a gradient for each, and blends their contributions with Fade weights. The table is built
 * once, when the type is initialised, and only read after that. The pattern repeats every 256
 * units on each axis.
 */
namespace GumLab.Engine;

/// <summary>Improved Perlin noise in 2D with a fixed permutation, so the same inputs always give the same value.</summary>
internal static class PerlinNoiseGenerator
{
    private static readonly byte[] Permutation = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        var p = new byte[512];
        var order = new byte[256];
        for (int i = 0; i < 256; i++) order[i] = (byte)i;
        // A fixed shuffle (xorshift) keeps the table stable across runs and machines.
        uint s = 2463534242u;
        for (int i = 255; i > 0; i--)
        {
            s ^= s << 13;
            s ^= s >> 17;
            s ^= s << 5;
            // j falls in 0..i, so an element may stay in place.
            int j = (int)(s % (uint)(i + 1));
            (order[i], order[j]) = (order[j], order[i]);
        }

        // The order is stored twice so that p[xi] + yi + 1, at most 511, needs no wrapping.
        for (int i = 0; i < 512; i++) p[i] = order[i & 255];
        return p;
    }

    /// <summary>
    /// Zero slope at 0 and 1 hides the seams between cells.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    public static float Sample(float x, float y)
    {
        float fx = MathF.Floor(x);
        float fy = MathF.Floor(y);
        // The mask also wraps negative cells: -1 becomes 255.
        int xi = (int)fx & 255;
        int yi = (int)fy & 255;
        float xf = x - fx;
        float yf = y - fy;
        float u = Fade(xf);
        float v = Fade(yf);
        byte[] p = Permutation;
        int aa = p[p[xi] + yi];
        int ab = p[p[xi] + yi + 1];
        int ba = p[p[xi + 1] + yi];
        int bb = p[p[xi + 1] + yi + 1];
        float x1 = Mathf.LerpUnclamped(Grad(aa, xf, yf), Grad(ba, xf - 1f, yf), u);
        float x2 = Mathf.LerpUnclamped(Grad(ab, xf, yf - 1f), Grad(bb, xf - 1f, yf - 1f), u);
        float n = Mathf.LerpUnclamped(x1, x2, v); // about [-1, 1]
        // At whole coordinates n is 0, so the result is 0.5.
        return Mathf.Clamp01((n + 1f) * 0.5f);
    }
}
