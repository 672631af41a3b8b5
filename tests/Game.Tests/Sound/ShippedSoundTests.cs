/*
 * Checks each wav under assets/Sounds against the frame count, sample rate and SHA-256 that
 * tools/SoundGen/sounds.manifest records for it, then loads and plays the same sounds in a running
 * main scene. The manifest and file tests read the disk only and start no game. The two scene
 * tests start a GameHost, enter its run and step frames before they look at the sound manager.
 * They hook OnLog in Prepare, which runs before the scene is built, so messages logged during
 * startup count as well.
 */
using GumLab.Hosting;
using System.Security.Cryptography;
using Tessaron;
using Velto;
using Clip = Velto.SoundManager.Clip;

namespace GumLab.Game.Tests.Sound;

/// <summary>The sounds in assets/ against the generator's manifest, and the main scene's sound path.</summary>
public sealed class ShippedSoundTests
{
    private const string MUSIC = "Bgm/main";

    /// <summary>
    /// Static initializers run in textual order and Assets is built from Repository, so this field
    /// must stay first.
    /// </summary>
    private static readonly string Repository = FindRepository();
    private static readonly string Assets = Path.Combine(Repository, "assets");

    /// <summary>
    /// Filled by OnLog. xUnit creates a new instance for each test, so no message carries over from
    /// another one.
    /// </summary>
    private readonly List<(string message, LogType type)> logs = new();

    /// <summary>
    /// One theory case per manifest entry; a sound that lacks an entry gets no case here and shows
    /// up only in the name comparison of the manifest test.
    /// </summary>
    public static TheoryData<string> ManifestNames => new(Manifest().Keys);

    [Fact]
    public void Manifest_ListsEveryGameSoundAndTheMusic_UnderTwoMegabytes()
    {
        Dictionary<string, (int frames, int rate, string hash)> manifest = Manifest();

        // Both sides are sorted ordinally, so the order of the manifest's lines is free, while a
        // name missing from or extra on either side fails.
        Assert.Equal(SoundNames.All.Append(MUSIC).Order(StringComparer.Ordinal), manifest.Keys.Order(StringComparer.Ordinal));
        // Length throws for a file that does not exist, so an entry without its wav fails here
        // too.
        long bytes = manifest.Keys.Sum(n => new FileInfo(WavPath(n)).Length);
        Assert.InRange(bytes, 1, 2_000_000);
    }

    [Theory]
    [MemberData(nameof(ManifestNames))]
    public void ShippedWav_IsTheGeneratorsOutput_Mono16BitAtItsLength(string name)
    {
        (int frames, int rate, string hash) = Manifest()[name];
        byte[] bytes = File.ReadAllBytes(WavPath(name));

        // The comparison is case-sensitive, so the manifest has to hold its hashes in lower-case
        // hex.
        Assert.Equal(hash, Convert.ToHexStringLower(SHA256.HashData(bytes)));
        AudioClip clip = WavReader.Read(name, bytes);
        Assert.Equal(1, clip.channels);
        Assert.Equal(rate, clip.frequency);
        Assert.Equal(frames, clip.samples);
        // A mono 16-bit frame takes 2 bytes after a 44-byte header: 8000 frames make 16044 bytes.
        // Any extra chunk in the wav would break this.
        Assert.Equal(frames * 2 + 44, bytes.Length);
    }

    [Fact]
    public void MainScene_EveryGameSound_LoadsThroughItsSoundManagerWithTheGeneratedLength()
    {
        GameHost host = GameHost.Start(new GameHostOptions { AssetsDirectory = Assets, Prepare = () => Application.logMessageReceived += OnLog });
        GameObject root = host.Root!;
        // The scopes close in reverse order, so the run is left before the host is disposed.
        using (host)
        using (host.Enter())
        {
            host.Step();
            SoundManager manager = SoundManager.Instance!;
            Assert.Same(manager, root.GetComponentInChildren<SoundManager>());
            // The music is not in this list; the loop below loads it by itself and expects its
            // clip without another frame.
            manager.Preload(SoundNames.All, false);
            host.Step();

            Dictionary<string, (int frames, int rate, string hash)> manifest = Manifest();
            foreach (string name in SoundNames.All.Append(MUSIC))
            {
                Clip clip = manager.Clips!.Load(name, false);
                Assert.Null(clip.Exception);
                Assert.NotNull(clip.AudioClip);
                Assert.Equal(manifest[name].frames, clip.AudioClip.samples);
                // The cast comes before the division, as whole numbers would truncate: 12000
                // frames at 48000 Hz give 0.25 s, not 0.
                Assert.Equal((float)manifest[name].frames / manifest[name].rate, clip.Length);
            }
            Assert.DoesNotContain(logs, l => l.type is LogType.Error or LogType.Exception or LogType.Warning);
        }
    }

    [Fact]
    public void MainScene_600Frames_PlaysMusicAndGameSoundsThroughTheServiceLayerWithoutErrors()
    {
        GameHost host = GameHost.Start(new GameHostOptions { AssetsDirectory = Assets, Prepare = () => Application.logMessageReceived += OnLog });
        GameObject root = host.Root!;
        using (host)
        using (host.Enter())
        {
            Assert.IsType<SystemServiceWrapper>(root.GetComponentInChildren<ISoundPlayer>());
            host.Step(120);
            SoundManager manager = SoundManager.Instance!;
            Assert.True(manager.BgmPlaying);
            Assert.True(manager.BgmLooping);
            Assert.Equal(MUSIC, manager.BgmName);

            int index = MainSystem.Singleton!.PlaySE(SoundNames.Break, -6f, false, true, true, 0f, false);
            // The index picks the channel checked at the end, so it must be valid before it is
            // used there.
            Assert.InRange(index, 0, manager.SeChannels.Count - 1);
            // At 1/60 s a frame this is 8 s, in which the break has to end and free its channel
            // while the music plays on.
            host.Step(480);

            Assert.DoesNotContain(logs, l => l.type is LogType.Error or LogType.Exception);
            Assert.True(manager.BgmPlaying);
            Assert.False(manager.SeChannels[index].Busy);
            Assert.True(manager.Clips!.GetClipLength(SoundNames.Break) > 0f);
        }
    }

    private void OnLog(string condition, string stackTrace, LogType type) => logs.Add((condition, type));

    private static string WavPath(string name) => Path.Combine(Assets, "Sounds", name + ".wav");

    /// <summary>
    /// Parses lines of name, frames, rate and hash parted by single spaces; a doubled space would
    /// shift the fields. Blank lines and those starting with # are skipped, and a repeated name
    /// throws in Add.
    /// </summary>
    private static Dictionary<string, (int frames, int rate, string hash)> Manifest()
    {
        var result = new Dictionary<string, (int, int, string)>(StringComparer.Ordinal);
        foreach (string line in File.ReadAllLines(Path.Combine(Repository, "tools", "SoundGen", "sounds.manifest")))
        {
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string[] f = line.Split(' ');
            result.Add(f[0], (int.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture), f[3]));
        }

        return result;
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the nearest parent that holds GumLab.sln, so the
    /// tests do not depend on the working directory.
    /// </summary>
    private static string FindRepository()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "GumLab.sln"))) return d.FullName;
        }

        throw new DirectoryNotFoundException("GumLab.sln not found above the test folder");
    }
}
