namespace GumLab.Engine;

/// <summary>Which clock advances a <see cref="PlayableGraph"/>.</summary>
public enum DirectorUpdateMode
{
    /// <summary>Scaled game time, once per frame before LateUpdate.</summary>
    GameTime,

    /// <summary>Real time, unaffected by <see cref="Time.timeScale"/>.</summary>
    UnscaledGameTime,

    /// <summary>Only <see cref="PlayableGraph.Evaluate(float)"/> advances the graph.</summary>
    Manual,
}
