/*
 * Runs one of three commands from the command line and turns the outcome into an exit code.
 * Cli.Run splits the arguments into folders and options once, then passes them to the command's
 * method, which reads its own options through Int, Double and Range. Those helpers reject bad text
 * with an ArgumentException, so a mistake in the input ends in one place, in Run. The cohort and
 * synth commands first fill a data folder and, given --report, pass it on to WriteReport, the step
 * that the report command goes to directly.
 */
using System.Globalization;
using GumLab.Insights;

// The analytics records of data folders, read back: a report (HTML, PNG charts, CSV), a cohort of installs played
// headless to have records to read, and synthetic records of many installs to measure the report with.
//
//   dotnet run --project tools/Insights -c Release -- report DIR... [--out REPORT] [--assets DIR] [--thin N]
//   dotnet run --project tools/Insights -c Release -- cohort --installs N [--out DIR] [--report REPORT] [--seed S]
//          [--sessions MAX] [--minutes MIN-MAX] [--parallel P] [--restless SHARE] [--processes GAME.dll] [--assets DIR]
//   dotnet run --project tools/Insights -c Release -- synth --installs N [--out DIR] [--seed S] [--report REPORT]
return Cli.Run(args);

internal static class Cli
{
    private const string USAGE = """
        usage: insights report DIR... [--out REPORT] [--assets DIR] [--thin N]
               insights cohort --installs N [--out DIR] [--report REPORT] [--seed S] [--sessions MAX] [--minutes MIN-MAX]
                               [--frames MIN-MAX] [--parallel P] [--restless SHARE] [--processes GAME.dll] [--assets DIR]
               insights synth --installs N [--out DIR] [--seed S] [--report REPORT] [--assets DIR]
        """;

    /// <summary>
    /// Returns the process's exit code: 0 for success or requested help, 1 for an IOException such
    /// as a missing data folder, 2 for a command line that can't be used.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            // Help that was asked for is a success, but a call with no arguments is a usage error,
            // though both print the same text.
            Console.WriteLine(USAGE);
            return args.Length == 0 ? 2 : 0;
        }

        try
        {
            var options = new Dictionary<string, string>(StringComparer.Ordinal);
            var folders = new List<string>();
            // Starts at 1 because args[0] is the command. Folders and options may be mixed:
            // "report a --thin 5 b" gives the folders a and b and the option --thin with value 5.
            for (int i = 1; i < args.Length; i++)
            {
                if (args[i].StartsWith("--", StringComparison.Ordinal))
                {
                    if (i + 1 >= args.Length) throw new ArgumentException($"{args[i]} needs a value");
                    // The increment consumes the value, so the loop doesn't take it for a folder.
                    // A repeated option keeps its last value.
                    options[args[i]] = args[++i];
                }
                else
                {
                    folders.Add(args[i]);
                }
            }

            return args[0] switch
            {
                "report" => ReportCommand(folders, options),
                "cohort" => CohortCommand(options),
                "synth" => SynthCommand(options),
                _ => throw new ArgumentException($"unknown command '{args[0]}'"),
            };
        }
        catch (ArgumentException e)
        {
            // The usage text follows only here, since an IOException comes from the file system
            // and not from how the command was typed.
            Console.Error.WriteLine("insights: " + e.Message);
            Console.Error.WriteLine(USAGE);
            return 2;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("insights: " + e.Message);
            return 1;
        }
    }

    private static int ReportCommand(List<string> folders, Dictionary<string, string> options)
    {
        if (folders.Count == 0) throw new ArgumentException("report needs at least one data folder");
        return WriteReport(folders, options.GetValueOrDefault("--out", "insights-report"), options);
    }

    /// <summary>
    /// Play length ends up in frames whichever option gives it: --frames is taken as it is and wins
    /// over --minutes, which is multiplied by 3600. The default of 3-10 minutes so becomes 10800 to
    /// 36000 frames.
    /// </summary>
    private static int CohortCommand(Dictionary<string, string> options)
    {
        int installs = Int(options, "--installs", 50);
        (int minFrames, int maxFrames) = options.ContainsKey("--frames")
            ? Range(options["--frames"], 1)
            : Range(options.GetValueOrDefault("--minutes", "3-10"), 3600);
        // One processor is left free by default, with a floor of 1 for a single-processor machine.
        // AssetsDirectory and GameProgram stay null when their options are absent.
        var cohort = new CohortOptions
        {
            Installs = installs,
            Output = Path.GetFullPath(options.GetValueOrDefault("--out", "insights-cohort")),
            FirstSeed = Int(options, "--seed", 1),
            MaxSessions = Int(options, "--sessions", 4),
            MinFrames = minFrames,
            MaxFrames = maxFrames,
            RestlessShare = Double(options, "--restless", 0.35),
            Parallel = Int(options, "--parallel", Math.Max(1, Environment.ProcessorCount - 1)),
            AssetsDirectory = options.GetValueOrDefault("--assets"),
            GameProgram = options.GetValueOrDefault("--processes"),
        };
        CohortResult result = Cohort.Run(cohort, Console.WriteLine);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Cohort of {result.Installs} installs, {result.Sessions} sessions, {result.Frames} frames ({result.Frames / 3600.0:0.0} minutes of play) in {result.Elapsed.TotalSeconds:0.0} s{(cohort.GameProgram is null ? " in this process" : " as processes")}, {cohort.Parallel} at once; {result.Errors} errors logged; data in {cohort.Output}"));
        if (result.LeftOut > 0) Console.WriteLine($"{result.LeftOut} installs were left out: the cohort's time ran out");
        // The same options go on to the report, so --thin and --assets apply there too. Here --out
        // names the data folder and --report the report's folder, whereas the report command uses
        // --out for the report.
        return options.TryGetValue("--report", out string? report) ? WriteReport([cohort.Output], report, options) : 0;
    }

    private static int SynthCommand(Dictionary<string, string> options)
    {
        string output = Path.GetFullPath(options.GetValueOrDefault("--out", "insights-synth"));
        // Only the number of levels is used below. The list is read before the clock starts, so
        // the printed time covers the writing alone.
        List<string> levels = Levels.Listed(options.GetValueOrDefault("--assets"));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        SyntheticRecords.Stats stats = SyntheticRecords.Write(output, Int(options, "--installs", 1000), Int(options, "--seed", 1), levels.Count);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Synthetic records of {stats.Installs} installs ({stats.Sessions} sessions, {stats.Lines} lines, {stats.Bytes / 1e6:0.0} MB, {stats.TornLines} torn lines) in {output}, {clock.Elapsed.TotalSeconds:0.0} s"));
        return options.TryGetValue("--report", out string? report) ? WriteReport([output], report, options) : 0;
    }

    /// <summary>
    /// Shared by the three commands. It reads the level list itself, from --assets if given, and
    /// times that apart from the report's own load and write times, so the printed total also
    /// includes it.
    /// </summary>
    private static int WriteReport(List<string> folders, string output, Dictionary<string, string> options)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        List<string> levels = Levels.Listed(options.GetValueOrDefault("--assets"));
        TimeSpan levelTime = clock.Elapsed;
        ReportResult result = Report.Write(folders, Path.GetFullPath(output), levels, Int(options, "--thin", Report.DEFAULT_THIN));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Report of {result.Data.Installs} installs ({result.FileCount} record files, {result.Data.Files.Sum(static f => f.Lines)} lines, {result.Data.TotalBadLines} bad lines skipped): {result.Page}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Time: level list {levelTime.TotalSeconds:0.00} s, records into DuckDB and figures {result.LoadTime.TotalSeconds:0.00} s, CSV, charts and page {result.WriteTime.TotalSeconds:0.00} s; {clock.Elapsed.TotalSeconds:0.00} s in all"));
        return 0;
    }

    /// <summary>
    /// Gives the fallback only when the option is absent. Text that is present but unusable throws:
    /// "-1" parses but fails the lower bound, while "1.5" and a number too large for an int fail to
    /// parse.
    /// </summary>
    private static int Int(Dictionary<string, string> o, string key, int fallback)
    {
        if (!o.TryGetValue(key, out string? text)) return fallback;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= 0
            ? v
            : throw new ArgumentException($"{key} '{text}' is not a whole number of 0 or more");
    }

    /// <summary>
    /// Meant for shares, so both 0 and 1 are accepted. The invariant culture makes "0.35" read the
    /// same on any machine, and NaN fails the range pattern.
    /// </summary>
    private static double Double(Dictionary<string, string> o, string key, double fallback)
    {
        if (!o.TryGetValue(key, out string? text)) return fallback;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v is >= 0 and <= 1
            ? v
            : throw new ArgumentException($"{key} '{text}' is not a number from 0 to 1");
    }

    /// <summary>"A-B" or "A" times <paramref name="unit"/>: a range of frames.</summary>
    private static (int, int) Range(string text, int unit)
    {
        // With a single number, parts[0] and parts[^1] are the same element, so "5" with unit 3600
        // gives (18000, 18000), and "0.5-2" gives (1800, 7200). A leading minus leaves an empty
        // first part, which doesn't parse. Checking b against int.MaxValue covers a as well,
        // because b is at least a.
        string[] parts = text.Split('-');
        if (parts.Length is 1 or 2
            && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double a)
            && double.TryParse(parts[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out double b)
            && a > 0 && b >= a && b * unit <= int.MaxValue)
            return ((int)(a * unit), (int)(b * unit));
        throw new ArgumentException($"'{text}' is not a range such as 2-8");
    }
}
