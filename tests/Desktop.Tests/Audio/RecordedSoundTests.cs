using GumLab.Hosting;
using GumLab.Desktop.Audio;
using GumLab.Desktop.Tests.Window;
using Tessaron;
using Xunit.Abstractions;

namespace GumLab.Desktop.Tests.Audio;

/// <summary>
/// The real sound path, heard: the shipped game plays in the window in real time on a sound device (the sound
/// server's virtual output), a recorder takes down what comes out, and a scripted link, a joint break and a bomb
/// must be heard at their moments, over the music, which goes on under them. Measured as mixes are measured, the
/// play sits at −16 LUFS integrated (±2) with the music alone about −20, its true peak at most −1 dBTP, nothing
/// clipped.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class RecordedSoundTests(WindowFixture window, ITestOutputHelper output)
{
    private const double FRAME = 1.0 / 60.0;

    // Script, in seconds from the start of the recording: the music has faded in (1.5 s) before the first event,
    // and each sound has died away before the next one. The bomb falls onto the character, goes off and breaks more.
    private const double PRESS = 2.6;
    private const double RELEASE = 3.6;
    private const double BREAK = 4.7;
    private const double BOMB = 6.0;
    private const double END = 9.0;

    /// <summary>Integrated loudness of the play (LUFS) and how far it may stray, and the highest true peak (dBTP).</summary>
    private const double PLAY_LUFS = -16.0;
    private const double PLAY_TOLERANCE_LU = 2.0;
    private const double MUSIC_LUFS = -20.0;
    private const double MUSIC_TOLERANCE_LU = 2.5;
    private const double TRUE_PEAK_DBTP = -1.0;

    /// <summary>How far above the music an event's sound must rise, in its loudest band.</summary>
    private const double ABOVE_MUSIC_DB = 6.0;

    /// <summary>Where the recording is left, to listen to.</summary>
    public static string RecordingPath => Path.Combine(Path.GetTempPath(), "gumlab-recorded-sound.wav");

    [SoundRecordingFact]
    public void ScriptedLinkBreakAndBomb_AreHeardAtTheirMoments_OverTheMusic_AtTheLoudnessOfAMix()
    {
        window.Run(host =>
        {
            string monitor = SoundRecorder.Monitor(out string reason) ?? throw new InvalidOperationException(reason);
            RaylibAudioBackend? device = null;
            string? audioMessage = null;
            using GameHost game = GameHost.Start(new GameHostOptions
            {
                AssetsDirectory = GameHost.FindAssets(null),
                Level = 1,
                LogToStandardError = false,
                BeforeFirstFrame = _ => device = AudioSetup.Install(mute: false, verbose: false, out audioMessage),
            });
            using EngineRun.EnteredScope entered = game.Enter();
            try
            {
                Assert.True(device is not null, $"the sound device did not open on the sound server: {audioMessage}");
                host.ServeCurrentRun();
                Recording recording = Play(host, game, monitor, out Moments moments);
                Check(recording, moments, device!.Output);
                Assert.Empty(game.Errors);
            }
            finally
            {
                device?.Dispose();
                AudioSettings.Backend = new SimulatedAudioBackend();
            }
        });
    }

    /// <summary>When each scripted event's frame ran, on the recorder's clock.</summary>
    private sealed record Moments(double Press, double Release, double Break, double Bomb, double Explosion, int BreaksAfterBomb, double End);

    /// <summary>Plays the script in real time while recording; returns the recording and when each event's frame ran.</summary>
    private static Recording Play(WindowHost host, GameHost game, string monitor, out Moments moments)
    {
        using SoundRecorder recorder = SoundRecorder.Start(monitor);
        double t0 = recorder.Now;
        Camera camera = null!;
        Vector2 from = default;
        Vector2 to = default;
        Rigidbody? arm = null;
        FragileRagdoll? red = null;
        double? broke = null;
        double pressAt = double.NaN, releaseAt = double.NaN, bombAt = double.NaN;
        double? explodedAt = null;
        Bomb? bomb = null;
        var breaks = new List<double>();
        int links = 0;
        bool pressed = false;
        bool released = false;
        bool attacked = false;
        double last = recorder.Now;
        double next = last;
        while (recorder.Now - t0 < END)
        {
            double now = recorder.Now - t0;
            host.BeginFrame(null);
            if (game.Level is LocalLevel level && red is null)
            {
                camera = Camera.main!;
                // From the left wall's inner face to the right wall's: a link between two still bodies, which moves nothing.
                from = Screen(camera, new Vector3(-2.9f, 4.6f, -0.6f));
                to = Screen(camera, new Vector3(2.9f, 4.6f, -0.6f));
                red = level.transform.Find("Red")!.GetComponent<FragileRagdoll>()!;
                arm = red.transform.Find("Skeleton/Pelvis/Chest/UpperArm.L")!.GetComponent<Rigidbody>()!;
                arm.GetComponent<JointBreakEvent>()!.OnJointBreakEvent.AddListener((_, _) => broke ??= recorder.Now);
                foreach (JointBreakEvent joint in level.GetComponentsInChildren<JointBreakEvent>())
                    joint.OnJointBreakEvent.AddListener((_, _) => breaks.Add(recorder.Now));
            }

            bool pressFrame = false;
            bool releaseFrame = false;
            if (red is not null)
            {
                if (!pressed && now >= PRESS)
                {
                    game.Pointer(from, true);
                    pressed = pressFrame = true;
                }
                else if (pressed && !released && now >= RELEASE)
                {
                    game.Pointer(to, false);
                    released = releaseFrame = true;
                }
                else if (pressed && !released)
                {
                    game.Pointer(Vector2.Lerp(from, to, (float)((now - PRESS) / (RELEASE - PRESS))), true);
                }

                if (!attacked && now >= BREAK)
                {
                    red.ReceiveAttack(arm!, 50f, new DamageSource.Attribute());
                    attacked = true;
                }

                if (bomb is null && now >= BOMB)
                {
                    // Dropped fast onto the character's chest: it goes off on the hit.
                    bomb = DropBomb(red, game.Level!.transform);
                    bombAt = recorder.Now;
                }
            }

            double tickAt = recorder.Now;
            game.Tick((float)Math.Min(tickAt - last, 0.1));
            last = tickAt;
            if (pressFrame) pressAt = tickAt;
            if (releaseFrame) releaseAt = tickAt;
            host.Render(game.Scene);
            host.Present();
            if (game.Level is { } l && links == 0) links = l.GetComponentsInChildren<SpringManager>().Length;
            if (bomb is not null && explodedAt is null && bomb.IsExploding) explodedAt = tickAt;

            next += FRAME;
            double wait = next - recorder.Now;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else next = recorder.Now;
        }

        double endAt = recorder.Now;
        Assert.True(links == 1, $"the scripted drag made {links} links");
        double breakAt = broke ?? throw new Xunit.Sdk.XunitException("the arm's joint did not break");
        double explosion = explodedAt ?? throw new Xunit.Sdk.XunitException("the bomb did not go off");
        moments = new Moments(pressAt, releaseAt, breakAt, bombAt, explosion, breaks.Count(t => t >= explosion - 0.05), endAt);
        (short[] left, short[] right, double startsAt) = recorder.Stop();
        return new Recording(left, right, startsAt);
    }

    private static Bomb DropBomb(FragileRagdoll red, Transform level)
    {
        GameObject bomb = EngineObject.Instantiate(Resources.Load<GameObject>("Lab/Prefabs/Bomb")!, level);
        Vector3 chest = red.transform.Find("Skeleton/Pelvis/Chest")!.position;
        bomb.transform.position = chest + new Vector3(0f, 1.2f, 0f);
        bomb.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, -12f, 0f);
        return bomb.GetComponent<Bomb>()!;
    }

    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        Vector3 s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private void Check(Recording r, Moments m, OutputLimiter stage)
    {
        r.Save(RecordingPath);
        (int peak, int clipped) = r.Peak();
        (double pressAt, double releaseAt, double breakAt) = (m.Press, m.Release, m.Break);
        double musicFrom = pressAt - 1.5;
        double music = r.Level(musicFrom, 1.45);
        double between = r.Level(releaseAt + 0.6, breakAt - 0.05 - (releaseAt + 0.6));
        double after = r.Level(breakAt + 0.6, m.Bomb - 0.1 - (breakAt + 0.6));
        LoudnessMeter play = r.Loudness(musicFrom, m.End);
        LoudnessMeter musicAlone = r.Loudness(musicFrom, pressAt - 0.05);
        // The music's own level in each band: the loudest short window of the music alone.
        double[] reference = r.BandPercentile(musicFrom, pressAt - 0.05, 1.0);
        output.WriteLine($"recording {r.Seconds:0.00} s ({RecordingPath}); peak {peak} of 32767 ({20 * Math.Log10(peak / 32768.0):0.0} dBFS), {clipped} samples at full scale");
        output.WriteLine($"music alone {music:0.0} dBFS before the link, {between:0.0} dBFS between the link and the break, {after:0.0} dBFS after the break");
        output.WriteLine($"music per band (loudest, dB): {string.Join(" ", reference.Select(v => v.ToString("0.0")))}");
        output.WriteLine($"play from {musicFrom:0.00} to {m.End:0.00} s: integrated {play.Integrated:0.0} LUFS, momentary max {play.MomentaryMax:0.0} LUFS, "
            + $"true peak {play.TruePeakDb:0.0} dBTP, sample peak {play.SamplePeakDb:0.0} dBFS, {play.Clipped} clipped; music alone {musicAlone.Integrated:0.0} LUFS");
        output.WriteLine($"output stage {stage.GainDb:+0.0} dB: the limiter went {stage.DeepestReductionDb:0.0} dB deep at most, more than {OutputLimiter.AUDIBLE_REDUCTION_DB} dB for {stage.LimitedFrames * 1000.0 / stage.SampleRate:0} ms; "
            + $"the bomb went off {(m.Explosion - m.Bomb) * 1000:0} ms after its drop and broke {m.BreaksAfterBomb} joints");

        Assert.True(r.StartsAt < musicFrom, $"the recording starts at {r.StartsAt:0.00} s, after the music stretch");
        Assert.True(music > -45, $"the music plays at {music:0.0} dBFS");
        foreach ((string name, double at) in new[] { ("gum-start (press)", pressAt), ("gum-end and gum-shrink (release)", releaseAt), ("break", breakAt), ("explosion", m.Explosion) })
        {
            (double above, double loudestAt, int band) = r.MostAbove(reference, at - 0.03, at + 0.25);
            (double beforeAbove, _, _) = r.MostAbove(reference, at - 0.35, at - 0.05);
            double? onset = r.FirstAbove(reference, ABOVE_MUSIC_DB, at - 0.35, at + 0.25);
            output.WriteLine($"{name} at {at:0.000} s: {above:0.0} dB above the music in {Recording.BandEdges[band]:0}-{Recording.BandEdges[band + 1]:0} Hz "
                + $"at +{(loudestAt - at) * 1000:0} ms, heard from {(onset is { } o ? $"{(o - at) * 1000:+0;-0} ms" : "never")}; at most {beforeAbove:0.0} dB in the 300 ms before");
            Assert.True(above >= ABOVE_MUSIC_DB, $"{name}: only {above:0.0} dB above the music");
            Assert.True(beforeAbove < ABOVE_MUSIC_DB, $"{name}: something {beforeAbove:0.0} dB above the music before it");
            Assert.InRange(onset!.Value - at, -0.03, 0.2);
        }

        // The music goes on under the sounds, at its level, and nothing reached full scale.
        Assert.InRange(between - music, -6, 6);
        Assert.InRange(after - music, -6, 6);
        Assert.Equal(0, clipped);
        Assert.True(peak < 32000, $"peak {peak}");

        // Measured as a mix: the play at its loudness, the music alone at its own, the peaks under the ceiling.
        Assert.True(m.BreaksAfterBomb > 0, "the bomb broke nothing");
        Assert.InRange(play.Integrated, PLAY_LUFS - PLAY_TOLERANCE_LU, PLAY_LUFS + PLAY_TOLERANCE_LU);
        Assert.InRange(musicAlone.Integrated, MUSIC_LUFS - MUSIC_TOLERANCE_LU, MUSIC_LUFS + MUSIC_TOLERANCE_LU);
        Assert.True(play.TruePeakDb <= TRUE_PEAK_DBTP, $"true peak {play.TruePeakDb:0.00} dBTP");
        Assert.Equal(0, play.Clipped);
    }
}
