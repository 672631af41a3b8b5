using System.Numerics;

namespace GumLab.Engine;

/// <summary>
/// Facts of the graphics device the host draws with and conversions into its conventions. The device follows the
/// OpenGL conventions: clip-space depth runs from −w (near) to +w (far) and texture rows start at the bottom, so
/// a render texture needs no vertical flip.
/// </summary>
public static class GL
{
    /// <summary>True on devices whose texture coordinates start at the top row (none of ours).</summary>
    public static bool uvStartsAtTop { get; set; }

    /// <summary>
    /// Converts a camera projection (<see cref="Camera.projectionMatrix"/>, clip depth 0..1, row-vector convention)
    /// to the matrix the device uses: clip depth −w..w, and, when <paramref name="renderIntoTexture"/> is set on a
    /// device whose textures start at the top, y flipped so that a texture rendered with it is sampled upright.
    /// </summary>
    public static Matrix4x4 GetGPUProjectionMatrix(Matrix4x4 projection, bool renderIntoTexture)
    {
        Matrix4x4 m = projection;
        // Column 3 of a row-vector matrix produces clip z, column 4 clip w: z' = 2z − w.
        m.M13 = 2f * projection.M13 - projection.M14;
        m.M23 = 2f * projection.M23 - projection.M24;
        m.M33 = 2f * projection.M33 - projection.M34;
        m.M43 = 2f * projection.M43 - projection.M44;
        if (renderIntoTexture && uvStartsAtTop)
        {
            m.M12 = -m.M12;
            m.M22 = -m.M22;
            m.M32 = -m.M32;
            m.M42 = -m.M42;
        }

        return m;
    }
}
