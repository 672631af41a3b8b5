/*
 * Checks the data files in the repository's assets: each YAML file must give no diagnostics, and
 * each listed level must hold a completion condition and a gum manager. The two data methods
 * supply the paths, and every path becomes a test case of its own. Whatever loads a resource first
 * makes a rig and then points the resources at those assets.
 */
using GumLab.Engine.Data;
using GumLab.Game.Tests.TestKit;

namespace GumLab.Game.Tests.Content;

public class AssetDataTests
{
    public static TheoryData<string> DataFiles()
    {
        var data = new TheoryData<string>();
        string root = MainSystemRig.AssetsRoot;
        // Ordinal order keeps the cases in the same order whatever the file system or culture.
        foreach (string file in Directory.EnumerateFiles(root, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Turns a file into a resource path: Lab\LevelMasterData.yaml becomes
            // Lab/LevelMasterData.
            data.Add(Path.GetRelativePath(root, file).Replace('\\', '/')[..^".yaml".Length]);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(DataFiles))]
    public void ShippedDataFile_HasNoProblems(string path)
    {
        using var rig = new SceneRig();
        MainSystemRig.UseRepoAssets();
        IReadOnlyList<DataDiagnostic> problems = Resources.Check(path);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    public static TheoryData<string> ListedLevels()
    {
        using var rig = new SceneRig();
        MainSystemRig.UseRepoAssets();
        var list = Resources.Load<Tessaron.LevelMasterData>("Lab/LevelMasterData")!;
        var data = new TheoryData<string>();
        // Only strings leave the method, so nothing depends on the rig after it is disposed.
        foreach (string path in list.LeveList) data.Add(path);
        return data;
    }

    /// <summary>A level of the list that never completes would hold the player there for good.</summary>
    [Theory]
    [MemberData(nameof(ListedLevels))]
    public void ListedLevel_HasCompletionConditionsAndAGumTool(string path)
    {
        using var rig = new SceneRig();
        MainSystemRig.UseRepoAssets();
        GameObject level = Resources.Load<GameObject>(path)!;
        Assert.NotNull(level);
        Assert.NotEmpty(level.GetComponentsInChildren<Tessaron.ILevelCompleteCondition>(includeInactive: true));
        Assert.NotNull(level.GetComponentInChildren<GumManager>(includeInactive: true));
    }
}
