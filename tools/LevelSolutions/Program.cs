using System.Globalization;
using GumLab.Hosting;
using GumLab.Replay;
using GumLab.Tests.Shared;
using Tessaron;
using Velto.HyperCasual;
using Console = System.Console;

namespace GumLab.Tools.LevelSolutions;

/// <summary>
/// The scripted level solutions (tests/Shared) as recordings. From the repository:
/// <code>
/// dotnet run --project tools/LevelSolutions -c Release -- try Windmill [options]
/// dotnet run --project tools/LevelSolutions -c Release -- record Windmill ...   (or "all")
/// dotnet run --project tools/LevelSolutions -c Release -- check Windmill ...    (or "all")
/// dotnet run --project tools/LevelSolutions -c Release -- renumber all [--at N]
/// </code>
/// <c>try</c> plays a script and prints what happened by frame (joint breaks with the part's place and speed, deaths) (options: <c>--seed N</c>, <c>--joint On|Off</c>,
/// <c>--pass P</c>, <c>--trace PATH</c> for a level object's position every <c>--every FRAMES</c> (30), <c>--script
/// MISS</c> to play one of the scripts' misses, <c>--stress NEWTONS</c> for the frames in which a character's joints
/// bear that much, <c>--late FRAMES</c> to start the script later, <c>--shots F1,F2</c> to save pictures of those
/// frames, under a display, into the temporary folder's gumlab-shots). <c>record</c> records the script at the level's place in the list (seed
/// 1, a 540 x 960 screen) into assets/Lab/Solutions/NAME.txt. <c>check</c> replays each recording from the random seeds
/// 1 to 3 with the A/B groups drawn, with JointStrength "On" and with "Off", and prints the time of completion of each.
/// <c>renumber</c> writes each level's place in the list into its recording when the list moved it, and replays it;
/// with <c>--at N</c> it only replays, from a list that holds the levels from place N on, to show that the place does
/// not change the outcome. The exit code is 1 when a play or a replay did not complete (or, for renumber, did not end
/// as recorded), 2 for a bad command line.
/// </summary>
internal static class Program
{
    private const int SECONDS = GestureRecording.FRAMES_PER_SECOND;
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    private static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("usage: try|record|check|renumber LEVEL...|all [--seed N] [--joint On|Off] [--pass P] [--trace PATH] "
                + "[--every FRAMES] [--script MISS] [--shots F1,F2] [--stress NEWTONS] [--late FRAMES] [--at N]");
            return 2;
        }
    }

    private static int Run(string[] args)
    {
        if (args.Length < 2) throw new ArgumentException("a command and at least one level are needed");
        string assets = GameHost.FindAssets(null) ?? throw new DirectoryNotFoundException("no assets folder found");
        var levels = new List<string>();
        int seed = 1;
        string? joint = null;
        int pass = 1;
        var traces = new List<string>();
        string? script = null;
        HashSet<int> shots = [];
        int every = 30;
        int? at = null;
        float stress = 0f;
        int late = 0;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seed": seed = int.Parse(Value(args, ref i), C); break;
                case "--joint": joint = Value(args, ref i) is "On" or "Off" ? args[i] : throw new ArgumentException("--joint takes On or Off"); break;
                case "--pass": pass = int.Parse(Value(args, ref i), C); break;
                case "--trace": traces.Add(Value(args, ref i)); break;
                case "--script": script = Value(args, ref i); break;
                case "--every": every = int.Parse(Value(args, ref i), C); break;
                case "--at": at = int.Parse(Value(args, ref i), C); break;
                case "--stress": stress = float.Parse(Value(args, ref i), C); break;
                case "--late": late = int.Parse(Value(args, ref i), C); break;
                case "--shots": shots = Value(args, ref i).Split(',').Select(f => int.Parse(f, C)).ToHashSet(); break;
                default: levels.Add(args[i].StartsWith("--", StringComparison.Ordinal) ? throw new ArgumentException($"unknown option '{args[i]}'") : args[i]); break;
            }
        }

        if (script is not null && !MachineLevelScripts.Misses.ContainsKey(script))
            throw new ArgumentException($"no miss named '{script}' (there are: {string.Join(", ", MachineLevelScripts.Misses.Keys)})");
        if (pass < 1 || every < 1 || at is < 1) throw new ArgumentException("--pass, --every and --at count from 1");
        if (late < 0 || stress < 0f) throw new ArgumentException("--late and --stress cannot be negative");
        IReadOnlyList<string> paths = levels is ["all"] ? MachineLevelScripts.All.Select(static s => s.Path).ToList() : levels.Select(ToPath).ToList();
        bool ok = true;
        foreach (string path in paths)
        {
            ok &= args[0] switch
            {
                "try" => Try(assets, path, seed, joint, pass, traces, script, shots, every, stress, late),
                "record" => Record(assets, path),
                "check" => Check(assets, path),
                "renumber" => Renumber(assets, path, at is null ? null : at + paths.ToList().IndexOf(path)),
                _ => throw new ArgumentException($"unknown command '{args[0]}'"),
            };
        }

        return ok ? 0 : 1;
    }

    /// <summary>The value after the option at <paramref name="i"/> (which moves on to it).</summary>
    private static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length) throw new ArgumentException($"{args[i]} needs a value");
        return args[++i];
    }

    private static string ToPath(string name) => name.Contains('/') ? name : "Lab/Levels/" + name;

    private static string Name(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>The resource paths of the shipped level list, in order.</summary>
    private static IReadOnlyList<string> ListPaths(string assets)
    {
        using var run = new EngineRun();
        using (run.Enter())
        using (var scene = new Scene())
        {
            Resources.Root = assets;
            GumLab.Engine.Data.TypeRegistry.RegisterAssembly(typeof(MainSystem).Assembly);
            LevelMasterData list = Resources.Load<LevelMasterData>("Lab/LevelMasterData") ?? throw new InvalidOperationException("no level list");
            return list.LeveList.ToList();
        }
    }

    /// <summary>The level's number in the shipped list (1 for the first), or 0 when it is not listed.</summary>
    private static int NumberOf(string assets, string path) => ListPaths(assets).ToList().IndexOf(path) + 1;

    /// <summary>Stores drawn A/B groups with JointStrength set to <paramref name="joint"/> (the other tests at their defaults).</summary>
    private static Action? Groups(string? joint)
    {
        if (joint is null) return null;
        string[] values = [.. GumLab.Game.Tests.Support.StoredGroups.Defaults[..^1], "JointStrength_" + joint];
        return () => GumLab.Game.Tests.Support.StoredGroups.Store(values);
    }

    private static bool Try(string assets, string path, int seed, string? joint, int pass, List<string> traces, string? script, HashSet<int> shots, int every, float stress, int late)
    {
        MachineLevelScripts.Solution play = script is null ? MachineLevelScripts.For(path) : MachineLevelScripts.Misses[script];
        int number = NumberOf(assets, path);
        int count = number > 0 ? ListCount(assets) : 1;
        var options = new GameHostOptions
        {
            AssetsDirectory = assets,
            LevelList = number > 0 ? null : [path],
            Level = (pass - 1) * count + Math.Max(number, 1),
            RandomSeed = seed,
            ScreenWidth = 540,
            ScreenHeight = 960,
            LogToStandardError = false,
            Prepare = Groups(joint),
        };
        using GameHost host = GameHost.Start(options);
        // The tool reads the game's state between frames: the host's run is entered here until the end.
        using EngineRun.EnteredScope entered = host.Enter();
        AbstractLevel level = host.WaitForLevel(600);
        int start = FrameOf(host);
        var characters = level.GetComponentsInChildren<FragileRagdoll>();
        var alive = characters.Select(static c => c.IsAlive).ToArray();
        // Every joint that breaks, with the part's speed and place at that moment: a fall or a yank shows as a fast part
        // near a floor, a hazard as a part at the hazard.
        foreach (FragileRagdoll character in characters)
        {
            foreach (JointBreakEvent breaks in character.GetComponentsInChildren<JointBreakEvent>())
            {
                Rigidbody? part = breaks.GetComponent<Rigidbody>();
                breaks.OnJointBreakEvent.AddListener((_, _) =>
                {
                    int frame = FrameOf(host) - start;
                    string where = part.Exists() ? string.Format(C, " at {0}, {1:0.0} m/s", Fmt(part.position), part.velocity.Length()) : "";
                    Console.WriteLine(string.Format(C, "  {0,5} {1,6:0.00} s  {2}: {3} broke off{4}", frame, frame / (float)SECONDS, character.name, breaks.name, where));
                });
            }
        }

        int last = start;
        string lastTrace = "";
        void Watch()
        {
            int frame = FrameOf(host) - start;
            for (int i = 0; i < characters.Length; i++)
            {
                if (!alive[i] || characters[i].IsAlive) continue;
                alive[i] = false;
                Console.WriteLine(string.Format(C, "  {0,5} {1,6:0.00} s  {2} died", frame, frame / (float)SECONDS, characters[i].name));
            }

            for (int i = 0; i < characters.Length && stress > 0f; i++)
            {
                FragileRagdoll c = characters[i];
                if (!c.Exists() || (c.CurrentMaxForce < stress && c.CurrentMaxTorque < stress)) continue;
                Console.WriteLine(string.Format(C, "  {0,5} {1,6:0.00} s  {2}: joint force {3:0}, torque {4:0}", frame, frame / (float)SECONDS, c.name, c.CurrentMaxForce, c.CurrentMaxTorque));
            }

            if (frame - last >= every && traces.Count > 0)
            {
                last = frame;
                string line = string.Join("  ", traces.Select(t => level.transform.Find(t) is { } tr ? $"{t}={Fmt(tr.position)}" : $"{t}=gone"));
                if (line != lastTrace) Console.WriteLine(string.Format(C, "  {0,5} {1,6:0.00} s  {2}", frame, frame / (float)SECONDS, line));
                lastTrace = line;
            }
        }

        using GumLab.Desktop.WindowHost? window = shots.Count > 0 ? GumLab.Desktop.WindowHost.Open(540, 960, "GumLab shots") : null;
        void Shoot()
        {
            int frame = FrameOf(host) - start;
            if (window is null || !shots.Contains(frame)) return;
            window.BeginFrame(null);
            window.Render(host.Scene);
            window.Present();
            string file = Path.Combine(Path.GetTempPath(), "gumlab-shots", $"{Name(path)}-{frame:D4}.png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            window.Buffer.SavePng(file);
            Console.WriteLine($"  {frame,5} shot {file}");
        }

        host.FrameEnded += Watch;
        host.FrameEnded += Shoot;
        string groups;
        groups = string.Join(" ", SystemService.SaveData.FromJson(SettingsStore.GetString(SystemService.SAVE_DATA_KEY, "{}"))?.testGroupValues ?? []);
        Console.WriteLine($"{Name(path)} (level {number}, seed {seed}, JointStrength {joint ?? "drawn"}, pass {pass}; groups {groups}):");
        host.Step(late);
        play(host, level);
        host.TryStepUntil(() => level.IsFinished || !level.Exists(), 60 * SECONDS, out _);
        int end = FrameOf(host) - start;
        bool completed = level.Exists() && level.IsCompleted && !level.IsFailed;
        Console.WriteLine(string.Format(C, "  {0} at frame {1} ({2:0.00} s); {3} error(s)", completed ? "completed" : "NOT completed", end, end / (float)SECONDS, host.ErrorCount));
        foreach (string e in host.Errors) Console.WriteLine("  error: " + e);
        return completed;
    }

    private static int ListCount(string assets) => ListPaths(assets).Count;

    private static int FrameOf(GameHost host)
    {
        using (host.Run.Enter()) return Time.frameCount;
    }

    private static string Fmt(Vector3 v) => string.Format(C, "({0:0.00},{1:0.00},{2:0.00})", v.X, v.Y, v.Z);

    private static bool Record(string assets, string path)
    {
        MachineLevelScripts.Solution play = MachineLevelScripts.For(path);
        int number = NumberOf(assets, path);
        if (number == 0)
        {
            Console.Error.WriteLine($"{path} is not in the level list: add it before recording its solution");
            return false;
        }

        using GestureRecorder recorder = GestureRecorder.Start(new GameHostOptions
        {
            AssetsDirectory = assets,
            Level = number,
            RandomSeed = 1,
            ScreenWidth = 540,
            ScreenHeight = 960,
            LogToStandardError = false,
        });
        GameHost host = recorder.Host;
        using EngineRun.EnteredScope entered = host.Enter();
        host.StepUntil(() => recorder.IsLevelStarted, GestureReplayer.LOAD_FRAMES);
        play(host, host.Level!);
        host.TryStepUntil(() => recorder.IsDone, GestureRecording.DEFAULT_FRAME_LIMIT, out _);
        string file = Path.Combine(assets, "Lab", "Solutions", Name(path) + ".txt");
        recorder.Save(file);
        Console.WriteLine($"{Name(path)}: {string.Join(" ", recorder.Notes())} -> {file}");
        return recorder.Completed;
    }

    private static bool Check(string assets, string path)
    {
        string file = Path.Combine(assets, "Lab", "Solutions", Name(path) + ".txt");
        if (!File.Exists(file))
        {
            Console.Error.WriteLine($"{path} has no recorded solution at {file}");
            return false;
        }

        GestureRecording solution = GestureRecording.Load(file);
        Console.WriteLine($"{Name(path)} ({solution.GestureCount} gestures, limit {solution.FrameLimit}):");
        bool ok = true;
        foreach (string? joint in new[] { null, "On", "Off" })
        {
            var cells = new List<string>();
            for (int seed = 1; seed <= 3; seed++)
            {
                GestureRecording again = new(solution.LevelNumber, solution.LevelPath, StateOf(seed), solution.ScreenWidth, solution.ScreenHeight,
                    solution.Events, solution.Pass, solution.FrameLimit);
                ReplayResult r = GestureReplayer.Run(again, new GameHostOptions { AssetsDirectory = assets, LogToStandardError = false, Prepare = Groups(joint) });
                ok &= r.Completed && r.Errors.Count == 0;
                cells.Add(r.Completed ? string.Format(C, "{0,5:0.00} s", r.Frame / (float)SECONDS) : "  FAILED");
            }

            Console.WriteLine($"  JointStrength {joint ?? "drawn",-5}  seeds 1-3: {string.Join("  ", cells)}");
        }

        return ok;
    }

    /// <summary>
    /// Writes the level's place in the list into its recording (when it moved) and replays it there; with
    /// <paramref name="at"/> the recording is only replayed, from a list that holds the level at that place (the levels
    /// before it are fillers), to show that the place does not change the outcome.
    /// </summary>
    private static bool Renumber(string assets, string path, int? at)
    {
        string file = Path.Combine(assets, "Lab", "Solutions", Name(path) + ".txt");
        if (!File.Exists(file))
        {
            Console.Error.WriteLine($"{path} has no recorded solution at {file}");
            return false;
        }

        string text = File.ReadAllText(file);
        GestureRecording solution = GestureRecording.Load(file);
        var noted = System.Text.RegularExpressions.Regex.Match(text, "outcome ([0-9A-F]{16})");
        IReadOnlyList<string> list = ListPaths(assets);
        var options = new GameHostOptions { AssetsDirectory = assets, LogToStandardError = false };
        if (at is int place)
        {
            var padded = Enumerable.Repeat(list[0], place - 1).Append(path).ToList();
            options = options with { LevelList = padded };
        }
        else
        {
            int number = list.ToList().IndexOf(path) + 1;
            if (number == 0)
            {
                Console.Error.WriteLine($"{path} is not in the level list");
                return false;
            }

            if (number != solution.LevelNumber)
            {
                text = System.Text.RegularExpressions.Regex.Replace(text, $"(?m)^level {solution.LevelNumber} {path}$", $"level {number} {path}");
                File.WriteAllText(file, text);
                solution = GestureRecording.Load(file);
                Console.WriteLine($"{Name(path)}: level {number} now");
            }
        }

        ReplayResult r = GestureReplayer.Run(solution, options);
        string hash = OutcomeHash.Format(r.OutcomeHash);
        bool same = noted.Success && noted.Groups[1].Value == hash;
        Console.WriteLine($"{Name(path)} at {r.LevelNumber}: {(r.Completed ? "completed" : "NOT completed")} at frame {r.Frame}, outcome {hash} ({(same ? "as recorded" : "recorded " + (noted.Success ? noted.Groups[1].Value : "nothing"))})");
        return r.Completed && same;
    }

    /// <summary>The global random state that seeding with <paramref name="seed"/> gives.</summary>
    private static Random.State StateOf(int seed) => Random.StateFor(seed);
}
