/*
 * Keeps keys sorted by time and evaluates a value between them. The constructor, the keys setter
 * and AddKey sort before storing, and Evaluate relies on that order when it scans for the segment
 * around a time. The key array is cloned on the way in and out, so a caller's own array is not the
 * one in use.
 */
namespace GumLab.Engine;

/// <summary>
/// A curve through keys with tangents (cubic Hermite between keys). Before the first key and after the
/// last one the end values hold. An infinite tangent makes a step.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keysArray;

    public AnimationCurve(params Keyframe[] keys)
    {
        keysArray = (Keyframe[])keys.Clone();
        Array.Sort(keysArray, static (a, b) => a.time.CompareTo(b.time));
    }

    public Keyframe[] keys
    {
        get => (Keyframe[])keysArray.Clone();
        set
        {
            keysArray = (Keyframe[])value.Clone();
            Array.Sort(keysArray, static (a, b) => a.time.CompareTo(b.time));
        }
    }

    public int length => keysArray.Length;

    public Keyframe this[int index] => keysArray[index];

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // Equal times would divide by zero below, so a single key gives a constant curve.
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        // From (0, 0) to (2, 10) the slope is 5. A Hermite segment whose two tangents equal this
        // slope is a straight line.
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        var list = new List<Keyframe>(keysArray) { key };
        list.Sort(static (a, b) => a.time.CompareTo(b.time));
        keysArray = list.ToArray();
        // Looked up after the sort, because the new key may have moved from the end. If an equal
        // key exists, the first match's index is returned.
        return list.IndexOf(key);
    }

    public AnimationCurve Clone() => new(keysArray);

    public float Evaluate(float time)
    {
        Keyframe[] k = keysArray;
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1 || time <= k[0].time) return k[0].value;
        if (time >= k[n - 1].time) return k[n - 1].value;

        // The time now lies strictly between the first and last key, so the scan stops inside the
        // array.
        int hi = 1;
        while (k[hi].time < time) hi++;
        Keyframe a = k[hi - 1];
        Keyframe b = k[hi];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        // An infinite tangent would turn the sum below into infinity or NaN.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;

        float t = (time - a.time) / dt;
        float t2 = t * t;
        float t3 = t2 * t;
        // Tangents are value per unit of time, so dt scales them to the segment. At t = 0.5 the
        // weights are 0.5, 0.125, 0.5 and -0.125.
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
