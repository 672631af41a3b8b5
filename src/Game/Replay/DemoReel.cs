using GumLab.Hosting;

namespace GumLab.Replay;

/// <summary>What one <see cref="DemoReel.Step"/> did.</summary>
public enum DemoStep
{
    /// <summary>A frame of the level being shown (or of what follows its end).</summary>
    Played,

    /// <summary>The level's solution came to its end this frame: <see cref="DemoReel.Played"/> has its result.</summary>
    LevelEnded,

    /// <summary>The next level was started (a game of its own): the host to show is a new one.</summary>
    LevelStarted,
}

/// <summary>
/// The game showing itself: the recorded solutions of the listed levels (<see cref="ListedLevels.SolutionFile"/>) are
/// replayed one after another, each in a game of its own started as <see cref="GestureReplayer"/> starts it, with a
/// second of what follows each level's end before the next; after the last level the list starts again. A level
/// without a solution, or whose solution cannot be replayed, is left out with a note.
/// </summary>
public sealed class DemoReel : IDisposable
{
    /// <summary>Frames of what follows a level's end before the next level starts.</summary>
    public const int AFTER_FRAMES = GestureRecording.FRAMES_PER_SECOND;

    private readonly GameHostOptions options;
    private readonly string assets;
    private readonly IReadOnlyList<string> levels;
    private readonly List<ReplayResult> played = new();
    private readonly List<string> notes = new();
    private GestureReplayer replayer;
    private int index;
    private int after;

    private DemoReel(GameHostOptions options, string assets, IReadOnlyList<string> levels, int index)
    {
        this.options = options;
        this.assets = assets;
        this.levels = levels;
        this.index = index;
        replayer = StartAt(ref this.index);
    }

    /// <summary>
    /// Starts the reel at level <paramref name="firstLevel"/> of the list (1 = the first). The games are started from
    /// <paramref name="options"/> as replays start them (memory-only settings unless a data folder is named). Throws
    /// <see cref="InvalidOperationException"/> when the list is empty or no listed level can be replayed.
    /// </summary>
    public static DemoReel Start(GameHostOptions options, int firstLevel = 1)
    {
        string assets = GameHost.FindAssets(options.AssetsDirectory) ?? throw new DirectoryNotFoundException($"assets folder '{options.AssetsDirectory}' not found");
        IReadOnlyList<string> levels = ListedLevels.Of(options);
        if (levels.Count == 0) throw new InvalidOperationException("the game has no level list to show");
        return new DemoReel(options, assets, levels, (firstLevel - 1) % levels.Count);
    }

    /// <summary>The replay of the level being shown.</summary>
    public GestureReplayer Current => replayer;

    /// <summary>The game of the level being shown.</summary>
    public GameHost Host => replayer.Host;

    /// <summary>The shown level's number in the list (1 = the first).</summary>
    public int LevelNumber => index + 1;

    /// <summary>The shown level's resource path.</summary>
    public string LevelPath => levels[index];

    /// <summary>The listed levels, in the order shown.</summary>
    public IReadOnlyList<string> Levels => levels;

    /// <summary>How each level shown so far ended, in order.</summary>
    public IReadOnlyList<ReplayResult> Played => played;

    /// <summary>Why levels were left out (none when every level had a solution that replays).</summary>
    public IReadOnlyList<string> Notes => notes;

    /// <summary>One fixed frame of the level shown, or the start of the next one once the last second after its end has run.</summary>
    public DemoStep Step()
    {
        if (!replayer.IsDone)
        {
            replayer.Step();
            if (!replayer.IsDone) return DemoStep.Played;
            played.Add(replayer.Result!);
            return DemoStep.LevelEnded;
        }

        if (after < AFTER_FRAMES)
        {
            after++;
            replayer.Host.Step();
            return DemoStep.Played;
        }

        replayer.Dispose();
        int next = (index + 1) % levels.Count;
        replayer = StartAt(ref next);
        index = next;
        after = 0;
        return DemoStep.LevelStarted;
    }

    /// <summary>Starts the replay of the first level from <paramref name="at"/> on (round the list) that has one; <paramref name="at"/> becomes its place.</summary>
    private GestureReplayer StartAt(ref int at)
    {
        for (int tried = 0; tried < levels.Count; tried++, at = (at + 1) % levels.Count)
        {
            string path = levels[at];
            string file = ListedLevels.SolutionFile(assets, path);
            if (!File.Exists(file))
            {
                Note($"level {at + 1} ({path}) has no recorded solution ({file}); left out");
                continue;
            }

            try
            {
                return GestureReplayer.Start(GestureRecording.Load(file), options);
            }
            catch (Exception e) when (e is GestureFormatException or InvalidOperationException or IOException)
            {
                Note($"level {at + 1} ({path}) cannot be shown: {e.Message}; left out");
            }
        }

        throw new InvalidOperationException("no listed level has a recorded solution that replays: " + string.Join("; ", notes));
    }

    /// <summary>Each level left out is noted once, not on every round of the list.</summary>
    private void Note(string note)
    {
        if (!notes.Contains(note)) notes.Add(note);
    }

    public void Dispose() => replayer.Dispose();
}
