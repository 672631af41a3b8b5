/*
 * Checks how a playable run refuses a level name, using a copy of the assets in which the
 * constructor has broken Hanger.yaml with an unknown key. Start builds the options through
 * PlayableRun.Options and starts the host with them, and the exception type tells the cases apart:
 * ArgumentException for something that is no level, SceneDataException for a level whose data is
 * wrong. The last test breaks the level list as well and starts the main scene without
 * PlayableRun.
 */
using GumLab.Engine.Data;
using GumLab.Game.Tests.Support;
using GumLab.Hosting;

namespace GumLab.Game.Tests.Hosting;

/// <summary>--playable takes a level, and a level that loads: anything else is one line, a broken level its problems.</summary>
public sealed class PlayableLevelRefusalTests : IDisposable
{
    private readonly string assets = Path.Combine(Path.GetTempPath(), "gumlab-playable-" + Guid.NewGuid().ToString("N"));

    public PlayableLevelRefusalTests()
    {
        foreach (string file in Directory.GetFiles(GameFixture.RepoAssets, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(assets, Path.GetRelativePath(GameFixture.RepoAssets, file));
            // Creates the folder for each file, which does nothing if it exists; File.Copy would
            // fail without it.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        // A level with a key its level class does not have.
        string hanger = Path.Combine(assets, "Lab", "Levels", "Hanger.yaml");
        // The search text includes the line break and the indentation, so the key lands among the
        // component's own fields; with other line endings nothing would be replaced and the level
        // would load.
        File.WriteAllText(hanger, File.ReadAllText(hanger).Replace("  - type: LocalLevel\n", "  - type: LocalLevel\n    noSuchKey: 1\n", StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(assets, true);

    /// <summary>
    /// Building the options and starting the host share one call, so a test catches the refusal
    /// whichever of the two throws it.
    /// </summary>
    private GameHost Start(string level) =>
        GameHost.Start(PlayableRun.Options(new GameHostOptions { AssetsDirectory = assets, LogToStandardError = false }, level));

    /// <summary>
    /// Covers data assets, a scene, a prefab, a path with no file, and the number 0, which is
    /// refused because levels count from 1.
    /// </summary>
    [Theory]
    [InlineData("Lab/Materials/Red", "is a data asset (Material), not a level")]
    [InlineData("Lab/LevelMasterData", "is a data asset (LevelMasterData), not a level")]
    [InlineData("Main", "'Main' is not a level")]
    [InlineData("Lab/Prefabs/Block", "is not a level")]
    [InlineData("Lab/Levels/Nowhere", "no level 'Lab/Levels/Nowhere'")]
    [InlineData("0", "give 1 to")]
    public void WhatIsNoLevel_IsRefusedInOneLine(string level, string problem)
    {
        var e = Assert.Throws<ArgumentException>(() => Start(level));

        Assert.Contains(problem, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// The name is accepted with or without its extension, and both forms must lead to the same
    /// file and problem.
    /// </summary>
    [Theory]
    [InlineData("Lab/Levels/Hanger")]
    [InlineData("Lab/Levels/Hanger.yaml")]
    public void LevelThatDoesNotLoad_ThrowsItsProblemsWithFileAndLine(string level)
    {
        var e = Assert.Throws<SceneDataException>(() => Start(level));

        // Single also shows that one wrong key is not reported twice or followed by further
        // problems.
        DataDiagnostic problem = Assert.Single(e.Problems);
        Assert.EndsWith(Path.Combine("Lab", "Levels", "Hanger.yaml"), problem.Location.File);
        Assert.True(problem.Location.Line > 0);
        Assert.Contains("unknown field 'noSuchKey'", problem.ToString());
    }

    [Fact]
    public void LevelListWithATypeOfNothing_IsAProblemWithFileAndLine()
    {
        string list = Path.Combine(assets, "Lab", "LevelMasterData.yaml");
        // The tilde is YAML's null, so the key is present but names no class.
        File.WriteAllText(list, File.ReadAllText(list).Replace("type: LevelMasterData", "type: ~", StringComparison.Ordinal));

        var errors = new List<string>();
        var options = new GameHostOptions
        {
            AssetsDirectory = assets,
            LogToStandardError = false,
            Prepare = () => Application.logMessageReceived += (message, _, type) =>
            {
                // The listener is attached in Prepare, early enough to hear errors logged while
                // the start is under way; the exception alone would not show the list's own
                // problem.
                if (type == LogType.Error) errors.Add(message);
            },
        };

        // The main scene refuses to start (exit 1 from the command line), and the list's own problem names its line.
        Assert.Throws<SceneDataException>(() => GameHost.Start(options));
        Assert.Contains(errors, m => m.Contains(list + ":4:", StringComparison.Ordinal) && m.Contains("'type' must name the data asset's class", StringComparison.Ordinal));
    }
}
