/*
 * Plays a timeline by sampling its tracks at the current time and writing the results to objects
 * below this one. Play and Update both go through Evaluate, which resolves target paths through
 * Bind when needed and hands each track to Apply or, for particle tracks, ApplyParticles. Update
 * advances the time and handles the end according to the wrap mode. Curves are sampled from
 * absolute time, so most properties depend just on the time; particle tracks also remember their
 * last on/off state.
 */
using System.Numerics;
using GumLab.Engine.UI;

namespace GumLab.Engine;

public enum PlayState
{
    Paused,
    Playing,
}

public enum DirectorWrapMode
{
    /// <summary>Stops at the end (state becomes paused, time returns to 0).</summary>
    None,

    /// <summary>Holds the last frame and stops playing.</summary>
    Hold,

    /// <summary>
    /// Wraps to the start, keeping the overshoot, and does not raise the stopped event.
    /// </summary>
    Loop,
}

/// <summary>Plays a <see cref="TimelineAsset"/> on game time: <see cref="Play"/>, <see cref="Stop"/>, <see cref="Evaluate"/>.</summary>
public sealed class PlayableDirector : Behaviour
{
    public TimelineAsset? playableAsset;
    public bool playOnAwake;
    public DirectorWrapMode extrapolationMode = DirectorWrapMode.None;

    /// <summary>
    /// Parallel to the asset's tracks by index; null before the first binding, and a null entry
    /// means the path was not found.
    /// </summary>
    private Transform?[]? bindings;

    // Per track: whether its particle systems were last switched on (ParticlePlay tracks only).
    private bool[] particlesOn = [];
    private readonly List<ParticleSystem> particleBuffer = new();

    /// <summary>Current time in seconds.</summary>
    public double time { get; set; }

    /// <summary>
    /// Zero without an asset, so playing then reaches its end at the next Update.
    /// </summary>
    public double duration => playableAsset?.duration ?? 0.0;

    public PlayState state { get; private set; } = PlayState.Paused;

    /// <summary>Raised when playing stops (at the end or by <see cref="Stop"/>).</summary>
    public event Action<PlayableDirector>? stopped;

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        // Keeps the current time, so it resumes after Pause. Evaluating at once shows the pose
        // before the next Update.
        state = PlayState.Playing;
        Evaluate();
    }

    public void Pause() => state = PlayState.Paused;

    public void Stop()
    {
        bool was = state == PlayState.Playing;
        // State and time are reset before the event, so a handler may call Play again. Nothing is
        // evaluated, so targets keep their last pose.
        state = PlayState.Paused;
        time = 0.0;
        if (was) stopped?.Invoke(this);
    }

    /// <summary>Applies every track at <see cref="time"/>.</summary>
    public void Evaluate()
    {
        TimelineAsset? asset = playableAsset;
        if (asset is null) return;
        if (bindings is null || bindings.Length != asset.tracks.Count) Bind(asset);
        float t = (float)time;
        for (int i = 0; i < asset.tracks.Count; i++)
        {
            Transform? target = bindings![i];
            // Skips paths that were not found and targets that have since ceased to exist.
            if (target is null || !target.Exists()) continue;
            if (asset.tracks[i].property == TimelineProperty.ParticlePlay) ApplyParticles(i, asset.tracks[i], target, t);
            else Apply(asset.tracks[i], target, t);
        }
    }

    protected override void Update()
    {
        if (state != PlayState.Playing) return;
        time += Time.deltaTime;
        double end = duration;
        if (time >= end)
        {
            switch (extrapolationMode)
            {
                case DirectorWrapMode.Loop:
                    // With a duration of 2, a time of 2.1 continues at 0.1. The zero check avoids
                    // a NaN from the remainder.
                    time = end > 0 ? time % end : 0;
                    Evaluate();
                    return;
                case DirectorWrapMode.Hold:
                    time = end;
                    Evaluate();
                    // Paused before the event, while time stays at the end for the handler to
                    // read.
                    state = PlayState.Paused;
                    stopped?.Invoke(this);
                    return;
                default:
                    // Applies the exact final pose even if the frame overshot it; Stop then
                    // returns the time to 0 without changing that pose.
                    time = end;
                    Evaluate();
                    Stop();
                    return;
            }
        }

        Evaluate();
    }

    private void ApplyParticles(int index, TimelineTrack track, Transform target, float t)
    {
        if (track.value is null) return;
        bool on = track.value.Evaluate(t) >= 0.5f;
        // Acts on changes alone: samples of 0.2, 0.6, 0.9 and 0.4 give nothing, a start, nothing
        // and a stop. Without this test, the systems would restart each frame.
        if (on == particlesOn[index]) return;
        particlesOn[index] = on;
        target.gameObject.GetComponentsInChildren(false, particleBuffer);
        foreach (ParticleSystem ps in particleBuffer)
        {
            // Emptied in both directions, so a start never mixes with particles left from the
            // previous cycle.
            ps.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
            if (on) ps.Play(false);
        }

        particleBuffer.Clear();
    }

    private void Bind(TimelineAsset asset)
    {
        bindings = new Transform?[asset.tracks.Count];
        // All off again, so a particle track that is on at the next evaluation starts its systems.
        particlesOn = new bool[asset.tracks.Count];
        for (int i = 0; i < bindings.Length; i++)
        {
            string path = asset.tracks[i].target;
            bindings[i] = string.IsNullOrEmpty(path) || path == "." ? transform : transform.Find(path);
            // Warns at binding time, not per frame; Evaluate then passes over the track silently.
            if (bindings[i] is null) Debug.LogWarning($"Timeline '{asset.name}': no object '{path}' below '{name}'.");
        }
    }

    /// <summary>
    /// A track without the curve its property needs leaves that property untouched.
    /// </summary>
    private static void Apply(TimelineTrack track, Transform target, float t)
    {
        switch (track.property)
        {
            case TimelineProperty.LocalScale:
                target.localScale = Axis(track, t, target.localScale, uniform: true);
                break;
            case TimelineProperty.LocalPosition:
                target.localPosition = Axis(track, t, target.localPosition, uniform: false);
                break;
            case TimelineProperty.LocalEulerAngles:
                target.localEulerAngles = Axis(track, t, target.localEulerAngles, uniform: false);
                break;
            case TimelineProperty.Active:
                if (track.value is not null) target.gameObject.SetActive(track.value.Evaluate(t) >= 0.5f);
                break;
            case TimelineProperty.CanvasGroupAlpha:
                if (track.value is not null && target.GetComponent<CanvasGroup>() is { } group) group.alpha = track.value.Evaluate(t);
                break;
            case TimelineProperty.GraphicAlpha:
                if (track.value is not null && target.GetComponent<Graphic>() is { } graphic) graphic.color.a = track.value.Evaluate(t);
                break;
        }
    }

    /// <summary>
    /// Builds a vector from the curves. In uniform mode a value curve wins over x, y and z;
    /// otherwise an axis without a curve keeps its current value, so (1, 2, 3) with an x curve
    /// giving 5 becomes (5, 2, 3).
    /// </summary>
    private static Vector3 Axis(TimelineTrack track, float t, Vector3 current, bool uniform)
    {
        if (uniform && track.value is not null)
        {
            float v = track.value.Evaluate(t);
            return new Vector3(v, v, v);
        }

        return new Vector3(
            track.x?.Evaluate(t) ?? current.X,
            track.y?.Evaluate(t) ?? current.Y,
            track.z?.Evaluate(t) ?? current.Z);
    }
}
