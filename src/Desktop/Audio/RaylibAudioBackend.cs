using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace GumLab.Desktop.Audio;

/// <summary>
/// Plays audio sources through raylib sounds while the simulated clock underneath keeps the positions, so the
/// game sees the same timing with or without sound. Each clip is loaded once from its 16-bit samples; each
/// source plays an alias of it, so several sources can play one clip together. Looping voices restart when the
/// device finishes the sound. Sounds start from their beginning (raylib sounds cannot seek). The device's mix
/// passes through the <see cref="OutputLimiter"/> on its way out: every output sample, after each voice's volume
/// (master volume included).
/// </summary>
public sealed unsafe class RaylibAudioBackend : SimulatedAudioBackend, IDisposable
{
    /// <summary>
    /// A class rather than a bare struct, so that the clip's handle and the list refer to one
    /// object and it can be removed by identity.
    /// </summary>
    private sealed class ClipSound
    {
        public Sound Sound;
    }

    /// <summary>
    /// HasAlias says whether Alias holds something to stop and unload. Clip can be set while
    /// HasAlias is false, when the clip gave no usable sound.
    /// </summary>
    private sealed class SourceVoice
    {
        public AudioClip? Clip;
        public Sound Alias;
        public bool HasAlias;
    }

    // The device's mix callback has no argument of its own, and there is one sound device per process: the output
    // stage it runs is kept here, read on the device's thread.
    private static OutputLimiter? deviceOutput;

    /// <summary>
    /// Keyed by object identity, so two sources never share a voice even if they compare equal.
    /// </summary>
    private readonly Dictionary<AudioSource, SourceVoice> sourceVoices = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Lets Dispose unload the sounds without having to reach the clips.
    /// </summary>
    private readonly List<ClipSound> clipSounds = new();

    public override string Description => "raylib";

    /// <summary>Opens the sound device; none when it does not open (the caller keeps the simulated clock).</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        (int rate, int channels) = DeviceFormat();
        var backend = new RaylibAudioBackend(new OutputLimiter(rate, channels));
        Volatile.Write(ref deviceOutput, backend.Output);
        Raylib.AttachAudioMixedProcessor(&ProcessOutput);
        return backend;
    }

    private RaylibAudioBackend(OutputLimiter output)
    {
        Output = output;
    }

    /// <summary>The output stage every sample of the device's mix passes: its gain and its limiter.</summary>
    public OutputLimiter Output { get; }

    /// <summary>The device's rate and channels, as a sound made for it reports them (its mix is 32-bit float).</summary>
    private static (int rate, int channels) DeviceFormat()
    {
        short silence = 0;
        var wave = new Wave { SampleCount = 1, SampleRate = 48000, SampleSize = 16, Channels = 1, Data = &silence };
        Sound probe = Raylib.LoadSoundFromWave(wave);
        try
        {
            return Raylib.IsSoundValid(probe) ? ((int)probe.Stream.SampleRate, (int)probe.Stream.Channels) : (48000, 2);
        }
        finally
        {
            Raylib.UnloadSound(probe);
        }
    }

    /// <summary>Runs on the device's thread with each block of the mix: interleaved floats, <paramref name="frames"/> frames.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ProcessOutput(void* buffer, uint frames)
    {
        OutputLimiter? output = Volatile.Read(ref deviceOutput);
        output?.Process(new Span<float>(buffer, (int)frames * output.Channels));
    }

    public override void Play(AudioSource source, AudioClip clip, float time)
    {
        // The start time reaches the clock only; a voice without an alias still runs on the clock,
        // silently.
        base.Play(source, clip, time);
        SourceVoice voice = VoiceFor(source, clip);
        if (!voice.HasAlias) return;
        // Volume and pitch go in before the start, because a newly made alias does not yet carry
        // the source's values.
        ApplyTo(source, voice);
        Raylib.PlaySound(voice.Alias);
    }

    public override void Stop(AudioSource source)
    {
        base.Stop(source);
        if (sourceVoices.TryGetValue(source, out SourceVoice? v) && v.HasAlias) Raylib.StopSound(v.Alias);
    }

    public override void Pause(AudioSource source)
    {
        base.Pause(source);
        if (sourceVoices.TryGetValue(source, out SourceVoice? v) && v.HasAlias) Raylib.PauseSound(v.Alias);
    }

    public override void Resume(AudioSource source)
    {
        base.Resume(source);
        if (sourceVoices.TryGetValue(source, out SourceVoice? v) && v.HasAlias) Raylib.ResumeSound(v.Alias);
    }

    public override void Apply(AudioSource source)
    {
        base.Apply(source);
        if (sourceVoices.TryGetValue(source, out SourceVoice? v) && v.HasAlias) ApplyTo(source, v);
    }

    public override void Release(AudioSource source)
    {
        base.Release(source);
        // The entry is removed even when there is no alias to unload.
        if (!sourceVoices.Remove(source, out SourceVoice? v) || !v.HasAlias) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    public override void ReleaseClip(AudioClip clip)
    {
        base.ReleaseClip(clip);
        foreach (SourceVoice v in sourceVoices.Values)
        {
            if (!ReferenceEquals(v.Clip, clip)) continue;
            if (v.HasAlias)
            {
                Raylib.StopSound(v.Alias);
                Raylib.UnloadSoundAlias(v.Alias);
            }

            // The voice stays in the dictionary but is unbound, so the source's next Play goes
            // through the binding in VoiceFor again.
            v.HasAlias = false;
            v.Clip = null;
        }

        // The aliases are gone by now, so the shared samples can be freed. Clearing the handle
        // afterwards makes a later Play load the clip afresh.
        if (clip.NativeHandle is not ClipSound sound) return;
        Raylib.UnloadSound(sound.Sound);
        clipSounds.Remove(sound);
        clip.NativeHandle = null;
    }

    public override void Update(float unscaledDeltaTime)
    {
        base.Update(unscaledDeltaTime);
        foreach (KeyValuePair<AudioSource, SourceVoice> e in sourceVoices)
        {
            SourceVoice v = e.Value;
            // The clock decides whether the source is still playing; the device is asked only
            // about looping voices that are.
            if (!v.HasAlias || !e.Key.loop || !base.IsPlaying(e.Key)) continue;
            if (!Raylib.IsSoundPlaying(v.Alias)) Raylib.PlaySound(v.Alias);
        }
    }

    protected override void OnFinished(AudioSource source)
    {
        // Cuts off whatever the device is still sounding, so that the sound ends with the clock.
        if (sourceVoices.TryGetValue(source, out SourceVoice? v) && v.HasAlias) Raylib.StopSound(v.Alias);
    }

    public override void ResetOutput()
    {
        base.ResetOutput();
        foreach (SourceVoice v in sourceVoices.Values)
        {
            if (v.HasAlias) Raylib.StopSound(v.Alias);
        }
    }

    private static void ApplyTo(AudioSource source, SourceVoice voice)
    {
        Raylib.SetSoundVolume(voice.Alias, source.EffectiveVolume);
        // Pitch is held at 0.01 or above: 1.1 passes unchanged, while 0 and -1 both become 0.01.
        Raylib.SetSoundPitch(voice.Alias, MathF.Max(0.01f, source.pitch));
    }

    private SourceVoice VoiceFor(AudioSource source, AudioClip clip)
    {
        if (!sourceVoices.TryGetValue(source, out SourceVoice? voice)) sourceVoices[source] = voice = new SourceVoice();
        // A voice whose clip gave no sound returns here too, so replaying that clip on the same
        // source does not attempt the load again.
        if (ReferenceEquals(voice.Clip, clip)) return voice;
        if (voice.HasAlias)
        {
            Raylib.StopSound(voice.Alias);
            Raylib.UnloadSoundAlias(voice.Alias);
            voice.HasAlias = false;
        }

        voice.Clip = clip;
        if (SoundOf(clip) is { } sound)
        {
            voice.Alias = Raylib.LoadSoundAlias(sound.Sound);
            voice.HasAlias = Raylib.IsSoundValid(voice.Alias);
        }

        return voice;
    }

    private ClipSound? SoundOf(AudioClip clip)
    {
        if (clip.NativeHandle is ClipSound cached) return cached;
        if (clip.Data.Length == 0) return null;
        Sound sound;
        fixed (short* samples = clip.Data)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples,
                SampleRate = (uint)clip.frequency,
                SampleSize = 16,
                Channels = (uint)clip.channels,
                Data = samples,
            };
            // The sound gets its own copy of the samples.
            sound = Raylib.LoadSoundFromWave(wave);
        }

        // Nothing is stored on failure, so another source that plays the clip makes its own
        // attempt.
        if (!Raylib.IsSoundValid(sound)) return null;
        var made = new ClipSound { Sound = sound };
        clip.NativeHandle = made;
        clipSounds.Add(made);
        return made;
    }

    public void Dispose()
    {
        foreach (SourceVoice v in sourceVoices.Values)
        {
            if (!v.HasAlias) continue;
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }

        sourceVoices.Clear();
        foreach (ClipSound c in clipSounds) Raylib.UnloadSound(c.Sound);
        clipSounds.Clear();
        Raylib.DetachAudioMixedProcessor(&ProcessOutput);
        Volatile.Write(ref deviceOutput, null);
        Raylib.CloseAudioDevice();
    }
}
