/*
 * Checks the game's data files with Resources.Check, one theory case per YAML file under the
 * shipped asset root, then steps the shipped game for 600 frames and expects an empty error list.
 * Each data check first opens a SceneRig, registers an assembly's types and sets Resources.Root,
 * since names and paths in the data are resolved through that static state. A broken fixture level
 * covers the failing side.
 */
using GumLab.Hosting;
using GumLab.Engine.Data;
using GumLab.Game.Tests.Support;

namespace GumLab.Game.Tests.Data;

/// <summary>Every data file the game ships loads with no problem.</summary>
public class AssetLintTests
{
    public static TheoryData<string> ShippedDataFiles()
    {
        var data = new TheoryData<string>();
        string root = GameFixture.RepoAssets;
        // Ordinal sorting frees the case order from the file system and culture. Cutting the five
        // characters of ".yaml" turns Lab\Levels\Hanger.yaml into Lab/Levels/Hanger, the form
        // Resources takes.
        foreach (string file in Directory.EnumerateFiles(root, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(root, file)[..^5].Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedDataFiles))]
    public void ShippedFile_HasNoProblems(string path)
    {
        using var rig = new SceneRig();
        TypeRegistry.RegisterAssembly(typeof(GameHost).Assembly);
        Resources.Root = GameFixture.RepoAssets;
        IReadOnlyList<DataDiagnostic> problems = Resources.Check(path);
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void ShippedGame_RunsHeadlessWithoutErrors()
    {
        using var game = new GameFixture(GameFixture.RepoAssets);
        game.Step(600);
        Assert.NotNull(game.Main.CurrentLevel);
        Assert.Empty(game.Errors);
    }
}

public class BrokenLevelTests
{
    [Fact]
    public void BrokenLevel_FailsWithEveryProblemByFileAndLine()
    {
        using var rig = new SceneRig();
        TypeRegistry.RegisterAssembly(typeof(GameFixture).Assembly);
        Resources.Root = GameFixture.FixtureAssets;
        IReadOnlyList<DataDiagnostic> problems = Resources.Check("Levels/Broken");
        // The exact count fails both a check that stops at its first problem and one that adds
        // follow-on errors.
        Assert.Equal(3, problems.Count);
        Assert.Contains(problems, p => p.Location.Line == 7 && p.Message.Contains("unknown component type 'NoSuchGimmick'"));
        Assert.Contains(problems, p => p.Location.Line == 9 && p.Message.Contains("unknown field 'strength'"));
        Assert.Contains(problems, p => p.Location.Line == 14 && p.Message.Contains("'Pyramid' is not a value of PrimitiveMesh"));
        Assert.All(problems, p => Assert.EndsWith(Path.Combine("Levels", "Broken.yaml"), p.Location.File));
        Assert.Null(Resources.Load<GameObject>("Levels/Broken"));
    }
}
