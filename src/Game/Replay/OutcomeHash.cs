namespace GumLab.Replay;

/// <summary>
/// A fingerprint of where everything ended up: the positions of all rigid bodies of a scene (active or not, in
/// hierarchy order), rounded to whole millimetres, folded into a 64-bit FNV-1a hash. The same game played the same
/// way gives the same value in every run; the rounding keeps it from depending on the last bits of a float.
/// </summary>
public static class OutcomeHash
{
    /// <summary>Positions are rounded to this many units per metre.</summary>
    public const float UNITS_PER_METRE = 1000f;

    private const ulong OFFSET_BASIS = 14695981039346656037UL;
    private const ulong PRIME = 1099511628211UL;

    /// <summary>The hash of every body of <paramref name="scene"/> (call inside the scene's run).</summary>
    public static ulong Of(Scene scene)
    {
        var bodies = new List<Rigidbody>();
        var found = new List<Rigidbody>();
        foreach (GameObject root in scene.RootObjects)
        {
            root.GetComponentsInChildren(true, found);
            bodies.AddRange(found);
        }

        ulong hash = OFFSET_BASIS;
        hash = Add(hash, bodies.Count);
        foreach (Rigidbody body in bodies)
        {
            Vector3 p = body.transform.position;
            hash = Add(hash, Round(p.X));
            hash = Add(hash, Round(p.Y));
            hash = Add(hash, Round(p.Z));
        }

        return hash;
    }

    /// <summary>The printed form: 16 hexadecimal digits.</summary>
    public static string Format(ulong hash) => hash.ToString("X16", System.Globalization.CultureInfo.InvariantCulture);

    private static long Round(float metres) => (long)MathF.Round(metres * UNITS_PER_METRE, MidpointRounding.AwayFromZero);

    private static ulong Add(ulong hash, long value)
    {
        ulong v = unchecked((ulong)value);
        for (int i = 0; i < 8; i++)
        {
            hash ^= (v >> (i * 8)) & 0xFF;
            hash = unchecked(hash * PRIME);
        }

        return hash;
    }
}
