namespace Velto;

public sealed partial class SoundManager
{
    /// <summary>
    /// One audio source with its play request, delay, fade and volume in decibels. A channel holds one reference on
    /// the clip it uses.
    /// </summary>
    public sealed class Channel : IDisposable
    {
        private readonly AudioSource source;
        private bool playRequested;
        private bool actuallyStarted;
        private float delay;
        private float fadeSpeed;
        private float fadedVolume;
        private bool paused;
        private float lastTime;

        public Channel(AudioSource source)
        {
            this.source = source;
        }

        /// <summary>The source has been started and not stopped.</summary>
        public bool Playing { get; private set; }

        /// <summary>The clip in use.</summary>
        public Clip? Clip { get; private set; }

        /// <summary>Requested volume in dB, capped at 0.</summary>
        public float BaseVolume { get; private set; }

        /// <summary>The total level in dB last sent to the source (faded volume plus modifier).</summary>
        public float Volume { get; private set; }

        /// <summary>When a one-shot ends; the largest date-time value for a looping clip.</summary>
        public DateTime EstimatedEndTime { get; private set; }

        /// <summary>A play is pending or the source plays.</summary>
        public bool Busy => playRequested || Playing;

        public string? ClipName => Clip?.Name;

        /// <summary>The source's playback position in seconds.</summary>
        public float Time => source.time;

        public bool Looping => source.loop;

        internal AudioSource Source => source;

        internal float FadedVolume => fadedVolume;

        internal bool Paused => paused;

        /// <summary>
        /// Takes the channel for <paramref name="clip"/>: the source starts as soon as the clip has loaded and
        /// <paramref name="delay"/> has passed. A clip with a load error leaves the channel as it is.
        /// </summary>
        public void RequestPlay(Clip clip, float baseVolume, float volumeModifier, bool loop, float pitch, float delay, float fadeDuration, bool startWithPaused, float silenceDb, bool useNativeAudio)
        {
            if (clip.Exception is not null) return;
            StopImmediately();
            BaseVolume = Volume = MathF.Min(baseVolume, 0f);
            source.loop = loop;
            source.pitch = pitch;
            Clip = clip;
            clip.referenceCount++;
            playRequested = true;
            if (fadeDuration != 0f)
            {
                fadeSpeed = (baseVolume - silenceDb) / fadeDuration;
                fadedVolume = silenceDb;
            }
            else
            {
                fadeSpeed = 0f;
                fadedVolume = baseVolume;
            }

            source.volume = FromDecibel(fadedVolume + volumeModifier);
            this.delay = delay;
            paused = startWithPaused;
            ManualUpdate(0f, volumeModifier, silenceDb);
            EstimatedEndTime = loop ? DateTime.MaxValue : Now.AddSeconds(clip.Length);
        }

        /// <summary>Once per frame: starts a pending play, runs the fade and sends the level to the source.</summary>
        public void ManualUpdate(float deltaTime, float volumeModifier, float silenceDb)
        {
            if (paused) return;
            if (playRequested) TryPlay(deltaTime);
            if (!Playing) return;
            if (fadeSpeed != 0f)
            {
                // An instant fade (infinite speed) must not turn into NaN on a frame without time.
                float v = deltaTime > 0f ? fadedVolume + fadeSpeed * deltaTime : fadedVolume;
                if (v < silenceDb) v = silenceDb;
                else v = MathF.Min(v, 0f);
                if (fadeSpeed > 0f) v = MathF.Min(v, BaseVolume);
                fadedVolume = v;
                if (fadeSpeed < 0f && v <= silenceDb)
                {
                    StopImmediately();
                    return;
                }
            }

            UpdateVolume(volumeModifier);
        }

        /// <summary>Fades out over <paramref name="fadeDuration"/> seconds (0: at the next update); a pending start still happens first.</summary>
        public void Stop(float fadeDuration, float silenceDb)
        {
            fadeSpeed = (silenceDb - BaseVolume) / fadeDuration;
            // A level already at or below silence would give no fade (or a fade-in) and never stop.
            if (!(fadeSpeed < 0f)) fadeSpeed = float.NegativeInfinity;
        }

        /// <summary>Stops the source and drops the clip.</summary>
        public void StopImmediately()
        {
            source.Stop();
            if (Clip is not null)
            {
                Clip.referenceCount--;
                Clip = null;
            }

            playRequested = false;
            actuallyStarted = false;
            Playing = false;
        }

        public void SetPitch(float pitch) => source.pitch = pitch;

        /// <summary>Sets the channel's own level in dB (before the modifier).</summary>
        public void SetVolume(float volume) => fadedVolume = volume;

        public void EndPause() => paused = false;

        /// <summary>Drops the clip reference and destroys the source's scene object.</summary>
        public void Dispose()
        {
            if (Clip is not null)
            {
                Clip.referenceCount--;
                Clip = null;
            }

            playRequested = false;
            Playing = false;
            if (source.Exists()) EngineObject.Destroy(source.gameObject);
        }

        private void TryPlay(float deltaTime)
        {
            float before = delay;
            delay -= deltaTime;
            if (before > 0f || Clip!.Loading) return;
            playRequested = false;
            if (Clip.AudioClip is { } audio)
            {
                source.clip = audio;
                source.Play();
                Playing = true;
            }
        }

        private void UpdateVolume(float volumeModifier)
        {
            if (source.isPlaying)
            {
                float position = source.time;
                lastTime = position;
                float total = fadedVolume + volumeModifier;
                if (Volume != total)
                {
                    Volume = total;
                    source.volume = FromDecibel(total);
                }

                if (!actuallyStarted && position != 0f) actuallyStarted = true;
            }
            else if (actuallyStarted)
            {
                if (source.loop) TryResume();
                else StopImmediately();
            }
        }

        private void TryResume()
        {
            source.time = lastTime;
            source.Play();
        }
    }
}
