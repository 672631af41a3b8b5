/*
 * Holds the graphs registered with a scene and, once per frame, calls Advance on those that are
 * playing and not in Manual mode; Advance moves the clip times, then poses the animators.
 */
namespace GumLab.Engine;

/// <summary>Advances the scene's playing graphs and writes their poses, after Update and before LateUpdate.</summary>
internal sealed class AnimationSystem : ISceneSystem
{
    private readonly List<PlayableGraph.Data> graphs = new();

    public int Count => graphs.Count;

    public void Add(PlayableGraph.Data graph) => graphs.Add(graph);

    public void Remove(PlayableGraph.Data graph) => graphs.Remove(graph);

    public void OnPreLateUpdate()
    {
        for (int i = 0; i < graphs.Count; i++)
        {
            PlayableGraph.Data g = graphs[i];
            if (!g.Playing || g.Destroyed || g.Mode == DirectorUpdateMode.Manual) continue;
            g.Advance(g.Mode == DirectorUpdateMode.UnscaledGameTime ? Time.unscaledDeltaTime : Time.deltaTime);
        }
    }

    public void OnSceneDisposed()
    {
        for (int i = graphs.Count - 1; i >= 0; i--)
        {
            PlayableGraph.Data g = graphs[i];
            // Cleared first so that Destroy does not call Remove on this list during the walk;
            // Clear empties it afterwards.
            g.System = null;
            g.Destroy();
        }

        graphs.Clear();
    }
}
