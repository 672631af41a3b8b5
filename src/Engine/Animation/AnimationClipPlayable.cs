using System.Reflection;

namespace GumLab.Engine;

/// <summary>
/// A handle to one clip in a <see cref="PlayableGraph"/>: its play time and speed. The engine has no inverse
/// kinematics; the foot and playable IK switches are kept for callers that set them and change nothing.
/// </summary>
public readonly struct AnimationClipPlayable : IEquatable<AnimationClipPlayable>
{
    internal sealed class Data : AnimationPlayableData
    {
        public AnimationClip? Clip;
        public double Time;
        public double Speed = 1.0;
        public bool FootIK = true;
        public bool PlayableIK = true;

        /// <summary>The mixer this clip feeds, if any.</summary>
        public AnimationMixerPlayable.Data? Parent;

        /// <summary>The bones and properties of one clip on one animator, found once and kept for when the clip comes back.</summary>
        private sealed class Binding
        {
            public Animator Animator = null!;
            public AnimationClip Clip = null!;
            public Transform?[] Bones = [];
            public Action<float>?[] Setters = [];
            public Func<float>?[] Getters = [];
        }

        private readonly List<Binding> bindings = new(1);
        private Binding? current;

        public override void Apply(Animator animator) => Apply(animator, 1f);

        /// <summary>
        /// Writes the pose at the current time, moved <paramref name="weight"/> of the way from the pose the bones
        /// have now (1 writes it as it is).
        /// </summary>
        public void Apply(Animator animator, float weight)
        {
            AnimationClip? clip = Clip;
            if (clip is null || Destroyed) return;
            Binding binding = BindingFor(animator, clip);
            float t = clip.WrapTime(Time);
            AnimationClip.Track[] tracks = clip.BoneTracks;
            Transform?[] bones = binding.Bones;
            bool full = weight >= 1f;
            for (int i = 0; i < tracks.Length; i++)
            {
                Transform? bone = bones[i];
                if (bone is null || bone.IsDestroyed) continue;
                if (full) clip.SampleBone(tracks[i], t, bone);
                else clip.BlendBone(tracks[i], t, bone, weight);
            }

            AnimationClip.Track[] props = clip.PropertyTracks;
            for (int i = 0; i < props.Length; i++)
            {
                Action<float>? set = binding.Setters[i];
                if (set is null) continue;
                float value = AnimationClip.SampleValues(props[i], t);
                if (!full && binding.Getters[i] is { } get)
                {
                    float now = get();
                    value = now + (value - now) * weight;
                }

                set(value);
            }
        }

        public override bool TryGetState(out AnimationClip clip, out double time, out double speed)
        {
            clip = Clip!;
            time = Time;
            speed = Speed;
            return Clip is not null && !Destroyed;
        }

        private Binding BindingFor(Animator animator, AnimationClip clip)
        {
            Binding? b = current;
            if (b is not null && ReferenceEquals(b.Animator, animator) && ReferenceEquals(b.Clip, clip) && b.Bones.Length == clip.BoneTracks.Length
                && b.Setters.Length == clip.PropertyTracks.Length)
                return b;
            for (int i = 0; i < bindings.Count; i++)
            {
                b = bindings[i];
                if (!ReferenceEquals(b.Animator, animator) || !ReferenceEquals(b.Clip, clip)) continue;
                // A clip whose curves changed since (tools and tests edit clips in code) is bound again.
                if (b.Bones.Length != clip.BoneTracks.Length || b.Setters.Length != clip.PropertyTracks.Length) Bind(b);
                current = b;
                return b;
            }

            b = new Binding { Animator = animator, Clip = clip };
            Bind(b);
            // Bindings to an animator that is gone are of no more use.
            bindings.RemoveAll(static x => x.Animator.IsDestroyed);
            bindings.Add(b);
            current = b;
            return b;
        }

        private static void Bind(Binding b)
        {
            Transform root = b.Animator.transform;
            AnimationClip.Track[] tracks = b.Clip.BoneTracks;
            b.Bones = new Transform?[tracks.Length];
            for (int i = 0; i < tracks.Length; i++) b.Bones[i] = tracks[i].Path.Length == 0 ? root : root.Find(tracks[i].Path);

            AnimationClip.Track[] props = b.Clip.PropertyTracks;
            b.Setters = new Action<float>?[props.Length];
            b.Getters = new Func<float>?[props.Length];
            for (int i = 0; i < props.Length; i++) BindProperty(root, props[i], out b.Setters[i], out b.Getters[i]);
        }

        /// <summary>The accessors of the float property named by the track, or none when the path, component or property is missing.</summary>
        private static void BindProperty(Transform root, AnimationClip.Track track, out Action<float>? setter, out Func<float>? getter)
        {
            setter = null;
            getter = null;
            Transform? target = track.Path.Length == 0 ? root : root.Find(track.Path);
            if (target is null) return;
            foreach (Component c in target.gameObject.ComponentList)
            {
                if (c.IsDestroyed || c.GetType().Name != track.Component) continue;
                PropertyInfo? property = c.GetType().GetProperty(track.Property, BindingFlags.Instance | BindingFlags.Public);
                MethodInfo? set = property?.GetSetMethod();
                if (property?.PropertyType != typeof(float) || set is null) return;
                setter = (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), c, set);
                if (property.GetGetMethod() is { } get) getter = (Func<float>)Delegate.CreateDelegate(typeof(Func<float>), c, get);
                return;
            }
        }
    }

    private readonly Data? data;

    private AnimationClipPlayable(Data data) => this.data = data;

    internal Data? Handle => data is { Destroyed: false } ? data : null;

    internal static AnimationClipPlayable Wrap(Data data) => new(data);

    /// <summary>Adds a playable of <paramref name="clip"/> to <paramref name="graph"/>, at time 0.</summary>
    public static AnimationClipPlayable Create(PlayableGraph graph, AnimationClip? clip)
    {
        PlayableGraph.Data g = graph.Handle ?? throw new ArgumentException("The PlayableGraph is invalid (default or destroyed).", nameof(graph));
        var d = new Data { Graph = g, Clip = clip };
        g.Playables.Add(d);
        return new AnimationClipPlayable(d);
    }

    public bool IsValid() => data is { Destroyed: false };

    public AnimationClip? GetAnimationClip() => data?.Clip;

    /// <summary>Plays <paramref name="clip"/> from now on, at the playable's current time.</summary>
    public void SetAnimationClip(AnimationClip? clip)
    {
        if (Handle is { } d) d.Clip = clip;
    }

    /// <summary>Play time in seconds (past the clip's end on looping clips).</summary>
    public void SetTime(double time)
    {
        if (Handle is { } d) d.Time = time;
    }

    public double GetTime() => data?.Time ?? 0.0;

    public void SetSpeed(double speed)
    {
        if (Handle is { } d) d.Speed = speed;
    }

    public double GetSpeed() => data?.Speed ?? 0.0;

    public void SetApplyFootIK(bool value)
    {
        if (Handle is { } d) d.FootIK = value;
    }

    public bool GetApplyFootIK() => data?.FootIK ?? false;

    public void SetApplyPlayableIK(bool value)
    {
        if (Handle is { } d) d.PlayableIK = value;
    }

    public bool GetApplyPlayableIK() => data?.PlayableIK ?? false;

    public PlayableGraph GetGraph() => data is null || data.Graph.Destroyed ? default : PlayableGraph.Wrap(data.Graph);

    public bool Equals(AnimationClipPlayable other) => ReferenceEquals(data, other.data);

    public override bool Equals(object? obj) => obj is AnimationClipPlayable other && Equals(other);

    public override int GetHashCode() => data?.GetHashCode() ?? 0;

    public static bool operator ==(AnimationClipPlayable a, AnimationClipPlayable b) => a.Equals(b);

    public static bool operator !=(AnimationClipPlayable a, AnimationClipPlayable b) => !a.Equals(b);
}
