namespace GumLab.Engine;

/// <summary>Shortcuts for the common graph shapes.</summary>
public static class AnimationPlayableUtilities
{
    /// <summary>
    /// Makes a graph that plays <paramref name="clip"/> on <paramref name="animator"/> on game time from time 0,
    /// starts it and returns its clip playable; <paramref name="graph"/> is the new graph (destroy it when done).
    /// </summary>
    public static AnimationClipPlayable PlayClip(Animator animator, AnimationClip clip, out PlayableGraph graph)
    {
        ArgumentNullException.ThrowIfNull(animator);
        ArgumentNullException.ThrowIfNull(clip);
        graph = PlayableGraph.Create(animator.name + "." + clip.name);
        graph.SetTimeUpdateMode(DirectorUpdateMode.GameTime);
        AnimationPlayableOutput output = AnimationPlayableOutput.Create(graph, "Animation", animator);
        AnimationClipPlayable playable = AnimationClipPlayable.Create(graph, clip);
        output.SetSourcePlayable(playable);
        graph.Play();
        return playable;
    }
}
