namespace GumLab.SoundGen;

/// <summary>
/// One generated sound: its name under the sound root, its samples, its class in the mix and the volume (dB) the
/// game plays it at. The generator scales it so that, played at that volume through the output stage, it reaches
/// its class's loudness.
/// </summary>
internal sealed record SoundDef(string Name, Func<double[]> Render, SoundClass Class, double PlayVolumeDb, bool Loop = false);

/// <summary>
/// Where a sound sits in the mix: the loudness it reaches at the output when played at its usual volume. The music
/// is set by its integrated loudness; an effect by its loudest 400 ms (momentary) block, since most effects are
/// shorter than the 3 s short-term window and would read quieter the shorter they are.
/// </summary>
internal sealed record SoundClass(string Name, double OutputLufs, bool Integrated = false)
{
    /// <summary>The music alone.</summary>
    public static readonly SoundClass Music = new("music", -20, Integrated: true);

    /// <summary>The loudness of every effect class, above the music.</summary>
    public const double EFFECT_LUFS = -14;

    public static readonly SoundClass Gum = new("gum", EFFECT_LUFS);
    public static readonly SoundClass Break = new("break", EFFECT_LUFS);
    public static readonly SoundClass Impact = new("impact", EFFECT_LUFS);
    public static readonly SoundClass Explosion = new("explosion", EFFECT_LUFS);
    public static readonly SoundClass Completion = new("completion", EFFECT_LUFS);

    /// <summary>Quiet answers (a gesture that made nothing): heard over the music, well under the effects.</summary>
    public static readonly SoundClass Cue = new("cue", EFFECT_LUFS - 5);
}

/// <summary>The effects gameplay plays, each synthesised from oscillators, noise and filters.</summary>
internal static class LabSounds
{
    // The volumes the game plays them at (dB). An impact's volume follows the hit's speed and the distance to the
    // camera: over the recorded solutions the impacts play at −20 dB on average, −7 dB at the hardest; they are
    // levelled so that a hard hit, at −9 dB, reaches the effects' loudness.
    private const double GUM_VOLUME = -12;
    private const double IMPACT_VOLUME = -9;
    private const double GUM_RELEASE_VOLUME = -6;
    private const double EFFECT_VOLUME = -12;
    private const double COMPLETED_VOLUME = -6;

    public static readonly SoundDef[] All =
    [
        new("Lab/gum-start", GumStart, SoundClass.Gum, GUM_VOLUME),
        new("Lab/gum-end", GumEnd, SoundClass.Gum, GUM_VOLUME),
        new("Lab/gum-shrink", GumShrink, SoundClass.Gum, GUM_RELEASE_VOLUME),
        new("Lab/remove", Remove, SoundClass.Gum, GUM_RELEASE_VOLUME),
        new("Lab/gum-miss", GumMiss, SoundClass.Cue, GUM_VOLUME),
        new("Lab/collision-common", CollisionCommon, SoundClass.Impact, IMPACT_VOLUME),
        new("Lab/collision-metal", CollisionMetal, SoundClass.Impact, IMPACT_VOLUME),
        new("Lab/collision-toy", CollisionToy, SoundClass.Impact, IMPACT_VOLUME),
        new("Lab/collision-clay", CollisionClay, SoundClass.Impact, IMPACT_VOLUME),
        new("Lab/collision-soft", CollisionSoft, SoundClass.Impact, IMPACT_VOLUME),
        new("Lab/break", Break, SoundClass.Break, EFFECT_VOLUME),
        new("Lab/prebreak", PreBreak, SoundClass.Break, EFFECT_VOLUME),
        new("Lab/explosion", Explosion, SoundClass.Explosion, EFFECT_VOLUME),
        new("Lab/wave", Wave, SoundClass.Explosion, EFFECT_VOLUME),
        new("Lab/cannon-shot", CannonShot, SoundClass.Explosion, EFFECT_VOLUME),
        new("Lab/lightning", Lightning, SoundClass.Explosion, EFFECT_VOLUME),
        new("Lab/completed", Completed, SoundClass.Completion, COMPLETED_VOLUME),
        new("Lab/hit", Hit, SoundClass.Impact, IMPACT_VOLUME),
        new("Lab/comes-off", ComesOff, SoundClass.Impact, IMPACT_VOLUME),
    ];

    /// <summary>Gum stretching: a rubbery, squeaky tone gliding up with a quick wobble, brightening as it rises.</summary>
    private static double[] GumStart()
    {
        var x = new double[Dsp.Frames(0.38)];
        var osc = new Phase();
        var wobble = new Phase();
        var filter = new Svf();
        // The press answers at once: a soft sticky tack in the presence band before the stretch opens up.
        var tack = new Noise(0x7AC4u);
        var tackFilter = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            double rise = Dsp.SmoothStep(0, 0.34, t);
            double f = 150 * Math.Pow(460.0 / 150.0, rise) * (1 + 0.035 * wobble.Sine(17 + 10 * rise));
            double tone = osc.Saw(f, 16);
            double y = filter.LowPass(tone, 500 + 2600 * rise, 2.2);
            double env = Math.Min(1, t / 0.02) * (1 - Dsp.SmoothStep(0.29, 0.38, t));
            double tackEnv = Math.Min(1, t / 0.002) * Math.Exp(-t / 0.05);
            x[i] = y * env + 3.0 * tackEnv * tackFilter.BandPass(tack.White(), 1800, 1.4);
        }

        return x;
    }

    /// <summary>Gum sticking: a wet "thwip" that drops in pitch, with a sharp click and a short sticky squelch.</summary>
    private static double[] GumEnd()
    {
        var x = new double[Dsp.Frames(0.26)];
        var noise = new Noise(0x51C7u);
        var body = new Phase();
        var squelch = new Svf();
        var click = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            double f = Dsp.Glide(1300, 150, t, 0.018);
            double tone = body.Sine(f) * Dsp.AttackDecay(t, 0.002, 0.055);
            double n = noise.White();
            double clickV = click.HighPass(n, 3000) * Dsp.Decay(t, 0.0025);
            double wet = squelch.BandPass(n, Dsp.Glide(1600, 500, t, 0.03), 3) * Dsp.AttackDecay(t - 0.01, 0.005, 0.035);
            x[i] = tone * 0.9 + clickV * 0.6 + wet * 0.9;
        }

        return x;
    }

    /// <summary>Gum shrinking: a rubbery glide down whose wobble slows as the band contracts.</summary>
    private static double[] GumShrink()
    {
        var x = new double[Dsp.Frames(0.48)];
        var osc = new Phase();
        var wobble = new Phase();
        var filter = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            double fall = Dsp.SmoothStep(0, 0.42, t);
            double f = 540 * Math.Pow(170.0 / 540.0, fall) * (1 + 0.06 * (1 - 0.6 * fall) * wobble.Sine(24 - 14 * fall));
            double y = filter.LowPass(osc.Saw(f, 12), 2600 - 1800 * fall, 2.5);
            double env = Math.Min(1, t / 0.012) * Dsp.Decay(t, 0.22) * (1 - Dsp.SmoothStep(0.40, 0.48, t));
            x[i] = y * env;
        }

        return x;
    }

    /// <summary>A link cut: a soft puff of air with a little popping drop.</summary>
    private static double[] Remove()
    {
        var x = new double[Dsp.Frames(0.24)];
        var noise = new Noise(0xA11CEu);
        var band = new Svf();
        var pop = new Phase();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            double puff = band.BandPass(noise.White(), Dsp.Glide(2200, 700, t, 0.06), 1.1) * Dsp.AttackDecay(t, 0.006, 0.05);
            double popV = pop.Sine(Dsp.Glide(800, 260, t, 0.02)) * Dsp.AttackDecay(t, 0.001, 0.03);
            x[i] = puff * 1.4 + popV * 0.5;
        }

        return x;
    }

    /// <summary>A release that tied nothing: a muffled little puff of air with a soft, dull blip under it.</summary>
    private static double[] GumMiss()
    {
        var x = new double[Dsp.Frames(0.2)];
        var noise = new Noise(0x9B1Fu);
        var band = new Svf();
        var blip = new Phase();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            double puff = band.BandPass(noise.White(), Dsp.Glide(1100, 420, t, 0.05), 0.9) * Dsp.AttackDecay(t, 0.012, 0.045);
            double soft = blip.Sine(Dsp.Glide(300, 190, t, 0.04)) * Dsp.AttackDecay(t, 0.004, 0.04);
            x[i] = puff * 1.2 + soft * 0.35;
        }

        return x;
    }

    /// <summary>A plain knock: a short low body with a falling pitch and a dull burst of noise.</summary>
    private static double[] CollisionCommon()
    {
        var x = new double[Dsp.Frames(0.3)];
        var noise = new Noise(0xC0A1u);
        var body = new Phase();
        var low = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            double thump = body.Sine(Dsp.Glide(240, 130, t, 0.02)) * Dsp.AttackDecay(t, 0.001, 0.06);
            double knock = low.LowPass(noise.White(), Dsp.Glide(3500, 900, t, 0.02), 1.2) * Dsp.Decay(t, 0.022);
            x[i] = thump + knock * 0.8;
        }

        return x;
    }

    /// <summary>Metal: a clang from inharmonic frequency-modulated partials with a long ring and a bright strike.</summary>
    private static double[] CollisionMetal()
    {
        var x = new double[Dsp.Frames(1.1)];
        var noise = new Noise(0x3E7A1u);
        var strike = new Svf();
        (double carrier, double ratio, double index, double tau, double gain)[] partials =
        [
            (612, 1.414, 3.2, 0.42, 1.0),
            (1493, 2.76, 2.0, 0.30, 0.55),
            (2711, 1.18, 1.2, 0.18, 0.35),
        ];
        var carriers = new Phase[partials.Length];
        var modulators = new Phase[partials.Length];
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            double sum = 0;
            for (int p = 0; p < partials.Length; p++)
            {
                (double c, double ratio, double index, double tau, double gain) = partials[p];
                double mod = modulators[p].Sine(c * ratio);
                double idx = index * (0.25 + 0.75 * Dsp.Decay(t, 0.08));
                double cp = carriers[p].Step(c);
                sum += Math.Sin(2 * Math.PI * cp + idx * mod) * Dsp.AttackDecay(t, 0.0015, tau) * gain;
            }

            double hit = strike.HighPass(noise.White(), 4000) * Dsp.Decay(t, 0.004);
            x[i] = sum + hit * 0.7;
        }

        return x;
    }

    /// <summary>A plastic toy: a hollow, high "tok" of two short resonances and a clicky edge.</summary>
    private static double[] CollisionToy()
    {
        var x = new double[Dsp.Frames(0.2)];
        var noise = new Noise(0x707u);
        var click = new Svf();
        var r1 = new Phase();
        var r2 = new Phase();
        var r3 = new Phase();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            double hollow = r1.Sine(Dsp.Glide(520, 460, t, 0.01)) * Dsp.AttackDecay(t, 0.0008, 0.04);
            double shell = r2.Sine(1180) * Dsp.AttackDecay(t, 0.0005, 0.025) * 0.7;
            double edge = r3.Sine(2650) * Dsp.AttackDecay(t, 0.0005, 0.012) * 0.45;
            double clickV = click.BandPass(noise.White(), 3200, 1.5) * Dsp.Decay(t, 0.003);
            x[i] = hollow + shell + edge + clickV * 1.2;
        }

        return x;
    }

    /// <summary>Clay: a dull wet squash, noise closing quickly into a low, soft thud.</summary>
    private static double[] CollisionClay()
    {
        var x = new double[Dsp.Frames(0.26)];
        var noise = new Noise(0xC1A7u);
        var squash = new Svf();
        var body = new Phase();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            double wet = squash.LowPass(noise.White(), Dsp.Glide(1500, 180, t, 0.045), 2.0) * Dsp.AttackDecay(t, 0.004, 0.06);
            double thud = body.Sine(Dsp.Glide(120, 80, t, 0.03)) * Dsp.AttackDecay(t, 0.003, 0.05);
            x[i] = wet * 1.6 + thud * 0.7;
        }

        return x;
    }

    /// <summary>Something soft: a muffled cushion thump with no edge at all.</summary>
    private static double[] CollisionSoft()
    {
        var x = new double[Dsp.Frames(0.26)];
        var noise = new Noise(0x50F7u);
        var muffle = new Svf();
        var muffle2 = new Svf();
        var body = new Phase();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            double n = muffle2.LowPass(muffle.LowPass(noise.White(), 420), 420);
            double cushion = n * Dsp.AttackDecay(t, 0.009, 0.06);
            double thump = body.Sine(Dsp.Glide(95, 65, t, 0.04)) * Dsp.AttackDecay(t, 0.008, 0.07);
            x[i] = cushion * 2.2 + thump * 0.8;
        }

        return x;
    }

    /// <summary>A joint breaking: a sharp crack, a few splintering crackles and a short woody tail over a low thump.</summary>
    private static double[] Break()
    {
        var x = new double[Dsp.Frames(0.42)];
        var noise = new Noise(0xB4EA4u);
        var crackFilter = new Svf();
        var splinter = new Svf();
        var body = new Phase();
        // Crackle times and sizes, drawn once from the fixed noise state.
        var crackles = new List<(double at, double size)> { (0, 1.0) };
        double when = 0.006;
        while (when < 0.11)
        {
            crackles.Add((when, noise.Range(0.25, 0.7) * (1 - when / 0.13)));
            when += noise.Range(0.004, 0.018);
        }

        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            double n = noise.White();
            double bursts = 0;
            foreach ((double at, double size) in crackles) bursts += size * Dsp.Decay(t - at, 0.0018);
            double crack = crackFilter.HighPass(n, 1500) * bursts;
            double tail = splinter.BandPass(n, 2600, 1.4) * Dsp.AttackDecay(t, 0.002, 0.06);
            double thump = body.Sine(Dsp.Glide(180, 95, t, 0.02)) * Dsp.AttackDecay(t, 0.001, 0.045);
            x[i] = crack * 1.3 + tail * 0.7 + thump * 0.6;
        }

        return x;
    }

    /// <summary>About to break: a slow woody creak, stick-slip pulses ringing two body resonances, swelling and fading.</summary>
    private static double[] PreBreak()
    {
        var x = new double[Dsp.Frames(0.72)];
        var noise = new Noise(0xC4EA1u);
        var res1 = new Svf();
        var res2 = new Svf();
        var res3 = new Svf();
        double nextPulse = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            double pulse = 0;
            if (t >= nextPulse)
            {
                pulse = noise.Range(0.6, 1.0);
                // The slip rate climbs and wavers like wood under growing strain.
                double rate = 28 + 40 * Dsp.SmoothStep(0, 0.6, t) + 8 * Math.Sin(2 * Math.PI * 3.1 * t);
                nextPulse = t + (1 / rate) * noise.Range(0.8, 1.2);
            }

            double excite = pulse + noise.White() * 0.02;
            double y = res1.BandPass(excite, 480, 9) * 1.0 + res2.BandPass(excite, 1230, 11) * 0.7 + res3.BandPass(excite, 2450, 8) * 0.3;
            double env = Dsp.SmoothStep(0, 0.18, t) * (1 - Dsp.SmoothStep(0.52, 0.72, t));
            x[i] = y * env;
        }

        return x;
    }

    /// <summary>An explosion: a hard crack opening into roaring noise that closes down to a long low rumble.</summary>
    private static double[] Explosion()
    {
        var x = new double[Dsp.Frames(1.9)];
        var noise = new Noise(0xE8B10u);
        var roar = new Svf();
        var roar2 = new Svf();
        var crackFilter = new Svf();
        var sub = new Phase();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            double n = noise.White();
            double cutoff = Dsp.Glide(5000, 140, t, 0.28);
            double body = roar2.LowPass(roar.LowPass(n, cutoff, 0.8), cutoff * 1.5, 0.7) * Dsp.AttackDecay(t, 0.003, 0.5);
            double crack = crackFilter.HighPass(n, 1200) * Dsp.Decay(t, 0.012);
            double rumble = sub.Sine(Dsp.Glide(70, 32, t, 0.35)) * Dsp.AttackDecay(t, 0.01, 0.55);
            double crackle = t < 0.5 && noise.Next01() < 0.004 * (1 - t / 0.5) ? noise.White() * 3 : 0;
            x[i] = Dsp.SoftClip((body * 2.6 + crack * 0.8 + rumble * 0.9 + crackle * 0.3) * 1.4);
        }

        return x;
    }

    /// <summary>A blast wave: a whoosh of air, noise through a band that sweeps up and falls away.</summary>
    private static double[] Wave()
    {
        var x = new double[Dsp.Frames(0.95)];
        var noise = new Noise(0x3A7Eu);
        var band = new Svf();
        var body = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            double u = t / 0.95;
            double bell = Math.Sin(Math.PI * Math.Pow(u, 0.7));
            double center = 280 + 1700 * Math.Pow(Math.Sin(Math.PI * Math.Min(1, u * 1.15)), 2);
            double n = noise.White();
            double air = band.BandPass(n, center, 2.2);
            double low = body.LowPass(n, 350, 0.9);
            x[i] = (air * 1.2 + low * 0.5) * bell * bell;
        }

        return x;
    }

    /// <summary>A cannon firing: a punchy low kick with a burst of fire noise and a short rumbling tail.</summary>
    private static double[] CannonShot()
    {
        var x = new double[Dsp.Frames(0.85)];
        var noise = new Noise(0xCA77u);
        var fire = new Svf();
        var crackFilter = new Svf();
        var kick = new Phase();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            double n = noise.White();
            double boom = kick.Sine(Dsp.Glide(150, 42, t, 0.045)) * Dsp.AttackDecay(t, 0.002, 0.2);
            double blast = fire.LowPass(n, Dsp.Glide(3200, 260, t, 0.09), 0.9) * Dsp.AttackDecay(t, 0.002, 0.14);
            double crack = crackFilter.HighPass(n, 2000) * Dsp.Decay(t, 0.006);
            x[i] = Dsp.SoftClip((boom * 1.2 + blast * 1.6 + crack * 0.6) * 1.3);
        }

        return x;
    }

    /// <summary>Lightning: an electric zap, a fast falling spark over a jittering buzz and dense crackle.</summary>
    private static double[] Lightning()
    {
        var x = new double[Dsp.Frames(0.78)];
        var noise = new Noise(0x2A99u);
        var buzz = new Phase();
        var buzz2 = new Phase();
        var spark = new Phase();
        var hp = new Svf();
        var crackleFilter = new Svf();
        double buzzFreq = 120;
        double nextJump = 0;
        double flicker = 1;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            if (t >= nextJump)
            {
                buzzFreq = noise.Range(85, 230);
                flicker = noise.Range(0.45, 1.0);
                nextJump = t + noise.Range(0.008, 0.03);
            }

            // A buzzing arc: two detuned saws, ring-modulated for the harsh electric edge.
            double b1 = buzz.Saw(buzzFreq, 30);
            double b2 = buzz2.Saw(buzzFreq * 1.5 + 7, 20);
            double tone = b1 * 0.6 + b2 * 0.3 + b1 * b2 * 0.5;
            double zap = spark.Sine(Dsp.Glide(3600, 220, t, 0.035)) * Dsp.AttackDecay(t, 0.001, 0.05);
            // Sparks come in short clusters, not as a steady hiss.
            double clusterOn = Math.Sin(2 * Math.PI * 9 * t + 1.3 * Math.Sin(2 * Math.PI * 2.3 * t)) > 0.55 ? 1 : 0;
            double crackle = noise.Next01() < 0.02 * clusterOn ? noise.White() * 2.2 : 0;
            crackle = crackleFilter.HighPass(crackle, 2500);
            double env = Math.Min(1, t / 0.004) * (1 - Dsp.SmoothStep(0.45, 0.78, t));
            double y = hp.HighPass(tone * flicker + crackle * 0.35, 160) * env + zap * 0.8;
            x[i] = Dsp.SoftClip(y * 1.2);
        }

        return x;
    }

    /// <summary>Level complete: a bright rising arpeggio landing on a ringing major chord, with a little sparkle and room.</summary>
    private static double[] Completed()
    {
        var x = new double[Dsp.Frames(2.1)];
        // (MIDI note, start in seconds, length in seconds, level)
        (double note, double at, double len, double level)[] notes =
        [
            (67, 0.00, 0.16, 0.8), (72, 0.12, 0.16, 0.85), (76, 0.24, 0.16, 0.9), (79, 0.36, 0.20, 0.95),
            (84, 0.50, 1.30, 1.0), (76, 0.50, 1.30, 0.55), (79, 0.50, 1.30, 0.55), (72, 0.50, 1.30, 0.45),
        ];
        foreach ((double note, double at, double len, double level) in notes) AddBell(x, Dsp.Midi(note), at, len, level);
        var noise = new Noise(0x5A21u);
        var sparkleFilter = new Svf();
        for (int i = Dsp.Frames(0.5); i < Dsp.Frames(1.3); i++)
        {
            double t = i * Dsp.Dt - 0.5;
            double s = noise.Next01() < 0.002 ? noise.White() : 0;
            x[i] += sparkleFilter.BandPass(s, 6000, 6) * 1.2 * Dsp.Decay(t, 0.35);
        }

        var room = new Reverb(0.9, 0.4);
        for (int i = 0; i < x.Length; i++) x[i] += room.Process(x[i]) * 0.35;
        return x;
    }

    /// <summary>A hit: a punchy thwack, brighter and harder than a plain knock.</summary>
    private static double[] Hit()
    {
        var x = new double[Dsp.Frames(0.3)];
        var noise = new Noise(0x417u);
        var slap = new Svf();
        var body = new Phase();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            double punch = body.Sine(Dsp.Glide(320, 75, t, 0.025)) * Dsp.AttackDecay(t, 0.001, 0.07);
            double smack = slap.BandPass(noise.White(), Dsp.Glide(2600, 1200, t, 0.02), 1.3) * Dsp.Decay(t, 0.018);
            x[i] = Dsp.SoftClip((punch * 1.1 + smack * 1.8) * 1.3);
        }

        return x;
    }

    /// <summary>A part coming off: a suction "pop" rising in pitch, then a short light rattle.</summary>
    private static double[] ComesOff()
    {
        var x = new double[Dsp.Frames(0.32)];
        var noise = new Noise(0xC0FFu);
        var pop = new Phase();
        var resonance = new Svf();
        var rattle = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            double f = Dsp.Glide(260, 950, t, 0.025);
            double popV = pop.Sine(f) * Dsp.AttackDecay(t, 0.003, 0.045);
            double air = resonance.BandPass(noise.White(), f * 1.5, 5) * Dsp.AttackDecay(t, 0.002, 0.03);
            double tick = 0;
            foreach (double at in RattleTimes) tick += Dsp.Decay(t - at, 0.004) * (0.3 - at);
            double rattleV = rattle.BandPass(noise.White(), 1900, 3) * tick * 3;
            x[i] = popV + air * 1.2 + rattleV;
        }

        return x;
    }

    private static readonly double[] RattleTimes = [0.09, 0.135, 0.17, 0.2];

    /// <summary>Adds a bell-like note: frequency modulation at ratio 2 with a falling index over a soft triangle.</summary>
    internal static void AddBell(double[] x, double frequency, double at, double length, double level, double index = 1.6)
    {
        int start = Dsp.Frames(at);
        int frames = Dsp.Frames(length + 0.6);
        var carrier = new Phase();
        var modulator = new Phase();
        var body = new Phase();
        for (int i = 0; i < frames && start + i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            double env = Dsp.AttackDecay(t, 0.004, length * 0.45) * (t > length ? Dsp.Decay(t - length, 0.08) : 1);
            double idx = index * Dsp.Decay(t, 0.15);
            double bell = Math.Sin(2 * Math.PI * carrier.Step(frequency) + idx * modulator.Sine(frequency * 2));
            x[start + i] += (bell * 0.7 + body.Triangle(frequency) * 0.3) * env * level * 0.3;
        }
    }
}
