using GumLab.Hosting;
using GumLab.Replay;
using Tessaron;

namespace GumLab.LevelScripts;

/// <summary>Where a level's script comes from, and so which of the two is the source of the other.</summary>
public enum ScriptOrigin
{
    /// <summary>Written against the level's objects; the recorded solution was recorded from it.</summary>
    Written,

    /// <summary>The recorded solution's gestures written out as a script (the recording is the source).</summary>
    Recorded,
}

/// <summary>A listed level with its scripted solution.</summary>
public sealed record LevelScript(string Path, MachineLevelScripts.Solution Play, ScriptOrigin Origin)
{
    /// <summary>The last part of the path ("Hanger"), the name of its solution file.</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];
}

/// <summary>
/// A script for every listed level, in the list's order, and the known misses (plays that should not solve their
/// level). The level tool records a script into the level's solution file; the tests check that each script, played,
/// gives back its level's recorded solution.
/// </summary>
public static class ScriptedLevels
{
    /// <summary>The screen a solution is recorded on.</summary>
    public const int SCREEN_WIDTH = 540;

    public const int SCREEN_HEIGHT = 960;

    /// <summary>The random seed a solution is recorded from.</summary>
    public const int SEED = 1;

    public static IReadOnlyList<LevelScript> All { get; } =
    [
        Recorded("Tower", RecordedLevelScripts.PlayTower),
        Recorded("SpikePit", RecordedLevelScripts.PlaySpikePit),
        Recorded("Sawmill", RecordedLevelScripts.PlaySawmill),
        Recorded("Hanger", RecordedLevelScripts.PlayHanger),
        Recorded("Platforms", RecordedLevelScripts.PlayPlatforms),
        Recorded("Wrecker", RecordedLevelScripts.PlayWrecker),
        Recorded("Embrace", RecordedLevelScripts.PlayEmbrace),
        Recorded("Trio", RecordedLevelScripts.PlayTrio),
        Recorded("Fuse", RecordedLevelScripts.PlayFuse),
        Recorded("Domino", RecordedLevelScripts.PlayDomino),
        Recorded("Mortar", RecordedLevelScripts.PlayMortar),
        Recorded("Spark", RecordedLevelScripts.PlaySpark),
        Recorded("Relay", RecordedLevelScripts.PlayRelay),
        Recorded("Ripple", RecordedLevelScripts.PlayRipple),
        Recorded("Crossfire", RecordedLevelScripts.PlayCrossfire),
        Recorded("Finale", RecordedLevelScripts.PlayFinale),
        .. MachineLevelScripts.All.Select(static s => new LevelScript(s.Path, s.Play, ScriptOrigin.Written)),
    ];

    /// <summary>Plays that do not solve their level, by name, with the level they are played in.</summary>
    public static IReadOnlyDictionary<string, (string Path, MachineLevelScripts.Solution Play)> Misses { get; } =
        MachineLevelScripts.Misses.ToDictionary(static m => m.Key, static m => (PathOfMiss(m.Key), m.Value));

    /// <summary>The script of the level at <paramref name="path"/>.</summary>
    public static LevelScript For(string path) =>
        All.FirstOrDefault(s => s.Path == path) ?? throw new ArgumentException($"no script for the level '{path}'", nameof(path));

    /// <summary>
    /// Records <paramref name="play"/> in the level at place <paramref name="number"/> of the shipped list, as a solution
    /// is recorded: from seed 1 on a 540 x 960 screen, the script started at the level's first frame, then the level
    /// played on until it ends (or the default limit). The caller saves and disposes the recorder.
    /// </summary>
    public static GestureRecorder Record(string assets, int number, MachineLevelScripts.Solution play)
    {
        GestureRecorder recorder = GestureRecorder.Start(new GameHostOptions
        {
            AssetsDirectory = assets,
            Level = number,
            RandomSeed = SEED,
            ScreenWidth = SCREEN_WIDTH,
            ScreenHeight = SCREEN_HEIGHT,
            LogToStandardError = false,
        });
        try
        {
            GameHost host = recorder.Host;
            host.StepUntil(() => recorder.IsLevelStarted, GestureReplayer.LOAD_FRAMES);
            using (host.Enter()) play(host, host.Level!);
            host.TryStepUntil(() => recorder.IsDone, GestureRecording.DEFAULT_FRAME_LIMIT, out _);
            return recorder;
        }
        catch
        {
            recorder.Dispose();
            throw;
        }
    }

    private static LevelScript Recorded(string name, MachineLevelScripts.Solution play) => new("Lab/Levels/" + name, play, ScriptOrigin.Recorded);

    /// <summary>A miss is named after its level ("CatapultLeverOnly" is played in Catapult).</summary>
    private static string PathOfMiss(string miss) =>
        All.Where(s => miss.StartsWith(s.Name, StringComparison.Ordinal)).OrderByDescending(static s => s.Name.Length).First().Path;
}
