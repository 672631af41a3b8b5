/*
 * Extends Vector3 and Vector2 with directions, lengths and movement helpers. Inputs too short to
 * have a direction get a defined result instead of a division by zero. The pieces build on each
 * other: normalized goes through SafeNormalize, and SmoothDamp limits its distance with
 * ClampMagnitude. As with the scalar version, the caller of SmoothDamp owns the velocity and must
 * hand it back on each step.
 */
using System.Numerics;

namespace GumLab.Engine;

/// <summary>Vector helpers in the engine's conventions, callable as <c>Vector3.MoveTowards(...)</c>.</summary>
public static class VectorExtensions
{
    extension(Vector3)
    {
        public static Vector3 up => Vector3.UnitY;
        public static Vector3 down => -Vector3.UnitY;
        public static Vector3 forward => Vector3.UnitZ;
        public static Vector3 back => -Vector3.UnitZ;
        public static Vector3 right => Vector3.UnitX;
        public static Vector3 left => -Vector3.UnitX;

        /// <summary>Unsigned angle between two vectors in degrees.</summary>
        public static float Angle(Vector3 from, Vector3 to)
        {
            float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
            if (denominator < 1e-15f) return 0f;
            // Rounding can push the cosine just past 1, where Acos returns NaN.
            float dot = Mathf.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
            return MathF.Acos(dot) * Mathf.Rad2Deg;
        }

        public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
        {
            Vector3 delta = target - current;
            float distance = delta.Length();
            // The zero test matters when maxDistanceDelta is negative, since the first test then
            // fails and the next line would divide by zero.
            if (distance <= maxDistanceDelta || distance == 0f) return target;
            return current + delta / distance * maxDistanceDelta;
        }

        public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
        {
            float squared = vector.LengthSquared();
            // Comparing squares avoids a square root for vectors already short enough. (3, 4, 0)
            // with a limit of 2 becomes (1.2, 1.6, 0); an infinite limit leaves a finite vector
            // unchanged.
            if (squared > maxLength * maxLength) return vector / MathF.Sqrt(squared) * maxLength;
            return vector;
        }

        public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal)
        {
            float squared = planeNormal.LengthSquared();
            // A zero normal defines no plane, so the vector comes back as it was.
            if (squared < float.Epsilon) return vector;
            // Dividing by the squared length means the normal need not be a unit vector: (1, 1, 0)
            // against (0, 2, 0) gives (1, 0, 0).
            return vector - planeNormal * (Vector3.Dot(vector, planeNormal) / squared);
        }

        /// <summary>Unit vector, or zero for a (near) zero vector instead of NaN.</summary>
        public static Vector3 SafeNormalize(Vector3 vector)
        {
            float length = vector.Length();
            // Lengths up to 1e-5 give zero, so callers cannot assume a unit result.
            return length > 1e-5f ? vector / length : Vector3.Zero;
        }

        /// <summary>Per-axis critically damped spring; see <see cref="Mathf.SmoothDamp(float, float, ref float, float, float, float)"/>.</summary>
        public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime,
            float maxSpeed, float deltaTime)
        {
            smoothTime = MathF.Max(0.0001f, smoothTime);
            float omega = 2f / smoothTime;
            float x = omega * deltaTime;
            float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
            Vector3 change = current - target;
            Vector3 originalTo = target;
            // The limit applies to the whole vector, not to each axis, so the direction of travel
            // is kept.
            change = Vector3.ClampMagnitude(change, maxSpeed * smoothTime);
            target = current - change;
            Vector3 temp = (currentVelocity + omega * change) * deltaTime;
            currentVelocity = (currentVelocity - omega * temp) * exp;
            Vector3 output = target + (change + temp) * exp;
            // A positive dot product means output lies beyond the target as seen from current.
            if (Vector3.Dot(originalTo - current, output - originalTo) > 0f)
            {
                output = originalTo;
                currentVelocity = (output - originalTo) / deltaTime;
            }

            return output;
        }

        // Infinite speed turns the distance limit off. The step is Time.deltaTime, so this suits
        // one call per frame.
        public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime) =>
            Vector3.SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, Time.deltaTime);
    }

    extension(Vector3 v)
    {
        public Vector3 normalized => Vector3.SafeNormalize(v);
        public float magnitude => v.Length();
        // Needs no square root; compare it with a squared distance.
        public float sqrMagnitude => v.LengthSquared();
    }

}

/// <summary>2D vector helpers.</summary>
public static class Vector2Extensions
{
    extension(Vector2 v)
    {
        public float magnitude => v.Length();
    }
}
