/*
 * Keeps README.md in step with the program by comparing it with the help text in HostOptions.Usage
 * and with a list of key names. Each test loads the file through Readme and cuts out one section
 * with Section, so a mention elsewhere in the file does not count.
 */
using System.Text.RegularExpressions;

namespace GumLab.Desktop.Tests.Host;

/// <summary>The README tells a new player and a maintainer what the program answers to.</summary>
public sealed partial class ReadmeTests
{
    private static string Readme()
    {
        // Climbs from the test's output folder towards the root. Requiring GumLab.sln beside it
        // keeps another README.md on the way from being taken.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string path = Path.Combine(d.FullName, "README.md");
            if (File.Exists(path) && File.Exists(Path.Combine(d.FullName, "GumLab.sln"))) return File.ReadAllText(path);
        }

        throw new FileNotFoundException("README.md next to GumLab.sln not found");
    }

    private static string Section(string readme, string heading)
    {
        int start = readme.IndexOf("## " + heading, StringComparison.Ordinal);
        Assert.True(start >= 0, $"README has no '{heading}' section");
        // Starting 3 characters on skips the section's own "## ". Deeper "### " headings do not
        // match and stay in the section; the last section runs to the end of the file.
        int end = readme.IndexOf("\n## ", start + 3, StringComparison.Ordinal);
        return end < 0 ? readme[start..] : readme[start..end];
    }

    /// <summary>
    /// Takes an option only where it opens an indented line, not where a description mentions it.
    /// </summary>
    [GeneratedRegex(@"^\s+(--[a-z-]+)", RegexOptions.Multiline)]
    private static partial Regex OptionPattern();

    [Fact]
    public void Readme_ListsEveryCommandLineOption()
    {
        string options = Section(Readme(), "Command-line options");
        string[] missing = OptionPattern().Matches(HostOptions.Usage).Select(m => m.Groups[1].Value).Where(o => !options.Contains(o, StringComparison.Ordinal)).ToArray();
        Assert.True(missing.Length == 0, "not in the README: " + string.Join(", ", missing));
    }

    /// <summary>The README's list of modes and options is the help's, line for line, so the two cannot drift apart.</summary>
    [Fact]
    public void Readme_ModesAndOptions_AreTheHelpsText()
    {
        string options = Section(Readme(), "Command-line options");
        string[] help = HostOptions.Usage.Split('\n');
        // These two line openings bound the compared text, the second excluded. If the help
        // rewords either, FindIndex gives -1 and the slice below throws.
        int from = Array.FindIndex(help, static l => l.StartsWith("Usage:", StringComparison.Ordinal));
        int to = Array.FindIndex(help, static l => l.StartsWith("Recordings, replays", StringComparison.Ordinal));
        // The README indents the help by four spaces, and the closing line break rejects a line
        // with anything added at its end.
        string[] missing = help[from..to].Where(static l => l.Trim().Length > 0).Where(l => !options.Contains("    " + l + "\n", StringComparison.Ordinal)).ToArray();
        Assert.True(missing.Length == 0, "README differs from --help at:\n" + string.Join("\n", missing));
    }

    /// <summary>The keys the window answers to: its own (restart, quit, screenshot) and the buttons' submit keys.</summary>
    [Theory]
    [InlineData("**R**")]
    [InlineData("**Esc**")]
    [InlineData("**F12**")]
    [InlineData("**Space**")]
    [InlineData("**Enter**")]
    public void Readme_HowToPlay_NamesEveryKey(string key) => Assert.Contains(key, Section(Readme(), "How to play"));
}
