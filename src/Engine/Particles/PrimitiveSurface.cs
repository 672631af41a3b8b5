/*
 * Picks random points with unit normals on the built-in meshes, using the small generator that
 * each particle system owns. ParticleSystem.SampleShape calls Sample for its mesh shapes and
 * transforms the result itself. The generator is passed by ref because each draw advances its
 * state, so the number and order of draws decide what a given seed yields.
 */
using System.Numerics;

namespace GumLab.Engine;

/// <summary>Random points on the surface of the built-in meshes (mesh space: unit box, capsule and cylinder 2 high).</summary>
internal static class PrimitiveSurface
{
    public static void Sample(PrimitiveMesh mesh, ref ParticleRandom random, out Vector3 point, out Vector3 normal)
    {
        switch (mesh)
        {
            case PrimitiveMesh.Sphere:
                normal = random.OnUnitSphere();
                point = normal * 0.5f;
                return;
            case PrimitiveMesh.Capsule:
            {
                // The cylinder part is 1 high and 0.5 round, each cap is a half sphere: pick by area.
                float u = random.Next() * 2f;
                // The wall's area, 2π × 0.5 × 1, equals that of both caps together, 4π × 0.25, so
                // each gets half of the draws.
                if (u < 1f)
                {
                    float a = random.Next() * MathF.Tau;
                    normal = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                    point = normal * 0.5f + new Vector3(0f, random.Next() - 0.5f, 0f);
                    return;
                }

                normal = random.OnUnitSphere();
                // Splits a sphere of radius 0.5 at its equator and shifts the halves up or down by
                // 0.5, onto the ends of the wall.
                float side = normal.Y >= 0f ? 0.5f : -0.5f;
                point = normal * 0.5f + new Vector3(0f, side, 0f);
                return;
            }

            case PrimitiveMesh.Cylinder:
            {
                float a = random.Next() * MathF.Tau;
                normal = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                // Height runs from −1 to 1 along the side wall, so the normal has no Y part.
                point = normal * 0.5f + new Vector3(0f, random.Next() * 2f - 1f, 0f);
                return;
            }

            case PrimitiveMesh.Plane:
                normal = Vector3.UnitY;
                // Ten units on each side in XZ, centred on the origin.
                point = new Vector3(random.Next() * 10f - 5f, 0f, random.Next() * 10f - 5f);
                return;
            case PrimitiveMesh.Quad:
                normal = -Vector3.UnitZ;
                point = new Vector3(random.Next() - 0.5f, random.Next() - 0.5f, 0f);
                return;
            default:
            {
                // A cube (and anything else): one of six faces, then a point on it.
                int face = (int)(random.Next() * 6f) % 6;
                float s = random.Next() - 0.5f;
                float t = random.Next() - 0.5f;
                // The lowest bit picks the side and the other bits the axis: face 3 has axis 1 (Y)
                // and sign −0.5, so the point lies on the bottom with normal (0, −1, 0).
                float sign = (face & 1) == 0 ? 0.5f : -0.5f;
                switch (face >> 1)
                {
                    case 0:
                        point = new Vector3(sign, s, t);
                        // Doubling the sign turns ±0.5 into a unit normal.
                        normal = new Vector3(sign * 2f, 0f, 0f);
                        return;
                    case 1:
                        point = new Vector3(s, sign, t);
                        normal = new Vector3(0f, sign * 2f, 0f);
                        return;
                    default:
                        point = new Vector3(s, t, sign);
                        normal = new Vector3(0f, 0f, sign * 2f);
                        return;
                }
            }
        }
    }
}

/// <summary>A particle system's own random source (xorshift32), so emission leaves the global generator alone.</summary>
internal struct ParticleRandom
{
    /// <summary>
    /// Must not be zero: xorshift maps zero to itself, and each later draw would be 0.
    /// </summary>
    private uint state;

    /// <summary>
    /// A zero seed is replaced by a fixed nonzero constant, so it still gives a working, repeatable
    /// sequence.
    /// </summary>
    public ParticleRandom(uint initial) => state = initial == 0 ? 0x9E3779B9u : initial;

    /// <summary>A float in [0, 1).</summary>
    public float Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        // Keeps the top 24 bits, which a float holds exactly, and divides by 2^24; the largest
        // result stays just below 1.
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>
    /// Even over the sphere's area, because equal slices of height z cover equal areas; two draws
    /// are used per call.
    /// </summary>
    public Vector3 OnUnitSphere()
    {
        float z = Next() * 2f - 1f;
        float a = Next() * MathF.Tau;
        // The radius of the circle at height z; the lower bound keeps rounding from handing Sqrt a
        // negative number.
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
