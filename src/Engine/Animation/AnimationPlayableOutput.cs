/*
 * Links a source, either a clip playable or a mixer, to the animator it poses. The struct only
 * wraps a shared Data object, so copies of a handle act on the same output.
 * PlayableGraph.Data.Advance moves the clip times and then calls Apply, which hands the animator
 * to the source to write the pose. Setting a target or source also records the source in
 * Animator.source, which the animator's state queries read.
 */
namespace GumLab.Engine;

/// <summary>A handle to the end of a <see cref="PlayableGraph"/> that poses one <see cref="Animator"/> from one clip playable or mixer.</summary>
public readonly struct AnimationPlayableOutput : IEquatable<AnimationPlayableOutput>
{
    internal sealed class Data
    {
        public PlayableGraph.Data Graph = null!;
        public string Name = string.Empty;
        public Animator? Target;
        public AnimationPlayableData? Source;

        public void Apply()
        {
            Animator? target = Target;
            AnimationPlayableData? source = Source;
            // Tested on every pass, because the source can be destroyed or the animator disabled
            // after they were set; the bones then stay as they are.
            if (source is null || source.Destroyed || !target.Exists() || !target.isActiveAndEnabled) return;
            source.Apply(target);
        }

        public void SetTarget(Animator? animator)
        {
            // Must run before the assignment, since Release reads the old Target.
            Release();
            Target = animator;
            Claim();
        }

        public void SetSource(AnimationPlayableData? source)
        {
            Source = source;
            Claim();
        }

        /// <summary>The animator's layer 0 now shows this output's clip.</summary>
        private void Claim()
        {
            // Needs both ends, so target and source can be set in either order. The latest claim
            // on an animator wins.
            if (Target.Exists() && Source is not null) Target.source = Source;
        }

        /// <summary>The animator no longer shows this output's clip.</summary>
        public void Release()
        {
            // Clears the field only while it still holds this output's source, so a later claim
            // with another source survives.
            if (Target is not null && Source is not null && ReferenceEquals(Target.source, Source)) Target.source = null;
        }
    }

    private readonly Data? data;

    private AnimationPlayableOutput(Data data) => this.data = data;

    /// <summary>Adds an output to <paramref name="graph"/> that poses <paramref name="target"/>.</summary>
    public static AnimationPlayableOutput Create(PlayableGraph graph, string name, Animator? target)
    {
        PlayableGraph.Data g = graph.Handle ?? throw new ArgumentException("The PlayableGraph is invalid (default or destroyed).", nameof(graph));
        var d = new Data { Graph = g, Name = name };
        // Source is still null here, so the animator is not claimed until SetSourcePlayable.
        d.SetTarget(target);
        g.Outputs.Add(d);
        return new AnimationPlayableOutput(d);
    }

    /// <summary>
    /// An output has no destroyed flag of its own and is valid as long as its graph; a default
    /// handle gives false.
    /// </summary>
    public bool IsOutputValid() => data is { Graph.Destroyed: false };

    public Animator? GetTarget() => data?.Target;

    public void SetTarget(Animator? target)
    {
        if (IsOutputValid()) data!.SetTarget(target);
    }

    /// <summary>The clip whose pose this output writes.</summary>
    public void SetSourcePlayable(AnimationClipPlayable playable)
    {
        if (!IsOutputValid()) return;
        AnimationClipPlayable.Data? source = playable.Handle;
        // A graph advances only its own clips, so a foreign one would not move with this graph. An
        // invalid handle gives null and passes, leaving nothing to pose.
        if (source is not null && source.Graph != data!.Graph)
            throw new ArgumentException("The playable belongs to another graph.", nameof(playable));
        data!.SetSource(source);
    }

    /// <summary>The mixer whose blended pose this output writes.</summary>
    public void SetSourcePlayable(AnimationMixerPlayable mixer)
    {
        if (!IsOutputValid()) return;
        AnimationMixerPlayable.Data? source = mixer.Handle;
        if (source is not null && source.Graph != data!.Graph)
            throw new ArgumentException("The mixer belongs to another graph.", nameof(mixer));
        data!.SetSource(source);
    }

    public string GetName() => data?.Name ?? string.Empty;

    public bool Equals(AnimationPlayableOutput other) => ReferenceEquals(data, other.data);

    public override bool Equals(object? obj) => obj is AnimationPlayableOutput other && Equals(other);

    public override int GetHashCode() => data?.GetHashCode() ?? 0;

    public static bool operator ==(AnimationPlayableOutput a, AnimationPlayableOutput b) => a.Equals(b);

    public static bool operator !=(AnimationPlayableOutput a, AnimationPlayableOutput b) => !a.Equals(b);
}
