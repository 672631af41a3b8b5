namespace GumLab.Engine;

/// <summary>
/// A handle to a mixer in a <see cref="PlayableGraph"/>: a fixed number of inputs, each one clip playable with a
/// weight, blended into one pose (a cross-fade is two inputs whose weights the owner moves from one to the other).
/// The weights are normalised: inputs of weight 0 take no part, and a single input of any positive weight poses the
/// bones fully. Inputs are blended in order, each one moving the bones its weight's share of the way from the pose
/// the earlier inputs made; a bone that only some inputs animate blends from the pose it had before.
/// </summary>
public readonly struct AnimationMixerPlayable : IEquatable<AnimationMixerPlayable>
{
    internal sealed class Data : AnimationPlayableData
    {
        public AnimationClipPlayable.Data?[] Inputs = [];
        public float[] Weights = [];

        public override void Apply(Animator animator)
        {
            float total = 0f;
            for (int i = 0; i < Inputs.Length; i++)
            {
                AnimationClipPlayable.Data? input = Inputs[i];
                float w = Weights[i];
                if (input is null || input.Destroyed || !(w > 0f)) continue;
                total += w;
                input.Apply(animator, w / total);
            }
        }

        public override bool TryGetState(out AnimationClip clip, out double time, out double speed)
        {
            AnimationClipPlayable.Data? heaviest = null;
            float best = 0f;
            for (int i = 0; i < Inputs.Length; i++)
            {
                AnimationClipPlayable.Data? input = Inputs[i];
                if (input is null || input.Destroyed || input.Clip is null || !(Weights[i] > best)) continue;
                heaviest = input;
                best = Weights[i];
            }

            if (heaviest is not null) return heaviest.TryGetState(out clip, out time, out speed);
            clip = null!;
            time = 0.0;
            speed = 0.0;
            return false;
        }

        public override bool IsBlending
        {
            get
            {
                int showing = 0;
                for (int i = 0; i < Inputs.Length; i++)
                {
                    if (Inputs[i] is { Destroyed: false } && Weights[i] > 0f) showing++;
                }

                return showing > 1;
            }
        }

        public void Destroy()
        {
            Destroyed = true;
            for (int i = 0; i < Inputs.Length; i++)
            {
                if (Inputs[i] is { } input && input.Parent == this) input.Parent = null;
                Inputs[i] = null;
            }
        }
    }

    private readonly Data? data;

    private AnimationMixerPlayable(Data data) => this.data = data;

    internal Data? Handle => data is { Destroyed: false } ? data : null;

    /// <summary>Adds a mixer of <paramref name="inputCount"/> empty inputs (weight 0) to <paramref name="graph"/>.</summary>
    public static AnimationMixerPlayable Create(PlayableGraph graph, int inputCount)
    {
        PlayableGraph.Data g = graph.Handle ?? throw new ArgumentException("The PlayableGraph is invalid (default or destroyed).", nameof(graph));
        ArgumentOutOfRangeException.ThrowIfNegative(inputCount);
        var d = new Data { Graph = g, Inputs = new AnimationClipPlayable.Data?[inputCount], Weights = new float[inputCount] };
        g.Mixers.Add(d);
        return new AnimationMixerPlayable(d);
    }

    /// <summary>True until its graph is destroyed.</summary>
    public bool IsValid() => data is { Destroyed: false };

    public int GetInputCount() => Handle?.Inputs.Length ?? 0;

    /// <summary>
    /// Feeds <paramref name="clip"/> (of the same graph, not yet feeding a mixer) into input <paramref name="inputIndex"/>
    /// with <paramref name="weight"/>, in place of what fed it before.
    /// </summary>
    public void ConnectInput(int inputIndex, AnimationClipPlayable clip, float weight)
    {
        Data d = Handle ?? throw new InvalidOperationException("The AnimationMixerPlayable is invalid (default or destroyed).");
        ArgumentOutOfRangeException.ThrowIfNegative(inputIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(inputIndex, d.Inputs.Length);
        AnimationClipPlayable.Data source = clip.Handle ?? throw new ArgumentException("The clip playable is invalid (default or destroyed).", nameof(clip));
        if (source.Graph != d.Graph) throw new ArgumentException("The clip playable belongs to another graph.", nameof(clip));
        if (source.Parent is not null && !(source.Parent == d && d.Inputs[inputIndex] == source))
            throw new ArgumentException("The clip playable already feeds a mixer input.", nameof(clip));
        DisconnectInput(inputIndex);
        source.Parent = d;
        d.Inputs[inputIndex] = source;
        d.Weights[inputIndex] = weight;
    }

    /// <summary>Empties input <paramref name="inputIndex"/> (its clip playable stays in the graph).</summary>
    public void DisconnectInput(int inputIndex)
    {
        if (Handle is not { } d || inputIndex < 0 || inputIndex >= d.Inputs.Length) return;
        if (d.Inputs[inputIndex] is { } old && old.Parent == d) old.Parent = null;
        d.Inputs[inputIndex] = null;
        d.Weights[inputIndex] = 0f;
    }

    /// <summary>The clip playable feeding input <paramref name="inputIndex"/> (invalid when the input is empty).</summary>
    public AnimationClipPlayable GetInput(int inputIndex) =>
        Handle is { } d && inputIndex >= 0 && inputIndex < d.Inputs.Length && d.Inputs[inputIndex] is { } input
            ? AnimationClipPlayable.Wrap(input)
            : default;

    /// <summary>The share of input <paramref name="inputIndex"/> in the pose (weights are normalised when the pose is made).</summary>
    public void SetInputWeight(int inputIndex, float weight)
    {
        if (Handle is { } d && inputIndex >= 0 && inputIndex < d.Weights.Length) d.Weights[inputIndex] = weight;
    }

    public float GetInputWeight(int inputIndex) =>
        Handle is { } d && inputIndex >= 0 && inputIndex < d.Weights.Length ? d.Weights[inputIndex] : 0f;

    public PlayableGraph GetGraph() => data is null || data.Graph.Destroyed ? default : PlayableGraph.Wrap(data.Graph);

    public bool Equals(AnimationMixerPlayable other) => ReferenceEquals(data, other.data);

    public override bool Equals(object? obj) => obj is AnimationMixerPlayable other && Equals(other);

    public override int GetHashCode() => data?.GetHashCode() ?? 0;

    public static bool operator ==(AnimationMixerPlayable a, AnimationMixerPlayable b) => a.Equals(b);

    public static bool operator !=(AnimationMixerPlayable a, AnimationMixerPlayable b) => !a.Equals(b);
}
