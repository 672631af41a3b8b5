/*
 * Covers two kinds of path: the ones that say where inside an asset a problem sits, and the ones
 * callers pass to find an asset. The first test runs Resources.Check on a broken fixture, the
 * second feeds strings to Resources.TryResolve. The constructor registers the assembly that holds
 * Probe before a fixture naming it is read.
 */
using GumLab.Engine.Data;

namespace GumLab.Engine.Tests.Data;

public class ProblemPathTests : IDisposable
{
    private readonly SceneRig rig = new();

    public ProblemPathTests()
    {
        TypeRegistry.RegisterAssembly(typeof(Probe).Assembly);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Fixtures", "assets");
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void BadListItemAndRecordEntry_AreNamedByIndexAndKey_EveryTimeTheFileIsChecked()
    {
        // A second pass shows that the first leaves nothing behind that would lengthen the paths
        // or hide the problems.
        for (int pass = 0; pass < 2; pass++)
        {
            IReadOnlyList<DataDiagnostic> problems = Resources.Check("Broken/BadItems");
            Assert.Equal(["BadItems:Probe.numbers[1]", "BadItems:Probe.records[1].count"], problems.Select(p => p.Path).Order(StringComparer.Ordinal));
        }
    }

    /// <summary>
    /// Spaces at the ends, backslashes, doubled or trailing slashes and the .yaml ending are
    /// normalised away. Dot segments, rooted or drive paths, a NUL and blank text are refused; the
    /// .hidden row shows that a leading dot alone is not.
    /// </summary>
    [Theory]
    [InlineData("Lab/Levels/Tower", "Lab/Levels/Tower")]
    [InlineData("Tower", "Tower")]
    [InlineData("Lab/Levels/Tower.yaml", "Lab/Levels/Tower")]
    [InlineData("Lab\\Levels\\Tower", "Lab/Levels/Tower")]
    [InlineData("  Lab/Levels/Tower ", "Lab/Levels/Tower")]
    [InlineData("Lab//Levels/Tower/", "Lab/Levels/Tower")]
    [InlineData("Lab/My Levels/Tower", "Lab/My Levels/Tower")]
    [InlineData("Lab/.hidden/x", "Lab/.hidden/x")]
    [InlineData("Lab/../Secret", null)]
    [InlineData("Lab/./Tower", null)]
    [InlineData("..", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("C:/Windows", null)]
    [InlineData("Lab/\0", null)]
    [InlineData("  ", null)]
    public void ResourcePath_ResolvesToItsNormalForm_OrIsRefused(string path, string? expected)
    {
        bool ok = Resources.TryResolve(path, out string normalized);

        Assert.Equal(expected is not null, ok);
        if (expected is null) return;
        Assert.Equal(expected, normalized);
        // A path already in its normal form is used as it is: looking an asset up makes no new string.
        if (path == expected) Assert.Same(path, normalized);
    }
}
