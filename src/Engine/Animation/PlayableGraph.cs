namespace GumLab.Engine;

/// <summary>
/// A handle to a small playback graph: clip playables (<see cref="AnimationClipPlayable"/>), directly or through
/// mixers (<see cref="AnimationMixerPlayable"/>), feeding outputs (<see cref="AnimationPlayableOutput"/>) that pose
/// animators. A playing graph advances by itself once per frame
/// (after Update, before LateUpdate) on the clock of its <see cref="DirectorUpdateMode"/>. The default handle is
/// invalid; a destroyed graph's handles stay invalid.
/// </summary>
public readonly struct PlayableGraph : IEquatable<PlayableGraph>
{
    internal sealed class Data
    {
        public string Name = string.Empty;
        public bool Playing;
        public bool Destroyed;
        public DirectorUpdateMode Mode = DirectorUpdateMode.GameTime;
        public readonly List<AnimationClipPlayable.Data> Playables = new(1);
        public readonly List<AnimationMixerPlayable.Data> Mixers = new(0);
        public readonly List<AnimationPlayableOutput.Data> Outputs = new(1);
        public AnimationSystem? System;

        /// <summary>Moves every playable on by <paramref name="deltaTime"/> and poses the animators of the outputs.</summary>
        public void Advance(float deltaTime)
        {
            for (int i = 0; i < Playables.Count; i++)
            {
                AnimationClipPlayable.Data p = Playables[i];
                if (p.Destroyed) continue;
                Animator? driven = DrivenAnimator(p);
                if (driven is not null && !driven.isActiveAndEnabled) continue;
                p.Time += deltaTime * p.Speed * (driven?.speed ?? 1f);
            }

            for (int i = 0; i < Outputs.Count; i++) Outputs[i].Apply();
        }

        private Animator? DrivenAnimator(AnimationClipPlayable.Data p)
        {
            for (int i = 0; i < Outputs.Count; i++)
            {
                AnimationPlayableOutput.Data o = Outputs[i];
                if ((o.Source == p || (p.Parent is not null && o.Source == p.Parent)) && o.Target.Exists()) return o.Target;
            }

            return null;
        }

        public void Destroy()
        {
            if (Destroyed) return;
            Destroyed = true;
            Playing = false;
            foreach (AnimationPlayableOutput.Data o in Outputs) o.Release();
            foreach (AnimationMixerPlayable.Data m in Mixers) m.Destroy();
            foreach (AnimationClipPlayable.Data p in Playables) p.Destroyed = true;
            Outputs.Clear();
            Mixers.Clear();
            Playables.Clear();
            System?.Remove(this);
            System = null;
        }
    }

    private readonly Data? data;

    private PlayableGraph(Data data) => this.data = data;

    internal static PlayableGraph Wrap(Data data) => new(data);

    internal Data? Handle => data is { Destroyed: false } ? data : null;

    /// <summary>Makes an empty, stopped graph in the active scene.</summary>
    public static PlayableGraph Create(string name = "")
    {
        var d = new Data { Name = name };
        Scene? scene = Scene.Active;
        if (scene is not null)
        {
            AnimationSystem system = scene.GetOrAddSystem(static () => new AnimationSystem());
            system.Add(d);
            d.System = system;
        }

        return new PlayableGraph(d);
    }

    /// <summary>True until <see cref="Destroy"/>.</summary>
    public bool IsValid() => data is { Destroyed: false };

    /// <summary>Destroys the graph with its playables and outputs; the animators it posed keep their last pose.</summary>
    public void Destroy() => data?.Destroy();

    public void Play()
    {
        if (Require() is { } d) d.Playing = true;
    }

    public void Stop()
    {
        if (Require() is { } d) d.Playing = false;
    }

    public bool IsPlaying() => data is { Destroyed: false, Playing: true };

    public string GetEditorName() => data?.Name ?? string.Empty;

    public void SetTimeUpdateMode(DirectorUpdateMode mode)
    {
        if (Require() is { } d) d.Mode = mode;
    }

    public DirectorUpdateMode GetTimeUpdateMode() => data?.Mode ?? DirectorUpdateMode.GameTime;

    /// <summary>Clip playables and mixers in the graph.</summary>
    public int GetPlayableCount() => data is { Destroyed: false } d ? d.Playables.Count + d.Mixers.Count : 0;

    public int GetOutputCount() => data is { Destroyed: false } d ? d.Outputs.Count : 0;

    /// <summary>Advances the graph by <paramref name="deltaTime"/> seconds now and poses its animators (also when stopped).</summary>
    public void Evaluate(float deltaTime = 0f) => Require()?.Advance(deltaTime);

    private Data? Require()
    {
        if (data is { Destroyed: false } d) return d;
        Debug.LogError("The PlayableGraph is invalid (default or destroyed).");
        return null;
    }

    public bool Equals(PlayableGraph other) => ReferenceEquals(data, other.data);

    public override bool Equals(object? obj) => obj is PlayableGraph other && Equals(other);

    public override int GetHashCode() => data?.GetHashCode() ?? 0;

    public static bool operator ==(PlayableGraph a, PlayableGraph b) => a.Equals(b);

    public static bool operator !=(PlayableGraph a, PlayableGraph b) => !a.Equals(b);
}
