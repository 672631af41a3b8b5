using System.Numerics;

namespace GumLab.Engine;

/// <summary>
/// Keyframed motion of a bone hierarchy, loaded from YAML (<c>type: AnimationClip</c>). Each bone curve names a
/// bone by its path relative to the animated object ("Skeleton/Pelvis/Chest") and gives key times with local
/// rotations (Euler degrees, or [x, y, z, w]) and, where needed, local positions; between keys rotations are
/// slerped and positions lerped. Property curves drive a float property of a component in the same way.
/// <code>
/// type: AnimationClip
/// length: 2
/// wrapMode: Loop
/// bones:
///   - { path: Skeleton/Pelvis, times: [0, 1, 2], rotations: [[0, 0, 0], [0, 0, 5], [0, 0, 0]] }
/// properties:
///   - { path: Head/Eyes, component: Eyes, property: OpenProgress, times: [0, 2], values: [1, 1] }
/// </code>
/// </summary>
public sealed class AnimationClip : DataAsset
{
    /// <summary>One bone's keys as the data file writes them.</summary>
    [Serializable]
    public sealed class BoneCurve
    {
        /// <summary>Bone path relative to the animated object ("" for the object itself).</summary>
        public string path = string.Empty;

        /// <summary>Key times in seconds, ascending.</summary>
        public List<float> times = new();

        /// <summary>Local rotations, one per key (or none).</summary>
        public List<Quaternion> rotations = new();

        /// <summary>Local positions, one per key (or none: the position is not animated).</summary>
        public List<Vector3> positions = new();
    }

    /// <summary>One float property of a component, as the data file writes it.</summary>
    [Serializable]
    public sealed class PropertyCurve
    {
        public string path = string.Empty;

        /// <summary>The component's type name.</summary>
        public string component = string.Empty;

        /// <summary>A public float property (or field) of that component.</summary>
        public string property = string.Empty;

        public List<float> times = new();
        public List<float> values = new();
    }

    /// <summary>The compact form sampled at run time.</summary>
    internal sealed class Track
    {
        public string Path = string.Empty;
        public float[] Times = [];
        public Quaternion[]? Rotations;
        public Vector3[]? Positions;
        public float[]? Values;
        public string Component = string.Empty;
        public string Property = string.Empty;
    }

    [SerializeField("length")] private float lengthValue = 1f;
    [SerializeField("wrapMode")] private WrapMode wrapModeValue = WrapMode.Loop;
    [SerializeField("frameRate")] private float frameRateValue = 30f;
    [SerializeField] private List<BoneCurve> bones = new();
    [SerializeField] private List<PropertyCurve> properties = new();

    private Track[] boneTracks = [];
    private Track[] propertyTracks = [];

    /// <summary>Seconds of one pass.</summary>
    public float length
    {
        get => lengthValue;
        set => lengthValue = value;
    }

    public WrapMode wrapMode
    {
        get => wrapModeValue;
        set => wrapModeValue = value;
    }

    /// <summary>Keys per second the clip was made with (information only; sampling is continuous).</summary>
    public float frameRate => frameRateValue;

    /// <summary>True for clips that repeat (<see cref="WrapMode.Loop"/> and <see cref="WrapMode.PingPong"/>).</summary>
    public bool isLooping => wrapModeValue is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>Number of animated bones.</summary>
    public int BoneCurveCount => boneTracks.Length;

    /// <summary>Number of animated component properties.</summary>
    public int PropertyCurveCount => propertyTracks.Length;

    internal Track[] BoneTracks => boneTracks;

    internal Track[] PropertyTracks => propertyTracks;

    /// <summary>Bone path of curve <paramref name="index"/>.</summary>
    public string GetBonePath(int index) => boneTracks[index].Path;

    /// <summary>Makes an empty clip in code (tools and tests).</summary>
    public static AnimationClip Create(string name, float length, WrapMode wrapMode)
    {
        var clip = new AnimationClip { name = name, lengthValue = length, wrapModeValue = wrapMode };
        return clip;
    }

    /// <summary>Adds (or replaces) the curve of one bone; <paramref name="positions"/> may be none.</summary>
    public void SetBoneCurve(string path, float[] times, Quaternion[] rotations, Vector3[]? positions = null)
    {
        var curve = new BoneCurve { path = path, times = new List<float>(times), rotations = new List<Quaternion>(rotations) };
        if (positions is not null) curve.positions = new List<Vector3>(positions);
        bones.RemoveAll(b => b.path == path);
        bones.Add(curve);
        Compile();
    }

    /// <summary>Adds (or replaces) the curve of one component property.</summary>
    public void SetPropertyCurve(string path, string component, string property, float[] times, float[] values)
    {
        properties.RemoveAll(p => p.path == path && p.component == component && p.property == property);
        properties.Add(new PropertyCurve
        {
            path = path, component = component, property = property, times = new List<float>(times), values = new List<float>(values),
        });
        Compile();
    }

    protected internal override void OnLoaded() => Compile();

    /// <summary>
    /// Maps a play time onto the clip: looping clips wrap, ping-pong clips reflect, the others hold at the ends.
    /// </summary>
    public float WrapTime(double time)
    {
        float len = lengthValue;
        if (len <= 0f) return 0f;
        switch (wrapModeValue)
        {
            case WrapMode.Loop:
            {
                double t = time % len;
                if (t < 0) t += len;
                return (float)t;
            }
            case WrapMode.PingPong:
            {
                double period = 2.0 * len;
                double t = time % period;
                if (t < 0) t += period;
                return (float)(t <= len ? t : period - t);
            }
            default:
                return (float)Math.Clamp(time, 0.0, len);
        }
    }

    /// <summary>The local rotation of bone curve <paramref name="index"/> at clip time <paramref name="t"/> (none without rotation keys).</summary>
    public Quaternion? SampleRotation(int index, float t)
    {
        Track track = boneTracks[index];
        if (track.Rotations is null) return null;
        Segment(track.Times, t, out int i, out float f);
        return f <= 0f ? track.Rotations[i] : Quaternion.Slerp(track.Rotations[i], track.Rotations[i + 1], f);
    }

    /// <summary>The local position of bone curve <paramref name="index"/> at clip time <paramref name="t"/> (none without position keys).</summary>
    public Vector3? SamplePosition(int index, float t)
    {
        Track track = boneTracks[index];
        if (track.Positions is null) return null;
        Segment(track.Times, t, out int i, out float f);
        return f <= 0f ? track.Positions[i] : Vector3.Lerp(track.Positions[i], track.Positions[i + 1], f);
    }

    /// <summary>The value of property curve <paramref name="index"/> at clip time <paramref name="t"/>.</summary>
    public float SampleProperty(int index, float t) => SampleValues(propertyTracks[index], t);

    internal void SampleBone(Track track, float t, Transform target)
    {
        Segment(track.Times, t, out int i, out float f);
        // A bone already in the sampled pose (a held key, a clip at its end) is left as it is: its world pose and its
        // children's need not be worked out again.
        if (track.Rotations is { } rotations)
        {
            Quaternion rotation = f <= 0f ? rotations[i] : Quaternion.Slerp(rotations[i], rotations[i + 1], f);
            if (!BitEquality.Same(target.localRotation, rotation)) target.localRotation = rotation;
        }

        if (track.Positions is { } positions)
        {
            Vector3 position = f <= 0f ? positions[i] : Vector3.Lerp(positions[i], positions[i + 1], f);
            if (!BitEquality.Same(target.localPosition, position)) target.localPosition = position;
        }
    }

    /// <summary>Moves <paramref name="target"/> <paramref name="weight"/> of the way from its pose towards the sample at <paramref name="t"/>.</summary>
    internal void BlendBone(Track track, float t, Transform target, float weight)
    {
        Segment(track.Times, t, out int i, out float f);
        if (track.Rotations is { } rotations)
        {
            Quaternion sample = f <= 0f ? rotations[i] : Quaternion.Slerp(rotations[i], rotations[i + 1], f);
            target.localRotation = Quaternion.Slerp(target.localRotation, sample, weight);
        }

        if (track.Positions is { } positions)
        {
            Vector3 sample = f <= 0f ? positions[i] : Vector3.Lerp(positions[i], positions[i + 1], f);
            target.localPosition = Vector3.Lerp(target.localPosition, sample, weight);
        }
    }

    internal static float SampleValues(Track track, float t)
    {
        Segment(track.Times, t, out int i, out float f);
        float[] v = track.Values!;
        return f <= 0f ? v[i] : v[i] + (v[i + 1] - v[i]) * f;
    }

    /// <summary>The key at or before <paramref name="t"/> and the fraction towards the next one (0 at and past the ends).</summary>
    private static void Segment(float[] times, float t, out int index, out float fraction)
    {
        int last = times.Length - 1;
        if (last <= 0 || t <= times[0])
        {
            index = 0;
            fraction = 0f;
            return;
        }

        if (t >= times[last])
        {
            index = last;
            fraction = 0f;
            return;
        }

        int lo = 0;
        int hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid;
            else hi = mid;
        }

        index = lo;
        float span = times[hi] - times[lo];
        fraction = span > 0f ? (t - times[lo]) / span : 0f;
    }

    /// <summary>Turns the data form into tracks; a curve whose lists disagree is reported and left out.</summary>
    private void Compile()
    {
        var boneList = new List<Track>(bones.Count);
        foreach (BoneCurve b in bones)
        {
            int n = b.times.Count;
            bool hasRotations = b.rotations.Count > 0;
            bool hasPositions = b.positions.Count > 0;
            string? problem = n == 0 ? "has no keys"
                : hasRotations && b.rotations.Count != n ? $"has {n} times but {b.rotations.Count} rotations"
                : hasPositions && b.positions.Count != n ? $"has {n} times but {b.positions.Count} positions"
                : !hasRotations && !hasPositions ? "has neither rotations nor positions"
                : Ascending(b.times) ? null : "has times that do not ascend";
            if (problem is not null)
            {
                Debug.LogError($"AnimationClip '{name}': bone curve '{b.path}' {problem}; it is left out.");
                continue;
            }

            var track = new Track { Path = b.path, Times = b.times.ToArray() };
            if (hasRotations)
            {
                track.Rotations = new Quaternion[n];
                for (int i = 0; i < n; i++)
                {
                    Quaternion q = Quaternion.Normalize(b.rotations[i]);
                    // Keep neighbouring keys in one hemisphere so that each step turns the short way.
                    if (i > 0 && Quaternion.Dot(q, track.Rotations[i - 1]) < 0f) q = Quaternion.Negate(q);
                    track.Rotations[i] = q;
                }
            }

            if (hasPositions) track.Positions = b.positions.ToArray();
            boneList.Add(track);
        }

        var propertyList = new List<Track>(properties.Count);
        foreach (PropertyCurve p in properties)
        {
            int n = p.times.Count;
            string? problem = n == 0 ? "has no keys"
                : p.values.Count != n ? $"has {n} times but {p.values.Count} values"
                : string.IsNullOrEmpty(p.component) || string.IsNullOrEmpty(p.property) ? "names no component property"
                : Ascending(p.times) ? null : "has times that do not ascend";
            if (problem is not null)
            {
                Debug.LogError($"AnimationClip '{name}': property curve '{p.path}:{p.component}.{p.property}' {problem}; it is left out.");
                continue;
            }

            propertyList.Add(new Track
            {
                Path = p.path, Times = p.times.ToArray(), Values = p.values.ToArray(), Component = p.component, Property = p.property,
            });
        }

        boneTracks = boneList.ToArray();
        propertyTracks = propertyList.ToArray();
    }

    private static bool Ascending(List<float> times)
    {
        for (int i = 1; i < times.Count; i++)
        {
            if (times[i] < times[i - 1]) return false;
        }

        return true;
    }
}
