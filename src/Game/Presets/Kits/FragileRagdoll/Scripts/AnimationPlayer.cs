using System.Diagnostics.CodeAnalysis;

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
    private AnimationClipPlayable clipPlayable;

    // The fade under way: the input coming in (-1 when none), how long it has run and how long it takes.
    private AnimationMixerPlayable mixer;
    private int fadeIn = -1;
    private float fadeElapsed;
    private float fadeDuration;

    /// <summary>A play request came before the resource system existed (the caller may ask again later).</summary>
    public bool IsAfterLoad { get; private set; }

    /// <summary>The animator exists and is enabled.</summary>
    public bool IsActiveAnimator => animator.Exists() && animator.enabled;

    /// <summary>The animator this player drives.</summary>
    public Animator? Animator => animator;

    /// <summary>Plays the clip <paramref name="name"/> from its start, replacing the one playing.</summary>
    public void Play(ResourceManager.AnimationsList name)
    {
        if (!TryGetClip(name, out AnimationClip? clip)) return;
        Stop();
        clipPlayable = AnimationPlayableUtilities.PlayClip(animator!, clip, out playableGraph);
        clipPlayable.SetTime(0);
        clipPlayable.SetApplyFootIK(false);
        clipPlayable.SetApplyPlayableIK(false);
    }

    /// <summary>
    /// Blends from what plays now to the clip <paramref name="name"/>, started from its beginning, over
    /// <paramref name="fadeDuration"/> seconds of game time; switches at once when the duration is not positive or
    /// nothing plays. A fade that is under way gives way to the new one from the clip that shows most. Asking for the
    /// clip that already plays (or is fading in) changes nothing. After each clip has been shown once, a fade
    /// allocates nothing.
    /// </summary>
    public void CrossFade(ResourceManager.AnimationsList name, float fadeDuration)
    {
        if (!TryGetClip(name, out AnimationClip? clip)) return;
        if (!mixer.IsValid()) StartMixer();

        int outgoing = mixer.GetInputWeight(0) >= mixer.GetInputWeight(1) ? 0 : 1;
        int shown = fadeIn >= 0 ? fadeIn : outgoing;
        AnimationClipPlayable current = mixer.GetInput(shown);
        if (mixer.GetInputWeight(shown) > 0f && ReferenceEquals(current.GetAnimationClip(), clip)) return;
        if (fadeIn >= 0 && fadeDuration > 0f && ReferenceEquals(mixer.GetInput(1 - fadeIn).GetAnimationClip(), clip))
        {
            // Back to the clip that was fading out: the fade turns round from where it is.
            fadeIn = 1 - fadeIn;
            this.fadeDuration = fadeDuration;
            fadeElapsed = mixer.GetInputWeight(fadeIn) * fadeDuration;
            return;
        }

        bool showsNothing = !(mixer.GetInputWeight(outgoing) > 0f);
        int incoming = 1 - outgoing;
        AnimationClipPlayable next = mixer.GetInput(incoming);
        next.SetAnimationClip(clip);
        next.SetTime(0);
        if (showsNothing || !(fadeDuration > 0f))
        {
            mixer.SetInputWeight(incoming, 1f);
            mixer.SetInputWeight(outgoing, 0f);
            fadeIn = -1;
            return;
        }

        mixer.SetInputWeight(incoming, 0f);
        mixer.SetInputWeight(outgoing, 1f);
        fadeIn = incoming;
        fadeElapsed = 0f;
        this.fadeDuration = fadeDuration;
    }

    /// <summary>Stops the clip being played (the bones keep their last pose).</summary>
    public void Stop()
    {
        fadeIn = -1;
        mixer = default;
        clipPlayable = default;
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

    /// <summary>The clip of <paramref name="name"/>, loaded on first use; reports why there is none (or remembers an early request).</summary>
    private bool TryGetClip(ResourceManager.AnimationsList name, [NotNullWhen(true)] out AnimationClip? clip)
    {
        clip = null;
        ResourceManager? resources = MainSystem.Singleton?.ResourceManager;
        if (resources is null)
        {
            IsAfterLoad = true;
            return false;
        }

        if (!animator.Exists())
        {
            Debug.LogError("Animator is not assigned.");
            return false;
        }

        animations ??= new Dictionary<ResourceManager.AnimationsList, AnimationClip>();
        if (!animations.ContainsKey(name)) Load(name, resources);
        if (!animations.TryGetValue(name, out clip) || !clip.Exists())
        {
            Debug.LogError($"Animation {name} is not loaded.");
            clip = null;
            return false;
        }

        return true;
    }

    /// <summary>One graph for every fade: a mixer of two inputs, the first carrying on with the clip that played.</summary>
    private void StartMixer()
    {
        AnimationClip? carried = clipPlayable.IsValid() ? clipPlayable.GetAnimationClip() : null;
        double carriedTime = clipPlayable.IsValid() ? clipPlayable.GetTime() : 0.0;
        Stop();
        playableGraph = PlayableGraph.Create(animator!.name + ".CrossFade");
        playableGraph.SetTimeUpdateMode(DirectorUpdateMode.GameTime);
        AnimationPlayableOutput output = AnimationPlayableOutput.Create(playableGraph, "Animation", animator);
        mixer = AnimationMixerPlayable.Create(playableGraph, 2);
        for (int i = 0; i < 2; i++)
        {
            AnimationClipPlayable input = AnimationClipPlayable.Create(playableGraph, i == 0 ? carried : null);
            input.SetApplyFootIK(false);
            input.SetApplyPlayableIK(false);
            if (i == 0) input.SetTime(carriedTime);
            mixer.ConnectInput(i, input, i == 0 && carried is not null ? 1f : 0f);
        }

        output.SetSourcePlayable(mixer);
        playableGraph.Play();
    }

    protected override void Update()
    {
        if (fadeIn < 0) return;
        if (!mixer.IsValid())
        {
            fadeIn = -1;
            return;
        }

        fadeElapsed += Time.deltaTime;
        float p = Mathf.Clamp01(fadeElapsed / fadeDuration);
        mixer.SetInputWeight(fadeIn, p);
        mixer.SetInputWeight(1 - fadeIn, 1f - p);
        if (p >= 1f) fadeIn = -1;
    }

    private void Load(ResourceManager.AnimationsList name, ResourceManager resources)
    {
        if (animations!.ContainsKey(name))
        {
            Debug.LogWarning($"Animation {name} is already loaded.");
            return;
        }

        AnimationClip? clip = resources.LoadAnimation(name);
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
