/*
 * Renders each sound definition in turn, from the effects list and then the music loop, finishes
 * it to 16-bit samples, encodes it and writes the WAV. The same loop gathers one manifest line per
 * sound, and the manifest is written only after the last one. An exception midway therefore leaves
 * the old manifest beside WAVs that may already be replaced.
 */
using System.Globalization;
using System.Security.Cryptography;
using GumLab.Engine;

namespace GumLab.SoundGen;

/// <summary>
/// Writes every sound of the game as a 16-bit mono WAV under assets/Sounds, and a manifest of their lengths and
/// contents that the tests check the shipped files against. Same output on every run.
/// Usage: dotnet run --project tools/SoundGen [-- --assets DIR] [--spectrograms DIR]
/// </summary>
public static class Program
{
    public const string SOUND_ROOT = "Sounds";
    public const string MANIFEST = "tools/SoundGen/sounds.manifest";

    public static int Main(string[] args)
    {
        // Runs before the arguments are read, so even with --assets the tool must start inside the
        // repository, because the manifest goes there.
        string repo = FindRepository();
        string assets = Path.Combine(repo, "assets");
        string? spectrograms = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a following value, so a trailing --assets falls to the default
                // case and exits with 2 before anything is written.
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
        foreach (SoundDef def in LabSounds.All.Append(Music.Main))
        {
            short[] samples = Dsp.Finish(def.Render(), def.Peak, def.Loop);
            byte[] wav = WavReader.Write(samples, 1, Dsp.Rate);
            // Names carry a folder, so Lab/hit becomes Sounds/Lab/hit.wav and the subfolder must
            // exist before the write.
            string path = Path.Combine(assets, SOUND_ROOT, def.Name + ".wav");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, wav);
            total += wav.Length;
            // Hashes the encoded bytes, so a change in samples or in WAV encoding alters the
            // manifest.
            string hash = Convert.ToHexStringLower(SHA256.HashData(wav));
            manifest.Add(string.Create(CultureInfo.InvariantCulture, $"{def.Name} {samples.Length} {Dsp.Rate} {hash}"));
            Console.WriteLine(Analysis.Summary(def.Name, samples));
            if (spectrograms is not null)
            {
                Directory.CreateDirectory(spectrograms);
                Analysis.WriteSpectrogram(Path.Combine(spectrograms, def.Name.Replace('/', '_') + ".png"), samples);
            }
        }

        File.WriteAllLines(Path.Combine(repo, MANIFEST), manifest);
        // Subtracts the header line from the count.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"total {total / 1024.0:0.0} KiB in {manifest.Count - 1} files"));
        return 0;
    }

    private static string FindRepository()
    {
        // Climbs from the working folder, not the executable's, and the nearest match wins.
        for (DirectoryInfo? d = new(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "GumLab.sln"))) return d.FullName;
        }

        throw new DirectoryNotFoundException("run from inside the repository (GumLab.sln not found above the working folder)");
    }
}
