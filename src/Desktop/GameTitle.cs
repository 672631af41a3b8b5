using System.Globalization;
using GumLab.Hosting;

namespace GumLab.Desktop;

/// <summary>The window's title: the game's name, its version and the build number that ships with its assets.</summary>
public static class GameTitle
{
    public const string NAME = "GumLab";

    /// <summary>The version of the build (Directory.Build.props).</summary>
    public static string Version { get; } = typeof(GameTitle).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>"GumLab 1.0.0 (build 7)", or without the build when the assets name none.</summary>
    public static string For(string? assetsDirectory)
    {
        string? assets = GameHost.FindAssets(assetsDirectory);
        if (assets is null) return NAME + " " + Version;
        string file = Path.Combine(assets, "Velto", "buildVersion.txt");
        try
        {
            if (File.Exists(file) && int.TryParse(File.ReadAllText(file).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int build))
                return $"{NAME} {Version} (build {build.ToString(CultureInfo.InvariantCulture)})";
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return NAME + " " + Version;
    }
}
