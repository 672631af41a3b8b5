using GumLab.Boot;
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
        using var scene = new Scene();
        Resources.Root = GameFixture.RepoAssets;
        GumLab.Engine.Data.TypeRegistry.RegisterAssembly(typeof(MainSystem).Assembly);
        LevelMasterData list = Resources.Load<LevelMasterData>("Lab/LevelMasterData") ?? throw new InvalidOperationException("no level list in the assets");
        var data = new TheoryData<int, string>();
        for (int i = 0; i < list.Count; i++) data.Add(i + 1, list.GetPath(i));
        return data;
    }

    /// <summary>The file of the recorded solution of the level at <paramref name="levelPath"/>.</summary>
    public static string FileFor(string levelPath) =>
        Path.Combine(GameFixture.RepoAssets, FOLDER, levelPath[(levelPath.LastIndexOf('/') + 1)..] + ".txt");

    /// <summary>The recorded solution of the level at <paramref name="levelPath"/>.</summary>
    public static GestureRecording Load(string levelPath) => GestureRecording.Load(FileFor(levelPath));

    /// <summary>Replays the recorded solution of the level at <paramref name="levelPath"/> headless.</summary>
    public static ReplayResult Replay(string levelPath) => Replay(Load(levelPath));

    /// <summary>Replays <paramref name="recording"/> headless on the repository's assets.</summary>
    public static ReplayResult Replay(GestureRecording recording) =>
        GestureReplayer.Run(recording, new GameHostOptions { AssetsDirectory = GameFixture.RepoAssets, LogToStandardError = false });
}
