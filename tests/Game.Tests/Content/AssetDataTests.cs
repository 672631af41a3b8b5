using GumLab.Engine.Data;
using GumLab.Game.Tests.TestKit;

namespace GumLab.Game.Tests.Content;

public class AssetDataTests
{
    public static TheoryData<string> DataFiles()
    {
        var data = new TheoryData<string>();
        string root = MainSystemRig.AssetsRoot;
        foreach (string file in Directory.EnumerateFiles(root, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetRelativePath(root, file).Replace('\\', '/')[..^".yaml".Length]);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(DataFiles))]
    public void ShippedDataFile_HasNoProblems(string path)
    {
        _ = new Scene();
        MainSystemRig.PrepareStatics();
        IReadOnlyList<DataDiagnostic> problems = Resources.Check(path);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void SandboxLevel_IsTheFirstLevel()
    {
        _ = new Scene();
        MainSystemRig.PrepareStatics();
        var list = Resources.Load<Tessaron.LevelMasterData>("Lab/LevelMasterData")!;
        Assert.Equal("Lab/Levels/Sandbox", list.GetPath(0));
    }
}
