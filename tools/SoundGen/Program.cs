/*
 * Runs each sound definition through one pipeline: render, prepare, level, quantize, write, then
 * report. Main does this for the lab sounds followed by the music, collecting manifest lines and
 * peak problems that it writes out only after the last sound. The loudness work is left to Levels,
 * which is asked for a file level that compensates for the play volume and the output gain. With
 * --measure, Main hands over to Measure, which only reads files and prints figures.
 */
using System.Globalization;
using System.Security.Cryptography;
using GumLab.Engine;

namespace GumLab.SoundGen;

/// <summary>
/// Writes every sound of the game as a 16-bit mono WAV under assets/Sounds, levelled to its class's loudness, and a
/// manifest of their lengths and contents that the tests check the shipped files against. Same output on every
/// run. Prints each sound's loudness at the output as the game plays it, before (the files it replaces) and after.
/// Usage: dotnet run --project tools/SoundGen [-- --assets DIR] [--spectrograms DIR]
///        dotnet run --project tools/SoundGen -- --measure FILE.wav...   (the loudness of recordings)
/// </summary>
public static class Program
{
    public const string SOUND_ROOT = "Sounds";
    /// <summary>
    /// Relative to the repository root, not to the assets folder, so a run with --assets still
    /// rewrites this same manifest.
    /// </summary>
    public const string MANIFEST = "tools/SoundGen/sounds.manifest";

    /// <summary>
    /// Returns 0 on success, 1 if a file's true peak exceeds the file ceiling, and 2 for a bad
    /// argument, which stops the run before anything is written.
    /// </summary>
    public static int Main(string[] args)
    {
        string repo = FindRepository();
        string assets = Path.Combine(repo, "assets");
        string? spectrograms = null;
        // Recognised only as the first argument; everything after it is taken as a file name.
        if (args.Length > 0 && args[0] == "--measure") return Measure(args[1..]);
        for (int i = 0; i < args.Length; i++)
        {
            // Each option consumes the next argument through ++i. An option given last, with no
            // value, fails its guard and is reported as unknown.
            switch (args[i])
            {
                case "--assets" when i + 1 < args.Length:
                    assets = Path.GetFullPath(args[++i]);
                    break;
                case "--spectrograms" when i + 1 < args.Length:
                    spectrograms = Path.GetFullPath(args[++i]);
                    break;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}'");
                    return 2;
            }
        }

        var manifest = new List<string>
        {
            "# name frames rate sha256 (written by tools/SoundGen; the tests compare the shipped files with it)",
        };
        long total = 0;
        var problems = new List<string>();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"loudness at the output as played (LUFS; effects: loudest 400 ms, music: integrated), before -> after; output stage {OutputLimiter.OUTPUT_GAIN_DB:+0;-0} dB"));
        Console.WriteLine("sound                  class       volume   before   after   true peak at the output   file peak   3 s after");
        foreach (SoundDef def in LabSounds.All.Append(Music.Main))
        {
            double[] x = def.Render();
            // Works on x in place, so it must come before levelling measures the samples.
            Dsp.Prepare(x, def.Loop);
            double output = def.PlayVolumeDb + OutputLimiter.OUTPUT_GAIN_DB;
            // A mono clip on both channels at the centre pan: its peak in the file is that much above its peak as played.
            double panDb = -20 * Math.Log10(MixdownAudioBackend.CENTRE_PAN_GAIN);
            // The stricter of two limits, both expressed as peaks in the file. If panDb were 3, an
            // output of +2 dB would give -4.5 - 2 + 3 = -3.5, which wins over -1; an output of -2
            // dB would give 0.5, so -1 holds.
            double ceiling = Math.Min(Levels.FILE_CEILING_DBTP, Levels.OUTPUT_PEAK_DBTP - output + panDb);
            // Subtracting output from the class's loudness makes a sound that is played quieter
            // correspondingly louder in its file.
            double[] levelled = Levels.Level(x, def.Class, def.Class.OutputLufs - output, ceiling, Dsp.Rate);
            Levels after = Levels.Of(levelled, 1, Dsp.Rate);
            // A problem doesn't stop the run: the file is still written and listed, and the exit
            // code becomes 1.
            if (after.FileTruePeakDb > Levels.FILE_CEILING_DBTP)
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"{def.Name}: its true peak would be {after.FileTruePeakDb:0.0} dBTP in the file, above {Levels.FILE_CEILING_DBTP:0.0}"));
            string path = Path.Combine(assets, SOUND_ROOT, def.Name + ".wav");
            // Must be read before WriteAllBytes below replaces the file; null when there is none
            // yet, which prints as a dash.
            Levels? before = File.Exists(path) ? Levels.Of(WavReader.Read(def.Name, File.ReadAllBytes(path)).Data, Dsp.Rate) : null;
            short[] samples = Dsp.Quantize(levelled, 1);
            byte[] wav = WavReader.Write(samples, 1, Dsp.Rate);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, wav);
            total += wav.Length;
            // Hashes the whole WAV, header included, so a change in either header or samples shows
            // in the manifest.
            string hash = Convert.ToHexStringLower(SHA256.HashData(wav));
            manifest.Add(string.Create(CultureInfo.InvariantCulture, $"{def.Name} {samples.Length} {Dsp.Rate} {hash}"));
            string was = before is { } b ? string.Create(CultureInfo.InvariantCulture, $"{b.Of(def.Class) + def.PlayVolumeDb,6:0.0}") : "     -";
            string peakWas = before is { } p ? string.Create(CultureInfo.InvariantCulture, $"{p.TruePeakDb + def.PlayVolumeDb,5:0.0}") : "    -";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{def.Name,-22} {def.Class.Name,-11} {def.PlayVolumeDb,4:0} dB  {was}  {after.Of(def.Class) + output,6:0.0}   {peakWas} -> {after.TruePeakDb + output,5:0.0} dBTP        {after.FileTruePeakDb,5:0.0}      {after.ShortTermMax + output,6:0.0}"));
            if (spectrograms is not null)
            {
                Directory.CreateDirectory(spectrograms);
                // Slashes in the name become underscores, so Bgm/main gives Bgm_main.png directly
                // in the folder.
                Analysis.WriteSpectrogram(Path.Combine(spectrograms, def.Name.Replace('/', '_') + ".png"), samples);
            }
        }

        foreach (string problem in problems) Console.Error.WriteLine(problem);
        File.WriteAllLines(Path.Combine(repo, MANIFEST), manifest);
        // The manifest's first entry is its heading, hence one less than its count.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"total {total / 1024.0:0.0} KiB in {manifest.Count - 1} files"));
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>Prints the loudness, peaks and full-scale samples of each WAV file.</summary>
    private static int Measure(string[] files)
    {
        foreach (string file in files)
        {
            AudioClip clip = WavReader.Read(file, File.ReadAllBytes(file));
            // Measures the clip with its own channels and rate, without the pan gain or play
            // volume that Main's figures include. Flush follows the last samples and precedes
            // reading the results.
            var meter = new LoudnessMeter(clip.frequency, clip.channels);
            meter.Add(clip.Data);
            meter.Flush();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{file}: {meter.Seconds:0.00} s, {clip.channels} ch; integrated {meter.Integrated:0.0} LUFS, momentary max {meter.MomentaryMax:0.0}, short-term max {meter.ShortTermMax:0.0}; true peak {meter.TruePeakDb:0.0} dBTP, sample peak {meter.SamplePeakDb:0.0} dBFS, {meter.Clipped} at full scale"));
        }

        return 0;
    }

    private static string FindRepository()
    {
        // Climbs from the working folder towards the drive root, where Parent is null, and takes
        // the nearest folder holding the solution file.
        for (DirectoryInfo? d = new(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "GumLab.sln"))) return d.FullName;
        }

        throw new DirectoryNotFoundException("run from inside the repository (GumLab.sln not found above the working folder)");
    }
}
