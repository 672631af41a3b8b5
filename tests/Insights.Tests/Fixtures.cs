using GumLab.Hosting;
using GumLab.Replay;

namespace GumLab.Insights.Tests;

internal static class Fixtures
{
    /// <summary>The hand-written record files, copied beside the tests.</summary>
    public static string Records => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Records");

    /// <summary>The repository's assets folder, found as the game finds it.</summary>
    public static string Assets => GameHost.FindAssets(null) ?? throw new DirectoryNotFoundException("no assets folder above the tests");

    /// <summary>A new empty folder under the temporary folder, removed by disposing the result.</summary>
    public static TempFolder NewFolder() => new(Path.Combine(Path.GetTempPath(), "gumlab-insights-test-" + Guid.NewGuid().ToString("N")));

    public sealed class TempFolder(string path) : IDisposable
    {
        public string Path { get; } = Directory.CreateDirectory(path).FullName;

        public void Dispose()
        {
            if (Directory.Exists(Path)) Directory.Delete(Path, true);
        }
    }
}
