/*
 * Runs one level in a GameHost with a chosen seed, plays a scripted solution or miss against it
 * and reports events by frame. Run settles the script and level number first, then starts the host
 * and waits for the level. It attaches joint listeners and two frame handlers, Watch and Shoot,
 * before it steps the host, so idle frames and the script are both observed. Printed frames count
 * from the moment the level was ready. The result is true only for a level that still exists, is
 * completed and has not failed.
 */
using GumLab.CommandLine;
using GumLab.Hosting;
using GumLab.LevelScripts;
using Tessaron;
using Velto.HyperCasual;
using Console = System.Console;
using static GumLab.Tools.LevelSolutions.LevelTool;

namespace GumLab.Tools.LevelSolutions;

/// <summary>
/// <c>try LEVEL</c>: plays the level's script (or, with --script, one of the misses) and prints what happened by
/// frame: joint breaks with the part's place and speed, deaths, and what the options ask to watch.
/// </summary>
internal sealed class TryCommand : LevelCommand
{
    public static readonly Option Seed = Option.Whole("--seed", "N", "the random seed (default 1)");
    public static readonly Option Joint = Option.Choice("--joint", "the JointStrength case (default: drawn)", "On", "Off");
    public static readonly Option Pass = Option.Whole("--pass", "P", "the pass through the list (default 1)", min: 1);
    public static readonly Option Trace = Option.Text("--trace", "PATH", "a level object's position every --every frames", repeatable: true);
    public static readonly Option Every = Option.Whole("--every", "FRAMES", "how often --trace prints (default 30)", min: 1);
    /// <summary>
    /// The check returns null to accept a value and a message to refuse it. Run indexes Misses with
    /// the accepted name directly, so this check must stay as strict as that lookup.
    /// </summary>
    public static readonly Option Script = Option.Custom("--script", "MISS", "play one of the misses instead of the solution",
        static v => ScriptedLevels.Misses.ContainsKey(v) ? null : $"names no miss '{v}' (there are: {string.Join(", ", ScriptedLevels.Misses.Keys)})");
    public static readonly Option Stress = Option.Number("--stress", "NEWTONS", "every frame a character's joints bear that much", min: 0f);
    public static readonly Option Late = Option.Whole("--late", "FRAMES", "start the script that many frames later", min: 0);
    /// <summary>
    /// Each piece between commas must pass the whole-number check on its own, because Run parses
    /// the pieces without further checks.
    /// </summary>
    public static readonly Option Shots = Option.Custom("--shots", "F1,F2", "under a display: pictures of those frames into the temporary folder's gumlab-shots",
        static v => v.Split(',').All(static f => Option.WholeProblem(f, 0) is null) ? null : $"takes frame numbers separated by commas, not '{v}'");

    public override string Verb => "try";

    public override string Help => "play the script, print the joint breaks (with the part's place and speed) and deaths by frame";

    public override IReadOnlyList<Option> Takes { get; } = [Seed, Joint, Pass, Trace, Every, Script, Stress, Late, Shots];

    protected override bool Run(string assets, string path, int index, ParsedOptions values)
    {
        int seed = values.Int(Seed) ?? 1;
        string? joint = values.Text(Joint);
        int pass = values.Int(Pass) ?? 1;
        IReadOnlyList<string> traces = values.All(Trace);
        string? script = values.Text(Script);
        // Repeated frames collapse in the set. Without the option it is empty, which also keeps
        // the window from being opened.
        HashSet<int> shots = values.Text(Shots) is { } list ? list.Split(',').Select(f => int.Parse(f, C)).ToHashSet() : [];
        int every = values.Int(Every) ?? 30;
        float stress = values.Float(Stress) ?? 0f;
        int late = values.Int(Late) ?? 0;
        // A miss belongs to one level path, so a mismatch is refused here, before a host is
        // started.
        if (script is not null && ScriptedLevels.Misses[script].Path != path)
        {
            Console.Error.WriteLine($"{script} is played in {ScriptedLevels.Misses[script].Path}, not in {path}");
            return false;
        }

        MachineLevelScripts.Solution play = script is null ? ScriptedLevels.For(path).Play : ScriptedLevels.Misses[script].Play;
        int number = NumberOf(assets, path);
        // A number above 0 is the level's place in the full list. Any other path is played as a
        // list of its own, so a pass is then one level long.
        int count = number > 0 ? ListPaths(assets).Count : 1;
        // Level counts on across passes: with 40 listed levels, pass 2 of level 3 is (2 - 1) * 40
        // + 3 = 43. An unlisted path on pass 2 gives 1 * 1 + 1 = 2.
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
        AbstractLevel level = host.WaitForLevel(600);
        // Zero point for the printed frames and for the numbers given to --shots.
        int start = FrameOf(host);
        var characters = level.GetComponentsInChildren<FragileRagdoll>();
        // Remembers who was alive at the start, so that Watch reports a death once and skips
        // characters already dead by then.
        var alive = characters.Select(static c => c.IsAlive).ToArray();
        // Every joint that breaks, with the part's speed and place at that moment: a fall or a yank shows as a fast part
        // near a floor, a hazard as a part at the hazard.
        foreach (FragileRagdoll character in characters)
        {
            foreach (JointBreakEvent breaks in character.GetComponentsInChildren<JointBreakEvent>())
            {
                // May be missing, or gone by the time the joint breaks; the line is then printed
                // without place and speed.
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

            // The default stress of 0 turns this loop off through its condition.
            for (int i = 0; i < characters.Length && stress > 0f; i++)
            {
                FragileRagdoll c = characters[i];
                // Force and torque are held against the same number, and either one reaching it is
                // enough to print.
                if (!c.Exists() || (c.CurrentMaxForce < stress && c.CurrentMaxTorque < stress)) continue;
                Console.WriteLine(string.Format(C, "  {0,5} {1,6:0.00} s  {2}: joint force {3:0}, torque {4:0}", frame, frame / (float)SECONDS, c.name, c.CurrentMaxForce, c.CurrentMaxTorque));
            }

            if (frame - last >= every && traces.Count > 0)
            {
                last = frame;
                // An object that is not found still gets its entry, as "gone", so the line keeps
                // one entry per --trace in the order given.
                string line = string.Join("  ", traces.Select(t => level.transform.Find(t) is { } tr ? $"{t}={Fmt(tr.position)}" : $"{t}=gone"));
                // Objects at rest give the same text again, which is not repeated; the interval
                // has restarted all the same.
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
            // The frame is padded to four digits, so frame 7 ends in 0007 and the pictures sort by
            // name in playing order up to 9999.
            string file = Path.Combine(Path.GetTempPath(), "gumlab-shots", $"{Name(path)}-{frame:D4}.png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            window.Buffer.SavePng(file);
            Console.WriteLine($"  {frame,5} shot {file}");
        }

        host.FrameEnded += Watch;
        host.FrameEnded += Shoot;
        string groups;
        // The settings are read inside the host's Run scope, as the frame count is in FrameOf. An
        // absent save falls back to "{}", and absent group values print as nothing.
        using (host.Run.Enter()) groups = string.Join(" ", SystemService.SaveData.FromJson(SettingsStore.GetString(SystemService.SAVE_DATA_KEY, "{}"))?.testGroupValues ?? []);
        Console.WriteLine($"{Name(path)} (level {number}, seed {seed}, JointStrength {joint ?? "drawn"}, pass {pass}; groups {groups}):");
        host.Step(late);
        play(host, level);
        // The script may return before the level has settled, so stepping goes on until it
        // finishes, disappears or 60 seconds' worth of frames pass. The wait's own result is
        // dropped because the verdict is read from the level below.
        host.TryStepUntil(() => level.IsFinished || !level.Exists(), 60 * SECONDS, out _);
        int end = FrameOf(host) - start;
        // Existence is tested first, so a destroyed level counts as not completed without its
        // state being read.
        bool completed = level.Exists() && level.IsCompleted && !level.IsFailed;
        Console.WriteLine(string.Format(C, "  {0} at frame {1} ({2:0.00} s); {3} error(s)", completed ? "completed" : "NOT completed", end, end / (float)SECONDS, host.ErrorCount));
        // Errors are listed for the reader but do not change the returned verdict.
        foreach (string e in host.Errors) Console.WriteLine("  error: " + e);
        return completed;
    }

    private static int FrameOf(GameHost host)
    {
        using (host.Run.Enter()) return Time.frameCount;
    }

    private static string Fmt(Vector3 v) => string.Format(C, "({0:0.00},{1:0.00},{2:0.00})", v.X, v.Y, v.Z);
}
