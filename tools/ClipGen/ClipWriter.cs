/*
 * Turns a Motion into the text of a clip file. Write samples the pose function at evenly spaced
 * times, then goes through Rotations bone by bone and writes a key list for each, cut to a single
 * key where the bone holds still. EyeKeys builds a separate time line for the eyes, since a blink
 * can fall between two pose keys. It calls the sample function again, so that function must depend
 * on its time argument alone.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace GumLab.Tools.ClipGen;

/// <summary>Samples a pose function at a fixed key rate and writes the clip file.</summary>
internal static class ClipWriter
{
    /// <summary>
    /// A bone missing here gets all-zero twists in Write and therefore Euler keys.
    /// </summary>
    private static readonly Dictionary<string, Func<Pose, float>> Twists = new()
    {
        [Bones.UPPER_ARM_L] = p => p.UpperArmTwistL,
        [Bones.UPPER_ARM_R] = p => p.UpperArmTwistR,
    };

    private static readonly (string Path, Func<Pose, Vector3> Read)[] Rotations =
    [
        (Bones.PELVIS, p => p.Pelvis),
        (Bones.CHEST, p => p.Chest),
        (Bones.NECK, p => p.Neck),
        (Bones.HEAD, p => p.Head),
        (Bones.UPPER_ARM_L, p => p.UpperArmL),
        (Bones.LOWER_ARM_L, p => p.LowerArmL),
        (Bones.UPPER_ARM_R, p => p.UpperArmR),
        (Bones.LOWER_ARM_R, p => p.LowerArmR),
        (Bones.UPPER_LEG_L, p => p.UpperLegL),
        (Bones.LOWER_LEG_L, p => p.LowerLegL),
        (Bones.UPPER_LEG_R, p => p.UpperLegR),
        (Bones.LOWER_LEG_R, p => p.LowerLegR),
    ];

    public static string Write(Motion motion)
    {
        // At least one step, so the division below is never by zero. The length is kept and the
        // spacing gives way: 1.6 s at 24 keys/s is 38.4, so 38 steps of about 0.0421 s, with 39
        // keys.
        int count = Math.Max(1, (int)MathF.Round(motion.Length * motion.FrameRate));
        var times = new float[count + 1];
        var poses = new Pose[count + 1];
        for (int i = 0; i <= count; i++)
        {
            times[i] = motion.Length * i / count;
            poses[i] = motion.Sample(times[i]);
        }

        var sb = new StringBuilder();
        sb.Append("# ").Append(motion.Description).Append('\n');
        sb.Append("# Made by tools/ClipGen: change the generator and run it again rather than editing this file.\n");
        sb.Append("type: AnimationClip\n");
        sb.Append("length: ").Append(F(motion.Length)).Append('\n');
        sb.Append("wrapMode: ").Append(motion.Loop ? "Loop" : "ClampForever").Append('\n');
        sb.Append("frameRate: ").Append(F(motion.FrameRate)).Append('\n');
        sb.Append("bones:\n");
        foreach ((string path, Func<Pose, Vector3> read) in Rotations)
        {
            Vector3[] values = poses.Select(read).ToArray();
            float[] twists = Twists.TryGetValue(path, out Func<Pose, float>? twist) ? poses.Select(twist).ToArray() : new float[poses.Length];
            // One non-zero twist switches the whole bone to quaternions, so a key list never mixes
            // three and four numbers. Talking2 starts at twist 0 and still gets quaternions from
            // its first key.
            bool twisted = twists.Any(t => t != 0f);
            // The pelvis keeps all its keys even when its rotation is still, because its positions
            // share the same times list. Other bones shrink to one key if they stay within 0.001
            // degrees of their first value.
            bool constant = path != Bones.PELVIS
                && values.All(v => Vector3.DistanceSquared(v, values[0]) < 1e-6f)
                && twists.All(t => MathF.Abs(t - twists[0]) < 1e-4f);
            int keys = constant ? 1 : poses.Length;
            // A twisted bone turns about its own length first, which Euler angles of the parent's axes cannot say:
            // its keys are written as quaternions.
            IEnumerable<string> rotations = Enumerable.Range(0, keys).Select(i => twisted ? Q(Euler(values[i]) * Twist(twists[i])) : V(values[i]));
            sb.Append("  - path: ").Append(path).Append('\n');
            sb.Append("    times: ").Append(constant ? "[0]" : List(times.Select(F))).Append('\n');
            sb.Append("    rotations: ").Append(List(rotations)).Append('\n');
            if (path == Bones.PELVIS)
                sb.Append("    positions: ").Append(List(poses.Select(p => V(p.PelvisPosition)))).Append('\n');
        }

        (float[] eyeTimes, float[] eyes) = EyeKeys(motion, times);
        sb.Append("properties:\n");
        sb.Append("  - path: ").Append(Bones.FACE).Append('\n');
        sb.Append("    component: Eyes\n");
        sb.Append("    property: OpenProgress\n");
        sb.Append("    times: ").Append(List(eyeTimes.Select(F))).Append('\n');
        sb.Append("    values: ").Append(List(eyes.Select(F))).Append('\n');
        return sb.ToString();
    }

    /// <summary>The eye opening at the pose keys plus three keys around every blink (closing fast, opening a little slower).</summary>
    private static (float[] Times, float[] Values) EyeKeys(Motion motion, float[] poseTimes)
    {
        // The set sorts the times and drops exact duplicates, so blink keys slot in between the
        // pose keys.
        var keys = new SortedSet<float>(poseTimes);
        foreach (float b in motion.Blinks)
        {
            keys.Add(b - BLINK_CLOSE);
            keys.Add(b);
            keys.Add(b + BLINK_OPEN);
        }

        // A blink near either end can reach past the clip; those keys are dropped.
        float[] times = keys.Where(t => t >= 0f && t <= motion.Length).ToArray();
        float[] values = times.Select(t => motion.Sample(t).Eyes * BlinkFactor(motion.Blinks, t)).ToArray();
        return (times, values);
    }

    private const float BLINK_CLOSE = 0.06f;
    private const float BLINK_OPEN = 0.09f;

    /// <summary>
    /// Gives 1 away from blinks, falling linearly to 0 at the blink time and rising again. For a
    /// blink at 1.3 s, 1.27 gives 0.5, 1.3 gives 0 and 1.345 gives 0.5. Where blinks overlap, the
    /// more closed value wins.
    /// </summary>
    private static float BlinkFactor(float[] blinks, float t)
    {
        float f = 1f;
        foreach (float b in blinks)
        {
            if (t > b - BLINK_CLOSE && t <= b) f = MathF.Min(f, (b - t) / BLINK_CLOSE);
            else if (t > b && t < b + BLINK_OPEN) f = MathF.Min(f, (t - b) / BLINK_OPEN);
        }

        return f;
    }

    /// <summary>The engine's Euler rotation: Z, then X, then Y (degrees).</summary>
    private static Quaternion Euler(Vector3 degrees)
    {
        const float toRadians = MathF.PI / 180f;
        Quaternion qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * toRadians);
        Quaternion qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * toRadians);
        Quaternion qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * toRadians);
        // The right-hand factor of a quaternion product acts first, so this turns about Z, then X,
        // then Y. The same rule puts the twist on the right in Write.
        return qy * qx * qz;
    }

    private static Quaternion Twist(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    private static string Q(Quaternion q) => $"[{F4(q.X)}, {F4(q.Y)}, {F4(q.Z)}, {F4(q.W)}]";

    /// <summary>
    /// Quaternion parts lie within -1 to 1, so they get one decimal more than F gives.
    /// </summary>
    private static string F4(float f)
    {
        float r = MathF.Round(f, 4);
        if (r == 0f) r = 0f;
        return r.ToString("0.####", CultureInfo.InvariantCulture);
    }

    private static string List(IEnumerable<string> items) => "[" + string.Join(", ", items) + "]";

    private static string V(Vector3 v) => $"[{F(v.X)}, {F(v.Y)}, {F(v.Z)}]";

    /// <summary>
    /// The invariant culture matters: a decimal comma would read as a list separator.
    /// </summary>
    private static string F(float f)
    {
        float r = MathF.Round(f, 3);
        if (r == 0f) r = 0f; // no "-0"
        return r.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
