using System.Globalization;

namespace GumLab.Desktop;

/// <summary>
/// What the desktop host reads from the environment; the game and the outside services' desktop forms read none of it
/// and are told through their options instead.
/// </summary>
public static class HostEnvironment
{
    /// <summary>Names the data folder when --data-dir does not.</summary>
    public const string DATA_DIR_VARIABLE = "GUMLAB_DATA_DIR";

    /// <summary>Set to "1" (or "true", "yes") it switches analytics off like --no-analytics.</summary>
    public const string NO_ANALYTICS_VARIABLE = "GUMLAB_NO_ANALYTICS";

    /// <summary>Set to "1" (or "true", "yes") the advertisement network has no fill, like --no-ads.</summary>
    public const string NO_ADS_VARIABLE = "GUMLAB_NO_ADS";

    /// <summary>A number from 0 to 1: the share of advertisement loads the local network fails.</summary>
    public const string AD_FAILURE_RATE_VARIABLE = "GUMLAB_AD_FAILURE_RATE";

    /// <summary>The process's environment.</summary>
    public static string? Process(string name) => Environment.GetEnvironmentVariable(name);

    /// <summary>The user data folder: GUMLAB_DATA_DIR, else $XDG_DATA_HOME/GumLab, else ~/.local/share/GumLab.</summary>
    public static string DataDirectory(Func<string, string?> read)
    {
        string? env = read(DATA_DIR_VARIABLE);
        if (!string.IsNullOrEmpty(env)) return env;
        string? xdg = read("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "GumLab");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "GumLab");
    }

    public static bool NoAnalytics(Func<string, string?> read) => IsYes(read(NO_ANALYTICS_VARIABLE));

    public static bool NoAds(Func<string, string?> read) => IsYes(read(NO_ADS_VARIABLE));

    /// <summary>
    /// The failure rate the environment asks for: none when unset; 0 with <paramref name="problem"/> saying so when it
    /// is not a number from 0 to 1.
    /// </summary>
    public static double? AdLoadFailureRate(Func<string, string?> read, out string? problem)
    {
        problem = null;
        string? text = read(AD_FAILURE_RATE_VARIABLE);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double rate) && rate is >= 0d and <= 1d) return rate;
        problem = AD_FAILURE_RATE_VARIABLE + "='" + text + "' is not a number from 0 to 1; advertisement loads do not fail on purpose.";
        return 0d;
    }

    /// <summary>The system's locale name (LC_ALL, else LANG), for the country the advertisement network reports.</summary>
    public static string? Locale(Func<string, string?> read)
    {
        string? all = read("LC_ALL");
        return string.IsNullOrEmpty(all) ? read("LANG") : all;
    }

    private static bool IsYes(string? value) =>
        value is not null && (value == "1" || value.Equals("true", StringComparison.OrdinalIgnoreCase) || value.Equals("yes", StringComparison.OrdinalIgnoreCase));
}
