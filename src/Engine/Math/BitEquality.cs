using System.Numerics;
using Jitter2.LinearMath;

namespace GumLab.Engine;

/// <summary>
/// Whether two values are the same bit for bit (every float with the same bits: 0 and -0 differ, a NaN equals itself):
/// the test for "nothing it is worked out from has changed", where an answer kept from before must be exactly the one
/// working it out again would give. Spelled out per type: these sit on the step's hot paths.
/// </summary>
internal static class BitEquality
{
    public static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    public static bool Same(in Vector3 a, in Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    public static bool Same(in Quaternion a, in Quaternion b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);

    public static bool Same(in JVector a, in JVector b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    public static bool Same(in JQuaternion a, in JQuaternion b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);
}
