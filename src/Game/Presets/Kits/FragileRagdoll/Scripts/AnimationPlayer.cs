namespace Tessaron;

/// <summary>
/// Plays one named clip at a time on a character's animator, loading clips on first use through the main
/// system's resource tables and keeping them.
/// </summary>
public sealed class AnimationPlayer : Behaviour
{
    [SerializeField] private Animator? animator;

    private Dictionary<ResourceManager.AnimationsList, AnimationClip>? animations = new();
    private PlayableGraph playableGraph;

    /// <summary>A play request came before the resource system existed (the caller may ask again later).</summary>
    public bool IsAfterLoad { get; private set; }

    /// <summary>The animator exists and is enabled.</summary>
    public bool IsActiveAnimator => animator.Exists() && animator.enabled;

    /// <summary>The animator this player drives.</summary>
    public Animator? Animator => animator;

    /// <summary>Plays the clip <paramref name="name"/> from its start, replacing the one playing.</summary>
    public void Play(ResourceManager.AnimationsList name)
    {
        ResourceManager? resources = MainSystem.Singleton?.ResourceManager;
        if (resources is null)
        {
            IsAfterLoad = true;
            return;
        }

        if (!animator.Exists())
        {
            Debug.LogError("Animator is not assigned.");
            return;
        }

        animations ??= new Dictionary<ResourceManager.AnimationsList, AnimationClip>();
        if (!animations.ContainsKey(name)) Load(name, resources);
        if (!animations.TryGetValue(name, out AnimationClip? clip) || !clip.Exists())
        {
            Debug.LogError($"Animation {name} is not loaded.");
            return;
        }

        Stop();
        AnimationClipPlayable playable = AnimationPlayableUtilities.PlayClip(animator, clip, out playableGraph);
        playable.SetTime(0);
        playable.SetApplyFootIK(false);
        playable.SetApplyPlayableIK(false);
    }

    /// <summary>Stops the clip being played (the bones keep their last pose).</summary>
    public void Stop()
    {
        if (!playableGraph.IsValid()) return;
        playableGraph.Destroy();
        playableGraph = default;
    }

    /// <summary>Disables the animator: the bones are no longer animated.</summary>
    public void StopAnimator()
    {
        if (!animator.Exists())
        {
            Debug.LogError("Animator is not assigned.");
            return;
        }

        animator.enabled = false;
    }

    /// <summary>Whether the current animation has not finished (its layer-0 state is short of its end, or blending).</summary>
    public bool IsPlaying()
    {
        if (MainSystem.Singleton?.ResourceManager is null || !animator.Exists()) return false;
        return animator.GetCurrentAnimatorStateInfo(0).normalizedTime < 1f || animator.IsInTransition(0);
    }

    private void Load(ResourceManager.AnimationsList name, ResourceManager resources)
    {
        if (animations!.ContainsKey(name))
        {
            Debug.LogWarning($"Animation {name} is already loaded.");
            return;
        }

        AnimationClip? clip = Resources.Load<AnimationClip>(resources.GetAnimationPath(name));
        if (clip is null)
        {
            Debug.LogError($"Failed to load animation: {name}");
            return;
        }

        animations[name] = clip;
    }

    protected override void OnDestroy()
    {
        Stop();
        animations?.Clear();
        animations = null;
        animator = null;
    }
}
