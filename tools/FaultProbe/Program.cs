/*
 * Runs the game program on deliberately damaged copies of its own recordings and levels, and
 * reports how each run ended. Main draws the whole list of cases on one thread from one seeded
 * random source, then puts them in a queue that several worker threads empty. Each worker owns a
 * folder with a full copy of the assets, since a level case overwrites a file inside it. RunCase
 * writes the input, Play starts the game and gathers its output, and Classify turns exit code and
 * output into an Outcome. Main then sorts the results, prints counts per kind and lists the
 * findings.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace GumLab.Tools.FaultProbe;

/// <summary>
/// Damaged inputs through the game program, as a player's machine would meet them:
/// <code>
/// dotnet run --project tools/FaultProbe -c Release -- [--recordings N] [--levels N] [--seed S] [--jobs J] [--keep DIR]
/// </code>
/// N damaged gesture recordings (from the recorded solutions) are replayed headless, and N damaged level files (from
/// the listed levels) are played headless, half alone (--playable) and half in the level list (--level), each run in a
/// process of its own stopped after 60 s. Every run is sorted: played (exit 0, or 1 for a replay that did not
/// complete), refused (exit 1 or 2 with the file and line named), refused without a line, stack trace, hang, out of
/// memory, or anything else. The damage is drawn from the seed, so a run can be repeated; --keep keeps the inputs of
/// the runs that were not played or refused with a line.
/// </summary>
public static class Program
{
    /// <summary>
    /// Applies to one run, not to the whole probe; Play kills the game once it has passed.
    /// </summary>
    private const int TIME_LIMIT_MS = 60_000;

    /// <summary>
    /// Pieces of YAML source, pasted as they stand after a key's colon, so the quotes and escapes
    /// belong to the text the game parses. Among them are numbers just past the int range
    /// (2147483648, -2147483649), one past the double range (1e400), an anchor that contains
    /// itself, an alias without an anchor and a deep run of unclosed brackets.
    /// </summary>
    private static readonly string[] HostileScalars =
    [
        "''", "~", "[1, 2, 3]", "{ a: 1 }", "true", "0x10", "NaN", ".nan", ".inf", "-.inf", "1e400", "-1e39", "1_000", "\"\\uD800\"",
        "\"\\0\"", "2147483648", "-2147483649", "9999999999999999999999", "&a [*a]", "*nothing", "!!binary AAAA", "\"" + new string('x', 5000) + "\"",
        "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[",
        "\"@Lab/Materials/Red\"", "\"../../../etc/passwd\"", "\"/\"", "\"..\"", "-1", "0", "0.0000001",
    ];

    /// <summary>
    /// Words for the space-separated recording lines. They sit on both sides of limits, such as
    /// 2147483647 and 2147483648, and include forms that parsers treat differently: a comma
    /// decimal, a leading plus, a non-ASCII digit, and an empty word that leaves two spaces in a
    /// row.
    /// </summary>
    private static readonly string[] HostileNumbers =
    [
        "0", "-1", "-0", "2147483647", "2147483648", "-2147483648", "4294967296", "1e39", "-1e39", "NaN", "Infinity", "1e-45", "0x10",
        "99999999999999999999", "1.5", "", "abc", "٣", "1,5", "+3", "00000000000000000000000000000000001",
    ];

    /// <summary>
    /// Returns 0 when no run needs a look, 1 when there are findings and 2 for an unknown option.
    /// An option without its value, or an assets folder that can't be found, throws instead.
    /// </summary>
    public static int Main(string[] args)
    {
        // Jobs default to half the processors, held between 1 and 6: 16 processors give 8, cut to
        // 6, and a single one gives 0, raised to 1.
        int recordings = 300, levels = 500, seed = 1, jobs = Math.Max(1, Math.Min(6, Environment.ProcessorCount / 2));
        string? keep = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index onto the value, so the loop's increment then steps past
            // it. With "--seed 7" at index 0, it returns args[1] and leaves i at 1, and the next
            // option is read at 2.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--recordings": recordings = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--levels": levels = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--jobs": jobs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--keep": keep = Next(); break;
                default:
                    Console.Error.WriteLine($"unknown option '{args[i]}'");
                    return 2;
            }
        }

        string assets = FindAssets() ?? throw new DirectoryNotFoundException("no assets folder with Main.yaml above the working folder");
        // The process id keeps two probes running at the same time out of each other's folders.
        string work = Path.Combine(Path.GetTempPath(), "gumlab-fault-probe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(work);
        // Shared by all the drawing below, so the order of draws is part of what a seed means.
        // Recordings are drawn before levels; changing their number therefore also changes the
        // level cases that the same seed gives.
        var random = new System.Random(seed);
        // Directory.GetFiles promises no order, so the ordinal sort is what makes an index drawn
        // from the seed pick the same solution on each machine.
        string[] solutions = Directory.GetFiles(Path.Combine(assets, "Lab", "Solutions"), "*.txt").OrderBy(static f => f, StringComparer.Ordinal).ToArray();
        // Kept in the order of the list file, because a level's position there becomes its number
        // for --level.
        string[] listed = ListedLevels(assets);

        var cases = new List<Case>();
        for (int i = 0; i < recordings; i++)
        {
            string source = solutions[random.Next(solutions.Length)];
            cases.Add(new Case("recording", i, Path.GetFileName(source), DamageRecording(File.ReadAllText(source), random, out string how), how, null, 0));
        }

        for (int i = 0; i < levels; i++)
        {
            int place = random.Next(listed.Length);
            string path = listed[place];
            string text = File.ReadAllText(Path.Combine(assets, path + ".yaml"));
            // The place is passed counting from 1, so the first listed level, at index 0, is given
            // to --level as 1.
            cases.Add(new Case("level", i, path, DamageLevel(text, random, out string how), how, path, place + 1));
        }

        var results = new ConcurrentBag<Result>();
        var clock = Stopwatch.StartNew();
        // Damage is already drawn by now, so neither the number of jobs nor the timing of the
        // workers changes what a case contains.
        var queue = new ConcurrentQueue<Case>(cases);
        Thread[] workers = Enumerable.Range(0, jobs).Select(w => new Thread(() =>
        {
            string mine = Path.Combine(work, "worker" + w.ToString(CultureInfo.InvariantCulture));
            string copy = Path.Combine(mine, "assets");
            CopyFolder(assets, copy);
            while (queue.TryDequeue(out Case? c)) results.Add(RunCase(c, mine, copy, assets));
        })).ToArray();
        foreach (Thread t in workers) t.Start();
        foreach (Thread t in workers) t.Join();

        // The bag returns results in no useful order. Sorting by kind and index makes reports of
        // the same seed comparable, and puts levels before recordings.
        List<Result> all = results.OrderBy(static r => r.Case.Kind, StringComparer.Ordinal).ThenBy(static r => r.Case.Index).ToList();
        Console.WriteLine($"{all.Count} runs in {clock.Elapsed.TotalSeconds:F0} s ({jobs} at a time), damage drawn from seed {seed}");
        foreach (IGrouping<string, Result> kind in all.GroupBy(static r => r.Case.Kind))
        {
            Console.WriteLine();
            Console.WriteLine($"{kind.Key}s: {kind.Count()}");
            foreach (IGrouping<Outcome, Result> outcome in kind.GroupBy(static r => r.Outcome).OrderBy(static g => g.Key))
                Console.WriteLine($"  {outcome.Key,-24} {outcome.Count(),5}");
        }

        // A replay that ran but did not complete is not a finding: damage to the gestures can
        // easily stop them from solving the level.
        List<Result> findings = all.Where(static r => r.Outcome is not (Outcome.Played or Outcome.PlayedNotCompleted or Outcome.RefusedWithFileAndLine)).ToList();
        Console.WriteLine();
        Console.WriteLine(findings.Count == 0 ? "every run was played or refused with its file and line" : $"{findings.Count} run(s) to look at:");
        // Only the printed list stops at 40; the keep folder below receives the input of every
        // finding.
        foreach (Result r in findings.Take(40))
            Console.WriteLine($"  {r.Case.Kind} {r.Case.Index} ({r.Case.Source}, {r.Case.How}): {r.Outcome}, exit {r.Code}: {FirstLines(r.Output, 4)}");
        if (keep is not null)
        {
            Directory.CreateDirectory(keep);
            foreach (Result r in findings) File.WriteAllText(Path.Combine(keep, $"{r.Case.Kind}-{r.Case.Index}.txt"), r.Case.Text);
        }

        Directory.Delete(work, true);
        return findings.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Index counts within its kind and, for a level, also decides how it is started. LevelPath is
    /// null and Place is 0 for a recording; RunCase reads neither then.
    /// </summary>
    private sealed record Case(string Kind, int Index, string Source, string Text, string How, string? LevelPath, int Place);

    /// <summary>
    /// The order of declaration is the order of the rows in the report, since the groups are sorted
    /// by this value.
    /// </summary>
    private enum Outcome
    {
        Played,
        PlayedNotCompleted,
        RefusedWithFileAndLine,
        RefusedWithoutLine,
        ErrorsDuringPlay,
        StackTrace,
        Hang,
        OutOfMemory,
        Other,
    }

    private sealed record Result(Case Case, Outcome Outcome, int Code, string Output);

    /// <summary>
    /// Runs one case inside the calling worker's folder. Two calls must not share that folder at
    /// the same time, since both the data folder and the asset copy are changed here.
    /// </summary>
    private static Result RunCase(Case c, string mine, string copy, string assets)
    {
        string input;
        string[] args;
        string data = Path.Combine(mine, "data");
        // Removes what the worker's previous level run saved, so no result depends on the case
        // before it.
        if (Directory.Exists(data)) Directory.Delete(data, true);
        string? restore = null;
        if (c.Kind == "recording")
        {
            input = Path.Combine(mine, "damaged-" + c.Source);
            File.WriteAllText(input, c.Text);
            args = ["--replay", input, "--headless", "--assets", copy];
        }
        else
        {
            input = Path.Combine(copy, c.LevelPath! + ".yaml");
            // Read from the source assets, which are never written to, rather than from the
            // worker's copy.
            restore = File.ReadAllText(Path.Combine(assets, c.LevelPath! + ".yaml"));
            File.WriteAllText(input, c.Text);
            // An even index starts the level alone by its path and an odd one by its place in the
            // list, so 500 levels give 250 of each.
            args = c.Index % 2 == 0
                ? ["--playable", c.LevelPath!, "--headless", "--frames", "120", "--assets", copy, "--data-dir", data, "--seed", "1"]
                : ["--level", c.Place.ToString(CultureInfo.InvariantCulture), "--headless", "--frames", "120", "--assets", copy, "--data-dir", data, "--seed", "1", "--no-ads"];
        }

        try
        {
            (int code, string output, bool hung) = Play(args);
            return new Result(c, Classify(c, code, output, hung, input), code, output);
        }
        finally
        {
            // Runs even if Play or Classify throws. Without it the damaged level would stay in the
            // worker's copy and spoil later cases that load it.
            if (restore is not null) File.WriteAllText(input, restore);
        }
    }

    /// <summary>
    /// Starts the game in a child process, waits for at most the time limit and returns its exit
    /// code with the gathered output. A hung run gets the code -1.
    /// </summary>
    private static (int code, string output, bool hung) Play(string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The game's assembly is expected beside the probe's own, so both must end up in the same
        // output folder.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GumLab.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        // These two changes touch only the child's environment, not the probe's.
        start.Environment.Remove("DISPLAY");
        start.Environment["GUMLAB_NO_ANALYTICS"] = "1";
        using Process p = Process.Start(start)!;
        var output = new StringBuilder();
        // Only the start and the end of what a run prints are kept: a runaway run must not fill this process.
        Task outTask = Drain(p.StandardOutput, output);
        // Both streams are read while the game runs. If one were left unread, its pipe could fill
        // up, block the game on a write and make it look like a hang.
        Task errTask = Drain(p.StandardError, output);
        bool hung = !p.WaitForExit(TIME_LIMIT_MS);
        // Passing true also kills the processes the game started.
        if (hung) p.Kill(true);
        // Kill does not wait for the end, and ExitCode can be read only once the process has
        // ended.
        p.WaitForExit();
        // The readers get up to 5 seconds to finish. One may still be appending after that, which
        // is why the text is then read under the same lock.
        Task.WaitAll([outTask, errTask], 5000);
        lock (output) return (hung ? -1 : p.ExitCode, output.ToString(), hung);
    }

    /// <summary>
    /// Reads one stream to its end and appends it to the builder that both streams share, so their
    /// chunks mix in the order they arrive.
    /// </summary>
    private static async Task Drain(StreamReader reader, StringBuilder into)
    {
        char[] buffer = new char[4096];
        int n;
        while ((n = await reader.ReadAsync(buffer, 0, buffer.Length).ConfigureAwait(false)) > 0)
        {
            lock (into)
            {
                // Past the limit, text is still read but dropped, so the game never blocks on a
                // full pipe. The check comes before the append, so the builder can exceed 200,000
                // by up to one buffer: at 199,999 it may grow to 204,095.
                if (into.Length < 200_000) into.Append(buffer, 0, n);
            }
        }
    }

    /// <summary>
    /// Sorts a run by its first matching rule, so the order counts. A hang comes first because its
    /// exit code is only the -1 from Play. Out of memory comes before the stack trace test because
    /// such an exception usually prints a trace too. The rules match the game's message texts, so
    /// rewording those messages changes the sorting.
    /// </summary>
    private static Outcome Classify(Case c, int code, string output, bool hung, string input)
    {
        if (hung) return Outcome.Hang;
        if (output.Contains("Out of memory", StringComparison.Ordinal) || output.Contains("OutOfMemoryException", StringComparison.Ordinal)) return Outcome.OutOfMemory;
        if (output.Contains("   at ", StringComparison.Ordinal) || output.Contains("Unhandled exception", StringComparison.Ordinal) || code is 134 or 137) return Outcome.StackTrace;
        // The first line with the game's own prefix, or an empty string, which lets the tests
        // below run without a null check.
        string refusal = output.Split('\n').FirstOrDefault(static l => l.StartsWith("GumLab: ", StringComparison.Ordinal)) ?? string.Empty;
        // The damaged file, or the file a damaged reference led to (a level that nests the main scene, say), with a line.
        bool namesLine = Regex.IsMatch(output, Regex.Escape(Path.GetFileName(input)) + @":\d+[:]", RegexOptions.CultureInvariant)
            || (c.Kind == "level" && Regex.IsMatch(output, @"\.yaml:\d+:", RegexOptions.CultureInvariant));
        // For a recording, a refusal needs the file name, a line number and a colon in the output,
        // as in "damaged-Fuse.txt:12:", to count as one with a line.
        if (c.Kind == "recording")
        {
            if (code == 0) return Outcome.Played;
            if (refusal.StartsWith("GumLab: bad gesture recording", StringComparison.Ordinal) || code == 2)
                return namesLine ? Outcome.RefusedWithFileAndLine : Outcome.RefusedWithoutLine;
            if (code == 1 && Regex.IsMatch(output, @"GumLab: Replay of level .* (reached frame|did not complete|not completed)|GumLab: Replay", RegexOptions.CultureInvariant)) return Outcome.PlayedNotCompleted;
            if (code == 1 && refusal.Contains("cannot replay", StringComparison.Ordinal)) return namesLine ? Outcome.RefusedWithFileAndLine : Outcome.RefusedWithoutLine;
            return code == 1 && refusal.Contains("error(s) during the replay", StringComparison.Ordinal) ? Outcome.ErrorsDuringPlay : Outcome.Other;
        }

        if (code == 0) return Outcome.Played;
        // Exit code 2 counts as a refusal whatever the message says, while code 1 needs one of the
        // two known messages. Errors during the run count as refused if a file and line are named,
        // and as errors during play otherwise.
        if (code is 1 or 2 && (refusal.Contains("the game data has problems", StringComparison.Ordinal) || refusal.Contains("error(s) during the run", StringComparison.Ordinal) || code == 2))
            return namesLine ? Outcome.RefusedWithFileAndLine : refusal.Contains("error(s) during the run", StringComparison.Ordinal) ? Outcome.ErrorsDuringPlay : Outcome.RefusedWithoutLine;
        return Outcome.Other;
    }

    // ---- damage ----

    private static string DamageRecording(string text, System.Random random, out string how)
    {
        List<string> lines = text.Split('\n').ToList();
        // One to three damages, each applied to the result of the one before, so a doubled line
        // may later be changed or cut away.
        int kinds = 1 + random.Next(3);
        var said = new List<string>();
        for (int k = 0; k < kinds; k++)
        {
            int at = random.Next(Math.Max(1, lines.Count));
            switch (random.Next(14))
            {
                case 0: if (lines.Count > 0) lines.RemoveAt(at); said.Add("line removed"); break;
                case 1: if (lines.Count > 0) lines.Insert(at, lines[at]); said.Add("line doubled"); break;
                case 2:
                    int other = random.Next(lines.Count);
                    (lines[at], lines[other]) = (lines[other], lines[at]);
                    said.Add("lines swapped");
                    break;
                case 3: lines[at] = ReplaceWord(lines[at], random, HostileNumbers); said.Add("a number made hostile"); break;
                case 4: lines[at] = "screen " + Pick(random, HostileNumbers) + " " + Pick(random, HostileNumbers); said.Add("screen made hostile"); break;
                // Replaces the whole line, whatever it held, so this can also remove a gesture or
                // the header.
                case 5: lines[at] = "limit " + Pick(random, HostileNumbers); said.Add("limit made hostile"); break;
                case 6: lines[at] = "random " + string.Join(' ', Enumerable.Range(0, 4).Select(_ => Pick(random, ["0", "FFFFFFFF", "123456789", "zz", "0x", "-1"]))); said.Add("random state made hostile"); break;
                case 7: lines.Insert(at, new string((char)random.Next(32, 127), random.Next(500, 3000))); said.Add("long line"); break;
                case 8: lines[at] = new string(lines[at].Select(ch => random.Next(10) == 0 ? (char)random.Next(0, 0x3000) : ch).ToArray()); said.Add("characters changed"); break;
                case 9: lines = lines.Take(at).ToList(); said.Add("cut short"); break;
                case 10: lines[at] = Pick(random, ["press", "move", "release", "restart", "level", "pass", "gumlab-gestures"]) + " " + string.Join(' ', Enumerable.Range(0, random.Next(6)).Select(_ => Pick(random, HostileNumbers))); said.Add("entry made hostile"); break;
                case 11: lines.Insert(at, "level " + Pick(random, HostileNumbers) + " " + Pick(random, ["Lab/Levels/Hanger", "Main", "Lab/Materials/Red", "../../etc/passwd", "/etc/passwd", "Lab/Levels/", "Lab\\Levels\\Hanger"])); said.Add("level made hostile"); break;
                // Adds 100 to 3999 moves at one place, with frames drawn independently, so they
                // come out of time order as well as in bulk.
                case 12: for (int n = random.Next(100, 4000); n > 0; n--) lines.Insert(at, $"move {random.Next(0, 2400)} {random.Next(-10000, 10000)} {random.Next(-10000, 10000)}"); said.Add("many moves"); break;
                default: lines.Insert(at, Encoding.Latin1.GetString(Enumerable.Range(0, random.Next(1, 200)).Select(_ => (byte)random.Next(256)).ToArray())); said.Add("binary noise"); break;
            }
        }

        how = string.Join(", ", said);
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Works like the recording damage but edits YAML by its text, without parsing it. The
    /// description names each damage drawn, including one that found nothing to change on its line.
    /// </summary>
    private static string DamageLevel(string text, System.Random random, out string how)
    {
        List<string> lines = text.Split('\n').ToList();
        int kinds = 1 + random.Next(3);
        var said = new List<string>();
        for (int k = 0; k < kinds; k++)
        {
            // An earlier damage may have cut the file to nothing.
            if (lines.Count == 0) lines.Add(string.Empty);
            int at = random.Next(lines.Count);
            string line = lines[at];
            // Position of the colon between a key and a value on the same line. It is -1 for a
            // line such as "children:", which the damages that need a value leave alone.
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            switch (random.Next(12))
            {
                case 0: lines.RemoveAt(at); said.Add("line removed"); break;
                case 1: lines.Insert(at, line); said.Add("line doubled"); break;
                case 2 or 3 or 4:
                    // Keeps indentation and key: for "  mass: 5" the colon is at 6, so the first 8
                    // characters stay and only the 5 is replaced.
                    if (colon > 0) lines[at] = line[..(colon + 2)] + Pick(random, HostileScalars);
                    said.Add("a value made hostile");
                    break;
                case 5:
                    // Keeps the indentation and everything from the colon on. A list dash goes
                    // with the old key: "  - name: A" becomes something like "  noSuchKey42: A".
                    if (colon > 0) lines[at] = line[..(line.Length - line.TrimStart().Length)] + "noSuchKey" + random.Next(100) + line[colon..];
                    said.Add("a key renamed");
                    break;
                // One extra space shifts the line against its neighbours; a tab breaks YAML's rule
                // that indentation is made of spaces.
                case 6: lines[at] = (random.Next(2) == 0 ? " " : "\t") + line; said.Add("indentation broken"); break;
                case 7: lines = lines.Take(at).ToList(); said.Add("cut short"); break;
                case 8:
                    if (line.Contains("type: ", StringComparison.Ordinal)) lines[at] = line[..line.IndexOf("type: ", StringComparison.Ordinal)] + "type: " + Pick(random, ["~", "''", "Object", "System.IO.File", "MainSystem", "Rigidbody", "GameObject", "Material", "[a]"]);
                    said.Add("a type changed");
                    break;
                case 9: lines[at] = new string(line.Select(ch => random.Next(15) == 0 ? (char)random.Next(0, 0x3000) : ch).ToArray()); said.Add("characters changed"); break;
                case 10:
                    if (line.Contains("prefab: ", StringComparison.Ordinal) || line.Contains("\"@", StringComparison.Ordinal))
                        lines[at] = Regex.Replace(line, "\"@[^\"]*\"", "\"@" + Pick(random, ["Lab/Levels/" + "Hanger", "Main", "../../x", "Lab/Prefabs/Nowhere", "Lab/Materials/Red", ""]) + "\"");
                    said.Add("a reference changed");
                    break;
                // Latin-1 maps each byte to the character of the same code, so control characters
                // and line breaks can occur too. The text is later written as UTF-8, where codes
                // from 128 up take two bytes.
                default: lines.Insert(at, Encoding.Latin1.GetString(Enumerable.Range(0, random.Next(1, 100)).Select(_ => (byte)random.Next(256)).ToArray())); said.Add("binary noise"); break;
            }
        }

        how = string.Join(", ", said);
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Swaps one word after the first, so the entry's keyword survives and its arguments are what
    /// gets tested. With four words the index is 1 to 3; a line of a single word gets a value
    /// appended instead.
    /// </summary>
    private static string ReplaceWord(string line, System.Random random, string[] values)
    {
        string[] words = line.Split(' ');
        if (words.Length < 2) return line + " " + Pick(random, values);
        words[1 + random.Next(words.Length - 1)] = Pick(random, values);
        return string.Join(' ', words);
    }

    private static string Pick(System.Random random, string[] values) => values[random.Next(values.Length)];

    // ---- files ----

    private static string[] ListedLevels(string assets) =>
        File.ReadAllLines(Path.Combine(assets, "Lab", "LevelMasterData.yaml"))
            .Select(static l => l.Trim())
            .Where(static l => l.StartsWith("- Lab/Levels/", StringComparison.Ordinal))
            .Select(static l => l[2..].Trim())
            .ToArray();

    /// <summary>
    /// Climbs from the working folder to the root and takes the first assets folder that holds
    /// Main.yaml, so an unrelated folder of that name is passed over. Returns null if there is
    /// none.
    /// </summary>
    private static string? FindAssets()
    {
        for (DirectoryInfo? d = new(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "Main.yaml"))) return candidate;
        }

        return null;
    }

    /// <summary>
    /// Rebuilds the tree from the files' relative paths, creating folders as needed, so empty
    /// folders are not copied.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy, true);
        }
    }

    /// <summary>
    /// Picks the telling lines for the report: the game's messages, errors, exceptions, stack
    /// frames and lines naming a YAML position. Lines are trimmed before the filter, so an indented
    /// stack frame does start with "at ".
    /// </summary>
    private static string FirstLines(string text, int count) =>
        string.Join(" | ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(static l => l.StartsWith("GumLab", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal) || l.StartsWith("[exception]", StringComparison.Ordinal) || l.StartsWith("at ", StringComparison.Ordinal) || l.Contains(".yaml:", StringComparison.Ordinal)).Take(count));
}
