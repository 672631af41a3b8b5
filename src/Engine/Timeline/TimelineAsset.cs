namespace GumLab.Engine;

/// <summary>What a timeline track drives on its target.</summary>
public enum TimelineProperty
{
    /// <summary>Local scale, uniform from <see cref="TimelineTrack.value"/> or per axis from x, y, z.</summary>
    LocalScale,
    LocalPosition,
    LocalEulerAngles,

    /// <summary>The target is active while the value is at least 0.5.</summary>
    Active,

    /// <summary>Alpha of the target's canvas group.</summary>
    CanvasGroupAlpha,

    /// <summary>Alpha of the target's UI graphic colour.</summary>
    GraphicAlpha,

    /// <summary>
    /// The particle systems at and below the target: when the value rises to 0.5 or more they start again from a new
    /// cycle (emptied first, so their bursts fire again); when it falls below 0.5 they stop and are emptied.
    /// </summary>
    ParticlePlay,
}

/// <summary>One animated value of a timeline: a target by path below the player's object and its curves.</summary>
[Serializable]
public sealed class TimelineTrack
{
    /// <summary>Path of the target below the player's object ("" or "." for the object itself).</summary>
    public string target = ".";

    public TimelineProperty property = TimelineProperty.LocalScale;

    /// <summary>Single-value curve (uniform scale, active, alpha).</summary>
    public AnimationCurve? value;

    public AnimationCurve? x;
    public AnimationCurve? y;
    public AnimationCurve? z;
}

/// <summary>A short keyframed animation of objects below a <see cref="PlayableDirector"/> (the level-complete pop, for example).</summary>
public sealed class TimelineAsset : DataAsset
{
    public float duration = 1f;
    public List<TimelineTrack> tracks = new();
}
