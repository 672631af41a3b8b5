/*
 * Checks the title that GameTitle.For builds from the version and the build number file in an
 * assets folder. xUnit makes a new instance for each case, so each gets its own temporary folder,
 * removed by Dispose.
 */
using GumLab.Hosting;

namespace GumLab.Desktop.Tests.Host;

public sealed class GameTitleTests : IDisposable
{
    private readonly string assets = Directory.CreateTempSubdirectory("gumlab-title-").FullName;

    public GameTitleTests()
    {
        // The assets search looks for the main scene; an empty one is enough here.
        File.WriteAllText(Path.Combine(assets, "Main.yaml"), "name: Main\n");
        Directory.CreateDirectory(Path.Combine(assets, "Velto"));
    }

    public void Dispose() => Directory.Delete(assets, recursive: true);

    /// <summary>
    /// Space around the number is dropped, so " 12\n" gives build 12. Text that is no number, or no
    /// file at all (null), leaves the suffix out.
    /// </summary>
    [Theory]
    [InlineData("7", " (build 7)")]
    [InlineData(" 12\n", " (build 12)")]
    [InlineData("seven", "")]
    [InlineData(null, "")]
    public void For_BuildNumberFile_NamesTheBuildWhenItReads(string? content, string suffix)
    {
        if (content is not null) File.WriteAllText(Path.Combine(assets, "Velto", "buildVersion.txt"), content);

        Assert.Equal("GumLab " + GameTitle.Version + suffix, GameTitle.For(assets));
    }

    [Fact]
    public void For_ShippedAssets_NamesTheirBuild()
    {
        string shippedAssets = GameHost.FindAssets(null) ?? throw new InvalidOperationException("the repository's assets folder was not found");
        string build = File.ReadAllText(Path.Combine(shippedAssets, "Velto", "buildVersion.txt")).Trim();
        // The version is written out here, so raising it means changing this line too.
        Assert.Equal($"GumLab 1.0.0 (build {build})", GameTitle.For(shippedAssets));
    }
}
