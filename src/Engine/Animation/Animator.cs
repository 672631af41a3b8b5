namespace GumLab.Engine;

/// <summary>
/// Poses a bone hierarchy from what a <see cref="PlayableGraph"/> plays on it (see
/// <see cref="AnimationPlayableUtilities.PlayClip"/>). Poses are written once per frame after Update and the
/// coroutines, before LateUpdate, so LateUpdate sees this frame's pose and may adjust it. A disabled animator
/// leaves its bones where they are. It has one layer (0); a mixer that shows more than one clip counts as a transition.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>Playback speed factor of everything played on this animator.</summary>
    public float speed = 1f;

    /// <summary>Set by the output that drives this animator; the layer-0 state reads it.</summary>
    internal AnimationPlayableData? source;

    /// <summary>Number of layers (always 1).</summary>
    public int layerCount => 1;

    /// <summary>Whether a live graph output drives this animator.</summary>
    public bool hasBoundPlayables => source is { Destroyed: false };

    /// <summary>
    /// The state of <paramref name="layerIndex"/>: the clip played on this animator (the heaviest input of a mixer),
    /// or an empty state.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (layerIndex != 0 || source is not { Destroyed: false } data || !data.TryGetState(out AnimationClip clip, out double t, out double clipSpeed))
            return default;
        float len = clip.length;
        float normalized = len <= 0f ? 1f : clip.isLooping ? (float)(t / len) : (float)Math.Min(t / len, 1.0);
        return new AnimatorStateInfo(clip.name, normalized, len, clip.isLooping, (float)clipSpeed * speed);
    }

    /// <summary>Whether <paramref name="layerIndex"/> is blending between clips (a mixer showing more than one).</summary>
    public bool IsInTransition(int layerIndex) => layerIndex == 0 && source is { Destroyed: false, IsBlending: true };

    internal override void EngineDestroy() => source = null;
}
