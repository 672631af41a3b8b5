namespace GumLab.Engine;

/// <summary>What an output can pose an animator from: one clip, or a mixer of clips.</summary>
internal abstract class AnimationPlayableData
{
    public PlayableGraph.Data Graph = null!;
    public bool Destroyed;

    /// <summary>Writes the pose at the current time onto <paramref name="animator"/>'s hierarchy.</summary>
    public abstract void Apply(Animator animator);

    /// <summary>The clip the animator's state reports (a mixer's heaviest input), with its time and speed.</summary>
    public abstract bool TryGetState(out AnimationClip clip, out double time, out double speed);

    /// <summary>Whether more than one clip shows in the pose.</summary>
    public virtual bool IsBlending => false;
}
