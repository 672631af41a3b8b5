using System.Numerics;

namespace GumLab.Engine;

/// <summary>
/// Rotation helpers in the engine's conventions: Euler angles in degrees applied Z, then X, then Y;
/// +Z forward and Y up; read-back angles in [0, 360).
/// </summary>
public static class QuaternionExtensions
{
    extension(Quaternion)
    {
        /// <summary>Rotation by <paramref name="z"/> about Z, then <paramref name="x"/> about X, then <paramref name="y"/> about Y (degrees).</summary>
        public static Quaternion Euler(float x, float y, float z)
        {
            Quaternion qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Mathf.Deg2Rad);
            Quaternion qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Mathf.Deg2Rad);
            Quaternion qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Mathf.Deg2Rad);
            return qy * qx * qz;
        }

        public static Quaternion Euler(Vector3 euler) => Quaternion.Euler(euler.X, euler.Y, euler.Z);

        public static Quaternion AngleAxis(float degrees, Vector3 axis)
        {
            float length = axis.Length();
            if (length < 1e-8f) return Quaternion.Identity;
            return Quaternion.CreateFromAxisAngle(axis / length, degrees * Mathf.Deg2Rad);
        }

        /// <summary>Rotation whose +Z points along <paramref name="forward"/> and whose +Y leans towards <paramref name="upwards"/>.</summary>
        public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
        {
            float fLength = forward.Length();
            if (fLength < 1e-8f) return Quaternion.Identity;
            Vector3 f = forward / fLength;
            Vector3 r = Vector3.Cross(upwards, f);
            if (r.LengthSquared() < 1e-12f)
            {
                // Forward is parallel to up: any right vector perpendicular to forward will do.
                Vector3 alternative = MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
                r = Vector3.Cross(alternative, f);
            }

            r = Vector3.Normalize(r);
            Vector3 u = Vector3.Cross(f, r);
            var m = new Matrix4x4(
                r.X, r.Y, r.Z, 0f,
                u.X, u.Y, u.Z, 0f,
                f.X, f.Y, f.Z, 0f,
                0f, 0f, 0f, 1f);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }

        public static Quaternion LookRotation(Vector3 forward) => Quaternion.LookRotation(forward, Vector3.UnitY);

        /// <summary>Angle in degrees between two rotations.</summary>
        public static float Angle(Quaternion a, Quaternion b)
        {
            float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
            return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
        }

        public static Quaternion FromToRotation(Vector3 from, Vector3 to)
        {
            Vector3 f = Vector3.SafeNormalize(from);
            Vector3 t = Vector3.SafeNormalize(to);
            float dot = Vector3.Dot(f, t);
            if (dot > 0.999999f) return Quaternion.Identity;
            if (dot < -0.999999f)
            {
                Vector3 axis = Vector3.Cross(Vector3.UnitX, f);
                if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, f);
                return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
            }

            Vector3 c = Vector3.Cross(f, t);
            return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
        }

        public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
        {
            float angle = Quaternion.Angle(from, to);
            if (angle == 0f) return to;
            return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegreesDelta / angle));
        }

        /// <summary>Slerp with <paramref name="t"/> clamped to [0, 1].</summary>
        public static Quaternion SlerpClamped(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathf.Clamp01(t));
    }

    extension(Quaternion q)
    {
        /// <summary>Euler angles in degrees (Z-X-Y order), each in [0, 360).</summary>
        public Vector3 EulerAngles => QuaternionExtensions.ToEuler(q);

        public Quaternion Inverse => Quaternion.Inverse(q);
    }

    /// <summary>Inverse of <c>Quaternion.Euler</c>; angles wrapped into [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Vector3 f = Vector3.Transform(Vector3.UnitZ, q);
        Vector3 r = Vector3.Transform(Vector3.UnitX, q);
        Vector3 u = Vector3.Transform(Vector3.UnitY, q);
        float sinX = Mathf.Clamp(-f.Y, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y;
        float z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(f.X, f.Z);
            z = MathF.Atan2(r.Y, u.Y);
        }
        else
        {
            // Looking straight up or down: only the sum of yaw and roll is defined; put it all in yaw.
            z = 0f;
            y = MathF.Atan2(-r.Z, r.X);
        }

        return new Vector3(Wrap(x * Mathf.Rad2Deg), Wrap(y * Mathf.Rad2Deg), Wrap(z * Mathf.Rad2Deg));
    }

    private static float Wrap(float degrees)
    {
        float w = degrees % 360f;
        if (w < 0f) w += 360f;
        if (w >= 360f) w -= 360f;
        // Values like -1e-6 wrap to 359.999999 and round to 360 in float: snap them back to 0.
        return w >= 359.9999f && MathF.Abs(degrees) < 1e-3f ? 0f : w;
    }
}
