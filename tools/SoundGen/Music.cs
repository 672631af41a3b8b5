namespace GumLab.SoundGen;

/// <summary>
/// The background music: a light, bouncy loop at 120 beats per minute, eight bars in C major (C Am F G twice) of
/// bass, mallet chords, a bell melody and soft drums. Notes that ring past the end wrap round to the start, and
/// the room is run over two passes, so the loop joins without a seam.
/// </summary>
internal static class Music
{
    private const double Bpm = 120;
    private const double Beat = 60 / Bpm;
    private const int Bars = 8;

    /// <summary>The volume the game plays the music at (dB).</summary>
    private const double PLAY_VOLUME = -14;

    public static readonly SoundDef Main = new("Bgm/main", Render, SoundClass.Music, PLAY_VOLUME, Loop: true);

    // Chord roots (MIDI) and chord tones per bar.
    private static readonly (int root, int[] tones)[] Chords =
    [
        (48, [60, 64, 67]), (45, [57, 60, 64]), (41, [57, 60, 65]), (43, [59, 62, 67]),
        (48, [60, 64, 67]), (45, [57, 60, 64]), (41, [57, 60, 65]), (43, [59, 62, 67]),
    ];

    // Melody per two bars: (beat offset in the phrase, MIDI note, length in beats). 0 = rest.
    private static readonly (double beat, int note, double len)[][] Phrases =
    [
        [(0, 72, 1), (1, 76, 0.5), (1.5, 79, 0.5), (2, 81, 1), (3, 79, 1), (4, 76, 1.5), (5.5, 72, 0.5), (6, 74, 1), (7, 76, 1)],
        [(0, 77, 1), (1, 76, 0.5), (1.5, 74, 0.5), (2, 72, 1), (3, 74, 1), (4, 71, 1.5), (5.5, 74, 0.5), (6, 79, 1.5), (7.5, 74, 0.5)],
        [(0, 72, 0.5), (0.5, 76, 0.5), (1, 79, 1), (2, 84, 1), (3, 81, 1), (4, 79, 0.5), (4.5, 76, 0.5), (5, 72, 1), (6, 76, 1), (7, 79, 1)],
        [(0, 81, 1), (1, 79, 0.5), (1.5, 77, 0.5), (2, 76, 1), (3, 72, 1), (4, 74, 1), (5, 79, 1), (6, 72, 2)],
    ];

    private static double[] Render()
    {
        int length = Dsp.Frames(Bars * 4 * Beat);
        var dry = new double[length];
        var noise = new Noise(0xB63u);
        for (int bar = 0; bar < Bars; bar++)
        {
            double barStart = bar * 4 * Beat;
            (int root, int[] tones) = Chords[bar];
            // Bass: root, root, octave, fifth on the beats, with a pickup eighth before the next bar.
            int[] bassLine = [root, root, root + 12, root + 7];
            for (int b = 0; b < 4; b++) Bass(dry, Dsp.Midi(bassLine[b] - 12), barStart + b * Beat, Beat * 0.8, 0.55);
            Bass(dry, Dsp.Midi(root - 12 + 5), barStart + 3.5 * Beat, Beat * 0.4, 0.35);
            // Mallet chords on the off-beats.
            for (int b = 0; b < 4; b++)
            {
                foreach (int tone in tones) Mallet(dry, Dsp.Midi(tone), barStart + (b + 0.5) * Beat, 0.16);
            }

            // Drums: kick on 1 and 3, clap on 2 and 4, hats on the eighths.
            Kick(dry, barStart, 0.75);
            Kick(dry, barStart + 2 * Beat, 0.65);
            if (bar % 2 == 1) Kick(dry, barStart + 3.5 * Beat, 0.4);
            Clap(dry, barStart + Beat, noise, 0.28);
            Clap(dry, barStart + 3 * Beat, noise, 0.28);
            for (int e = 0; e < 8; e++) Hat(dry, barStart + e * Beat / 2, noise, e % 2 == 0 ? 0.10 : 0.16);
        }

        for (int phrase = 0; phrase < Bars / 2; phrase++)
        {
            double phraseStart = phrase * 8 * Beat;
            foreach ((double beat, int note, double len) in Phrases[phrase])
            {
                if (note != 0) Lead(dry, Dsp.Midi(note), phraseStart + beat * Beat, len * Beat * 0.9, 0.5);
            }
        }

        // Two passes through the room, keeping the second, so the reverb tail of the end flows into the start.
        var room = new Reverb(1.2, 0.45);
        var wet = new double[length];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < length; i++) wet[i] = room.Process(dry[i]);
        }

        var mix = new double[length];
        for (int i = 0; i < length; i++) mix[i] = Dsp.SoftClip((dry[i] + wet[i] * 0.22) * 1.1);
        return mix;
    }

    /// <summary>Adds <paramref name="value"/> at frame <paramref name="index"/>, wrapping round the loop.</summary>
    private static void Add(double[] x, int index, double value) => x[index % x.Length] += value;

    private static void Bass(double[] x, double f, double at, double len, double level)
    {
        int start = Dsp.Frames(at);
        var p = new Phase();
        var filter = new Svf();
        for (int i = 0; i < Dsp.Frames(len + 0.05); i++)
        {
            double t = i * Dsp.Dt;
            double env = Math.Min(1, t / 0.005) * Dsp.Decay(t, len * 0.6) * (1 - Dsp.SmoothStep(len, len + 0.05, t));
            double tone = filter.LowPass(p.Saw(f, 10), 700 + 900 * Dsp.Decay(t, 0.05), 1.2);
            Add(x, start + i, tone * env * level);
        }
    }

    private static void Mallet(double[] x, double f, double at, double level)
    {
        int start = Dsp.Frames(at);
        var p1 = new Phase();
        var p4 = new Phase();
        for (int i = 0; i < Dsp.Frames(0.35); i++)
        {
            double t = i * Dsp.Dt;
            double v = p1.Sine(f) * Dsp.AttackDecay(t, 0.002, 0.09) + p4.Sine(f * 4) * Dsp.AttackDecay(t, 0.001, 0.015) * 0.4;
            Add(x, start + i, v * level * (1 - Dsp.SmoothStep(0.3, 0.35, t)));
        }
    }

    private static void Lead(double[] x, double f, double at, double len, double level)
    {
        int start = Dsp.Frames(at);
        var carrier = new Phase();
        var modulator = new Phase();
        var vibrato = new Phase();
        int frames = Dsp.Frames(len + 0.25);
        for (int i = 0; i < frames; i++)
        {
            double t = i * Dsp.Dt;
            double env = Math.Min(1, t / 0.008) * (0.55 + 0.45 * Dsp.Decay(t, 0.12)) * (t > len ? Dsp.Decay(t - len, 0.06) : 1);
            double vib = 1 + 0.004 * Dsp.SmoothStep(0.15, 0.35, t) * vibrato.Sine(5.5);
            double idx = 1.1 * Dsp.Decay(t, 0.2) + 0.25;
            double v = Math.Sin(2 * Math.PI * carrier.Step(f * vib) + idx * modulator.Sine(f * vib * 3));
            Add(x, start + i, v * env * level * 0.35);
        }
    }

    private static void Kick(double[] x, double at, double level)
    {
        int start = Dsp.Frames(at);
        var p = new Phase();
        for (int i = 0; i < Dsp.Frames(0.3); i++)
        {
            double t = i * Dsp.Dt;
            double v = p.Sine(Dsp.Glide(130, 48, t, 0.03)) * Dsp.AttackDecay(t, 0.001, 0.11);
            Add(x, start + i, v * level);
        }
    }

    private static void Clap(double[] x, double at, Noise noise, double level)
    {
        int start = Dsp.Frames(at);
        var band = new Svf();
        for (int i = 0; i < Dsp.Frames(0.2); i++)
        {
            double t = i * Dsp.Dt;
            // Three quick bursts, then a short tail: the shape of hands clapping.
            double env = Dsp.Decay(t, 0.004) + Dsp.Decay(t - 0.011, 0.004) + Dsp.Decay(t - 0.022, 0.045);
            Add(x, start + i, band.BandPass(noise.White(), 1400, 1.6) * env * level);
        }
    }

    private static void Hat(double[] x, double at, Noise noise, double level)
    {
        int start = Dsp.Frames(at);
        var high = new Svf();
        for (int i = 0; i < Dsp.Frames(0.06); i++)
        {
            double t = i * Dsp.Dt;
            Add(x, start + i, high.HighPass(noise.White(), 7000) * Dsp.Decay(t, 0.012) * level);
        }
    }
}
