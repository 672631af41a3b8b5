using System.Runtime.InteropServices;

namespace GumLab.Engine;

/// <summary>
/// Whether two values are the same bit for bit (every float with the same bits: 0 and -0 differ, a NaN equals itself):
/// the test for "nothing it is worked out from has changed", where an answer kept from before must be exactly the one
/// working it out again would give.
/// </summary>
internal static class BitEquality
{
    public static bool Same<T>(in T a, in T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));
}
