using GumLab.Hosting;
using GumLab.Replay;
using Tessaron;

namespace GumLab.Game.Tests.Support;

/// <summary>
/// The recorded solutions of the shipped levels: each listed level's recording is
/// <c>assets/Lab/Solutions/&lt;last part of its path&gt;.txt</c>, replayed headless from the repository's assets. A test
/// over every level reads <see cref="ListedLevels"/> and calls <see cref="Replay(string)"/>.
/// </summary>
public static class SolutionReplays
{
    /// <summary>The resources folder of the recorded solutions.</summary>
    public const string FOLDER = "Lab/Solutions";

    /// <summary>The most gestures a level's solution may take.</summary>
    public const int MAX_GESTURES = 4;

    /// <summary>(number, resource path) of every level of the shipped list, 1 for the first.</summary>
    public static TheoryData<int, string> ListedLevels()
    {
        using var rig = new SceneRig();
        Resources.Root = GameFixture.RepoAssets;
        GumLab.Engine.Data.TypeRegistry.RegisterAssembly(typeof(MainSystem).Assembly);
        LevelMasterData list = Resources.Load<LevelMasterData>("Lab/LevelMasterData") ?? throw new InvalidOperationException("no level list in the assets");
        var data = new TheoryData<int, string>();
        for (int i = 0; i < list.Count; i++) data.Add(i + 1, list.GetPath(i));
        return data;
    }

    /// <summary>The file of the recorded solution of the level at <paramref name="levelPath"/>.</summary>
    public static string FileFor(string levelPath) => GumLab.Replay.ListedLevels.SolutionFile(GameFixture.RepoAssets, levelPath);

    /// <summary>The recorded solution of the level at <paramref name="levelPath"/>.</summary>
    public static GestureRecording Load(string levelPath) => GestureRecording.Load(FileFor(levelPath));

    /// <summary>Replays the recorded solution of the level at <paramref name="levelPath"/> headless.</summary>
    public static ReplayResult Replay(string levelPath) => Replay(Load(levelPath));

    /// <summary>Replays <paramref name="recording"/> headless on the repository's assets.</summary>
    public static ReplayResult Replay(GestureRecording recording) =>
        GestureReplayer.Run(recording, new GameHostOptions { AssetsDirectory = GameFixture.RepoAssets, LogToStandardError = false });

    /// <summary>
    /// Replays <paramref name="recording"/> with the JointStrength test's case forced to <paramref name="jointStrength"/>
    /// (the other live tests at their defaults, stored before the game starts); <paramref name="assigned"/> is the case
    /// the running game's unit had.
    /// </summary>
    public static ReplayResult ReplayWithJointStrength(GestureRecording recording, string jointStrength, out string assigned)
    {
        string[] groups = [.. StoredGroups.Defaults];
        groups[5] = "JointStrength_" + jointStrength;
        var options = new GameHostOptions { AssetsDirectory = GameFixture.RepoAssets, LogToStandardError = false, Prepare = () => StoredGroups.Store(groups) };
        using GestureReplayer replayer = GestureReplayer.Start(recording, options);
        using (replayer.Host.Run.Enter()) assigned = MainSystem.TryGetTestUnit(out JointStrengthTest? unit) ? unit.AssignedCase : "";
        while (!replayer.IsDone) replayer.Step();
        return replayer.Result!;
    }
}
