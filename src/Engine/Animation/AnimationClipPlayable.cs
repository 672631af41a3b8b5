using System.Reflection;

namespace GumLab.Engine;

/// <summary>
/// A handle to one clip in a <see cref="PlayableGraph"/>: its play time and speed. The engine has no inverse
/// kinematics; the foot and playable IK switches are kept for callers that set them and change nothing.
/// </summary>
public readonly struct AnimationClipPlayable : IEquatable<AnimationClipPlayable>
{
    internal sealed class Data
    {
        public PlayableGraph.Data Graph = null!;
        public AnimationClip? Clip;
        public double Time;
        public double Speed = 1.0;
        public bool FootIK = true;
        public bool PlayableIK = true;
        public bool Destroyed;

        // Bindings to the animator last posed, found once per animator.
        private Animator? boundTo;
        private Transform?[] bones = [];
        private Action<float>?[] setters = [];

        /// <summary>Writes the pose at the current time onto <paramref name="animator"/>'s hierarchy.</summary>
        public void Apply(Animator animator)
        {
            AnimationClip? clip = Clip;
            if (clip is null || Destroyed) return;
            if (!ReferenceEquals(boundTo, animator) || bones.Length != clip.BoneTracks.Length || setters.Length != clip.PropertyTracks.Length)
                Bind(animator, clip);
            float t = clip.WrapTime(Time);
            AnimationClip.Track[] tracks = clip.BoneTracks;
            for (int i = 0; i < tracks.Length; i++)
            {
                Transform? bone = bones[i];
                if (bone is null || bone.IsDestroyed) continue;
                clip.SampleBone(tracks[i], t, bone);
            }

            AnimationClip.Track[] props = clip.PropertyTracks;
            for (int i = 0; i < props.Length; i++) setters[i]?.Invoke(AnimationClip.SampleValues(props[i], t));
        }

        private void Bind(Animator animator, AnimationClip clip)
        {
            boundTo = animator;
            Transform root = animator.transform;
            AnimationClip.Track[] tracks = clip.BoneTracks;
            bones = new Transform?[tracks.Length];
            for (int i = 0; i < tracks.Length; i++) bones[i] = tracks[i].Path.Length == 0 ? root : root.Find(tracks[i].Path);

            AnimationClip.Track[] props = clip.PropertyTracks;
            setters = new Action<float>?[props.Length];
            for (int i = 0; i < props.Length; i++) setters[i] = BindProperty(root, props[i]);
        }

        /// <summary>A setter of the float property named by the track, or none when the path, component or property is missing.</summary>
        private static Action<float>? BindProperty(Transform root, AnimationClip.Track track)
        {
            Transform? target = track.Path.Length == 0 ? root : root.Find(track.Path);
            if (target is null) return null;
            foreach (Component c in target.gameObject.ComponentList)
            {
                if (c.IsDestroyed || c.GetType().Name != track.Component) continue;
                PropertyInfo? property = c.GetType().GetProperty(track.Property, BindingFlags.Instance | BindingFlags.Public);
                MethodInfo? setter = property?.GetSetMethod();
                if (property?.PropertyType != typeof(float) || setter is null) return null;
                return (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), c, setter);
            }

            return null;
        }
    }

    private readonly Data? data;

    private AnimationClipPlayable(Data data) => this.data = data;

    internal Data? Handle => data is { Destroyed: false } ? data : null;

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
