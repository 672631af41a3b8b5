using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using GumLab.Hosting;
using GumLab.Replay;
using GumLab.LevelScripts;
using Tessaron;
using Console = System.Console;

namespace GumLab.Tools.LevelSolutions;

/// <summary>What a one-gesture plan ties: a character's part to the stage or another character, a loose body to a character, a lever to a wall.</summary>
public enum PlanKind
{
    /// <summary>No gesture at all: the level is left alone for its whole time.</summary>
    Nothing,
    CharacterToFloor,
    /// <summary>A character's part to the floor beside the platform it stands on: pulled off it.</summary>
    CharacterOffPlatform,
    CharacterToWall,
    CharacterToPlatform,
    CharacterToPeg,
    CharacterToCharacter,
    BodyToCharacter,
    LeverToWall,
}

/// <summary>A point of the level, found again by its object's path in each game that plays a plan (so it follows the object as it moves).</summary>
public sealed record PlanPoint(string Name, string Path, Vector3 Offset, PlanPoint.Projection Kind = PlanPoint.Projection.Self)
{
    /// <summary>How the point is read from its object.</summary>
    public enum Projection
    {
        /// <summary>The object's position plus the offset (in world axes).</summary>
        Self,
        /// <summary>The floor's top straight below the object (the offset's y is the floor's top, its x a shift).</summary>
        FloorBelow,
        /// <summary>A wall's face at the object's height (the offset's x is the face).</summary>
        WallBeside,
    }

    public Vector3 In(AbstractLevel level)
    {
        Transform t = level.transform.Find(Path) ?? throw new InvalidOperationException($"no '{Path}' in {level.name}");
        Vector3 p = t.position;
        return Kind switch
        {
            Projection.FloorBelow => new Vector3(p.X + Offset.X, Offset.Y, p.Z),
            Projection.WallBeside => new Vector3(Offset.X, Math.Clamp(p.Y, 0.6f, 6f), p.Z),
            _ => p + Offset,
        };
    }
}

/// <summary>One gesture: press on <see cref="From"/>, drag, release on <see cref="To"/> (none for the plan that does nothing).</summary>
public sealed record Plan(PlanKind Kind, PlanPoint? From, PlanPoint? To)
{
    public string Name => Kind == PlanKind.Nothing ? "nothing" : $"{From!.Name} -> {To!.Name}";
}

/// <summary>How a plan ended: completed or not (and when), and the gimmicks that acted before the end.</summary>
public sealed record PlanResult(Plan Plan, bool Completed, int Frame, IReadOnlyList<string> Acted, string? Error)
{
    /// <summary>The blocks (the floor, platforms) whose fall damage hurt a character: not gimmicks, but often the cause.</summary>
    public IReadOnlyList<string> Falls { get; init; } = [];

    /// <summary>The frame of the first below-threshold cue (a gimmick hit too softly to go off), if any gave one.</summary>
    public int? FirstCue { get; init; }

    public bool GimmickActed => Acted.Count > 0;
}

/// <summary>A level's search: its plans' results and the rules that say which completions are shortcuts.</summary>
public sealed record LevelSearch(int Number, string Path, int RecordedGestures, IReadOnlyList<PlanResult> Results)
{
    /// <summary>The replay of the recorded solution, when the search played it too.</summary>
    public ReplayResult? Solution { get; init; }

    /// <summary>Levels from this number on (the explosives and the machines) must not fall to a plan in which no gimmick acted.</summary>
    public const int FIRST_GIMMICK_LEVEL = 9;

    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    public IEnumerable<PlanResult> Completions => Results.Where(static r => r.Completed);

    /// <summary>
    /// The completions the level must not allow: doing nothing; any one gesture when the recorded solution needs more;
    /// in the gimmick levels, one gesture in which none of the level's gimmicks acted.
    /// </summary>
    public IEnumerable<PlanResult> Shortcuts => Completions.Where(IsShortcut);

    public bool IsShortcut(PlanResult r) =>
        r.Completed && (r.Plan.Kind == PlanKind.Nothing || RecordedGestures > 1 || (Number >= FIRST_GIMMICK_LEVEL && !r.GimmickActed));

    public PlanResult? Fastest => Completions.OrderBy(static r => r.Frame).FirstOrDefault();
}

/// <summary>
/// The one-gesture plans of a level, each played in a game of its own from the random state of the level's recorded
/// solution for 40 s: which of them complete the level, when, and which gimmicks acted (a bomb's wave, a cannon's
/// shot, an arc or a hazard that hurt a character, a launch or a sentry's shot, a lever past its threshold, a change
/// of gravity). Games run on several threads at once, each in its own engine run.
/// </summary>
public static partial class ShortcutSearch
{
    /// <summary>Frames after the level's start at which a plan's gesture begins (as a player who has looked first).</summary>
    public const int GESTURE_FRAME = 30;

    /// <summary>Frames a plan gets from the level's start: 40 s.</summary>
    public const int PLAN_FRAMES = GestureRecording.DEFAULT_FRAME_LIMIT;

    public const int SCREEN_WIDTH = 540;
    public const int SCREEN_HEIGHT = 960;

    private const float HEAD_OFFSET = 0.3f;
    private const string FALL = "fall ";
    private static readonly (string Bone, string Label)[] Parts =
        [("Head", "head"), ("Chest", "chest"), ("Pelvis", "pelvis"), ("Hand.R", "hand"), ("Shoe.R", "foot")];

    /// <summary>The plans of the reduced search: a character to the floor, to another character, off its platform or to a wall.</summary>
    public static readonly IReadOnlySet<PlanKind> Reduced = new HashSet<PlanKind>
    {
        PlanKind.CharacterToFloor, PlanKind.CharacterToCharacter, PlanKind.CharacterOffPlatform, PlanKind.CharacterToWall,
    };

    /// <summary>The recorded solution of the level at <paramref name="path"/>.</summary>
    public static GestureRecording SolutionOf(string assets, string path) =>
        GestureRecording.Load(System.IO.Path.Combine(assets, "Lab", "Solutions", path[(path.LastIndexOf('/') + 1)..] + ".txt"));

    /// <summary>
    /// Searches every level of <paramref name="paths"/> on <paramref name="threads"/> threads: all plans of all levels go
    /// into one queue, so the threads stay busy to the end. <paramref name="kinds"/> picks the kinds of plan (all when none).
    /// <paramref name="progress"/> is told each finished plan (from the worker threads).
    /// </summary>
    public static IReadOnlyList<LevelSearch> Run(string assets, IReadOnlyList<string> paths, int threads, IReadOnlySet<PlanKind>? kinds = null,
        Action<string, PlanResult>? progress = null, string? saveDirectory = null, bool withSolutions = false)
    {
        var solutions = paths.Select(p => SolutionOf(assets, p)).ToArray();
        var plans = new List<Plan>[paths.Count];
        Parallel.For(0, paths.Count, new ParallelOptions { MaxDegreeOfParallelism = threads }, i =>
            plans[i] = PlansOf(assets, solutions[i]).Where(p => kinds is null || p.Kind == PlanKind.Nothing || kinds.Contains(p.Kind)).ToList());

        var results = paths.Select(_ => new ConcurrentBag<(int Index, PlanResult Result)>()).ToArray();
        var queue = new ConcurrentQueue<(int Level, int Index, Plan Plan)>();
        // The longest levels' plans first would be better still; the plans of many-character levels come first instead.
        foreach (int level in Enumerable.Range(0, paths.Count).OrderByDescending(i => plans[i].Count))
        {
            for (int j = 0; j < plans[level].Count; j++) queue.Enqueue((level, j, plans[level][j]));
        }

        var replays = new ReplayResult?[paths.Count];
        if (withSolutions)
        {
            for (int i = 0; i < paths.Count; i++)
            {
                int level = i;
                queue.Enqueue((level, -1, new Plan(PlanKind.Nothing, null, null)));
            }
        }

        var workers = Enumerable.Range(0, Math.Max(1, threads)).Select(_ => new Thread(() =>
        {
            while (queue.TryDequeue(out var job))
            {
                if (job.Index < 0)
                {
                    replays[job.Level] = GestureReplayer.Run(solutions[job.Level], new GameHostOptions { AssetsDirectory = assets, LogToStandardError = false });
                    continue;
                }

                PlanResult r = Play(assets, solutions[job.Level], job.Plan, saveDirectory);
                results[job.Level].Add((job.Index, r));
                progress?.Invoke(paths[job.Level], r);
            }
        }, 16 * 1024 * 1024) { IsBackground = true }).ToList();
        foreach (Thread t in workers) t.Start();
        foreach (Thread t in workers) t.Join();
        return paths.Select((p, i) => new LevelSearch(solutions[i].LevelNumber, p, solutions[i].GestureCount,
            results[i].OrderBy(static r => r.Index).Select(static r => r.Result).ToList()) { Solution = replays[i] }).ToList();
    }

    /// <summary>Starts the level of <paramref name="solution"/> from its random state, recording, and steps until the level has started.</summary>
    private static GestureRecorder Boot(string assets, GestureRecording solution)
    {
        Random.State state = solution.RandomState;
        GestureRecorder recorder = GestureRecorder.Start(new GameHostOptions
        {
            AssetsDirectory = assets,
            Level = solution.LevelNumber,
            ScreenWidth = solution.ScreenWidth,
            ScreenHeight = solution.ScreenHeight,
            LogToStandardError = false,
            Prepare = () => Random.state = state,
        });
        try
        {
            if (!recorder.Host.TryStepUntil(() => recorder.IsLevelStarted, GestureReplayer.LOAD_FRAMES, out _))
                throw new InvalidOperationException($"{solution.LevelPath} did not start: {string.Join("; ", recorder.Host.Errors.Take(3))}");
            if (recorder.LevelPath != solution.LevelPath)
                throw new InvalidOperationException($"level {solution.LevelNumber} is {recorder.LevelPath}, not {solution.LevelPath}: renumber the recording");
            return recorder;
        }
        catch
        {
            recorder.Dispose();
            throw;
        }
    }

    /// <summary>The level's plans, read from its objects at the gesture's frame.</summary>
    public static IReadOnlyList<Plan> PlansOf(string assets, GestureRecording solution)
    {
        using GestureRecorder recorder = Boot(assets, solution);
        GameHost host = recorder.Host;
        host.Step(GESTURE_FRAME);
        AbstractLevel level = host.Level ?? throw new InvalidOperationException("the level is gone");
        using (host.Run.Enter()) return PlansOf(level);
    }

    private static IReadOnlyList<Plan> PlansOf(AbstractLevel level)
    {
        var plans = new List<Plan> { new(PlanKind.Nothing, null, null) };
        Transform root = level.transform;
        Block? floor = root.Find("Stage/Floor")?.GetComponent<Block>();
        float floorTop = floor is not null ? floor.transform.position.Y + floor.Size.Y * 0.5f : 0f;
        var walls = new List<(string Name, float Face)>();
        foreach ((string wall, float side) in new[] { ("WallLeft", 1f), ("WallRight", -1f) })
        {
            if (root.Find("Stage/" + wall)?.GetComponent<Block>() is { } w) walls.Add((wall, w.transform.position.X + side * w.Size.X * 0.5f));
        }

        // Platforms: the stage's other blocks that are wider than tall, by the middle of their top.
        var platforms = new List<(PlanPoint Point, Block Block)>();
        foreach (Block b in level.GetComponentsInChildren<Block>())
        {
            if (b.transform.parent?.name == "Stage" && b.transform.parent.parent == root) continue;
            if (b.GetComponentInParent<FragileRagdoll>() is not null) continue;
            if (b.GetComponent<Rigidbody>() is { isKinematic: false }) continue;
            platforms.Add((new PlanPoint(PathOf(root, b.transform), PathOf(root, b.transform), new Vector3(0f, b.Size.Y * 0.5f * b.transform.lossyScale.Y, 0f)), b));
        }

        var pegs = new List<PlanPoint>();
        for (int k = 0; k < root.childCount; k++)
        {
            Transform child = root.GetChild(k);
            if (child.name.StartsWith("Peg", StringComparison.Ordinal) || child.name.StartsWith("Hook", StringComparison.Ordinal))
                pegs.Add(new PlanPoint(child.name, child.name, Vector3.Zero));
        }

        FragileRagdoll[] characters = level.GetComponentsInChildren<FragileRagdoll>();
        var partsOf = characters.Select(c => Parts.Select(p => (Label: p.Label, T: Find(c.transform, p.Bone)))
            .Where(p => p.T is not null)
            .Select(p => new PlanPoint($"{c.name}.{p.Label}", PathOf(root, p.T!), p.Label == "head" ? new Vector3(0f, HEAD_OFFSET, 0f) : Vector3.Zero))
            .ToList()).ToList();
        for (int i = 0; i < characters.Length; i++)
        {
            Block? support = SupportOf(characters[i], platforms.Select(static p => p.Block));
            foreach (PlanPoint part in partsOf[i])
            {
                plans.Add(new Plan(PlanKind.CharacterToFloor, part, new PlanPoint("floor", part.Path, new Vector3(0f, floorTop, 0f), PlanPoint.Projection.FloorBelow)));
                if (support is not null)
                {
                    // Off the platform on the side with more room, half a metre past its edge.
                    Vector3 centre = support.transform.position;
                    float half = support.Size.X * 0.5f * support.transform.lossyScale.X;
                    float side = centre.X > 0f ? -1f : 1f;
                    float x = centre.X + side * (half + 0.5f);
                    Vector3 shift = new(x - characters[i].transform.position.X, floorTop, 0f);
                    plans.Add(new Plan(PlanKind.CharacterOffPlatform, part, new PlanPoint("floor off " + support.name, part.Path, shift, PlanPoint.Projection.FloorBelow)));
                }

                foreach ((string wall, float face) in walls)
                    plans.Add(new Plan(PlanKind.CharacterToWall, part, new PlanPoint(wall, part.Path, new Vector3(face, 0f, 0f), PlanPoint.Projection.WallBeside)));
                foreach ((PlanPoint platform, _) in platforms) plans.Add(new Plan(PlanKind.CharacterToPlatform, part, platform));
                foreach (PlanPoint peg in pegs) plans.Add(new Plan(PlanKind.CharacterToPeg, part, peg));
                for (int j = 0; j < characters.Length; j++)
                {
                    if (j == i) continue;
                    PlanPoint chest = partsOf[j].FirstOrDefault(static p => p.Name.EndsWith(".chest", StringComparison.Ordinal)) ?? partsOf[j][0];
                    plans.Add(new Plan(PlanKind.CharacterToCharacter, part, chest));
                }
            }
        }

        // Loose bodies (not the characters', levers' or wave fields'), each to each character's chest.
        foreach (Rigidbody body in level.GetComponentsInChildren<Rigidbody>())
        {
            if (body.isKinematic || body.GetComponentInParent<FragileRagdoll>() is not null || body.GetComponentInParent<Lever>() is not null) continue;
            if (body.GetComponent<WaveItem>() is not null) continue;
            var from = new PlanPoint(PathOf(root, body.transform), PathOf(root, body.transform), Vector3.Zero);
            foreach (List<PlanPoint> parts in partsOf)
            {
                PlanPoint chest = parts.FirstOrDefault(static p => p.Name.EndsWith(".chest", StringComparison.Ordinal)) ?? parts[0];
                plans.Add(new Plan(PlanKind.BodyToCharacter, from, chest));
            }
        }

        foreach (Lever lever in level.GetComponentsInChildren<Lever>())
        {
            Transform? knob = lever.transform.Find("Base/Handle/Knob");
            if (knob is null) continue;
            foreach ((string wall, float face) in walls)
                plans.Add(new Plan(PlanKind.LeverToWall, new PlanPoint(lever.name + ".knob", PathOf(root, knob), Vector3.Zero),
                    new PlanPoint(wall, PathOf(root, knob), new Vector3(face, 0f, 0f), PlanPoint.Projection.WallBeside)));
        }

        return plans;
    }

    /// <summary>The platform the character stands on: the highest one under its pelvis, none when it stands on the floor.</summary>
    private static Block? SupportOf(FragileRagdoll character, IEnumerable<Block> platforms)
    {
        Transform? pelvis = Find(character.transform, "Pelvis");
        if (pelvis is null) return null;
        Vector3 p = pelvis.position;
        Block? best = null;
        float bestTop = float.NegativeInfinity;
        foreach (Block b in platforms)
        {
            Vector3 c = b.transform.position;
            float half = b.Size.X * 0.5f * b.transform.lossyScale.X;
            float top = c.Y + b.Size.Y * 0.5f * b.transform.lossyScale.Y;
            if (Math.Abs(p.X - c.X) > half + 0.1f || top > p.Y || top < bestTop) continue;
            best = b;
            bestTop = top;
        }

        return best;
    }

    private static Transform? Find(Transform t, string name)
    {
        if (t.name == name) return t;
        for (int k = 0; k < t.childCount; k++)
        {
            if (Find(t.GetChild(k), name) is { } found) return found;
        }

        return null;
    }

    private static string PathOf(Transform root, Transform t)
    {
        var names = new List<string>();
        for (Transform? x = t; x is not null && x != root; x = x.parent) names.Add(x.name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>Plays <paramref name="plan"/> in a game of its own and reports how the level ended.</summary>
    public static PlanResult Play(string assets, GestureRecording solution, Plan plan, string? saveDirectory = null)
    {
        try
        {
            using GestureRecorder recorder = Boot(assets, solution);
            GameHost host = recorder.Host;
            AbstractLevel level = host.Level!;
            var watch = new GimmickWatch(host, level);
            host.FrameEnded += watch.Observe;
            if (trace == plan.Name)
            {
                host.FrameEnded += () =>
                {
                    Trace(host, level, recorder.Frame, watch);
                    OnTracedFrame(host, solution.LevelName, recorder.Frame);
                };
            }

            host.TryStepUntil(() => recorder.IsDone || recorder.Frame >= GESTURE_FRAME, GESTURE_FRAME, out _);
            if (plan.Kind != PlanKind.Nothing && !recorder.IsDone)
            {
                GimmickLevelScripts.Tie(host, () => InRun(host, level, plan.From!), () => InRun(host, level, plan.To!));
            }

            host.TryStepUntil(() => recorder.IsDone, PLAN_FRAMES - recorder.Frame, out _);
            if (recorder.Completed && saveDirectory is not null)
            {
                Directory.CreateDirectory(saveDirectory);
                string name = $"{solution.LevelName}-{string.Concat(plan.Name.Select(static ch => char.IsLetterOrDigit(ch) || ch == '.' ? ch : '_'))}.txt";
                recorder.Save(System.IO.Path.Combine(saveDirectory, name));
            }

            int end = recorder.Completed ? recorder.Frame : int.MaxValue;
            return new PlanResult(plan, recorder.Completed, recorder.Frame, watch.ActedBefore(end), null) { Falls = watch.FallsBefore(end), FirstCue = watch.FirstCue };
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            return new PlanResult(plan, false, 0, [], e.Message);
        }
    }

    /// <summary>The plan whose play is traced (every half second: the characters' pelvises and the gimmicks that acted), from --trace.</summary>
    private static string? trace;
    private static int lastCues;

    /// <summary>Told each frame of the traced plan (the level tool takes pictures of the frames asked for).</summary>
    static partial void OnTracedFrame(GameHost host, string level, int frame);

    /// <summary>Reads <c>--shots F1,F2</c>, the frames of the traced plan to take pictures of (in the level tool).</summary>
    static partial void TakeShots(IReadOnlyCollection<int> frames);

    private static void Trace(GameHost host, AbstractLevel level, int frame, GimmickWatch watch)
    {
        if (!level.Exists()) return;
        using (host.Run.Enter())
        {
            ThresholdCue[] all = level.GetComponentsInChildren<ThresholdCue>();
            int cues = all.Sum(static c => c.Count);
            if (cues != lastCues)
            {
                ThresholdCue cued = all.First(static c => c.Count > 0);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,5} below-threshold cues: {1} (the last by {2} at {3:0.00},{4:0.00},{5:0.00})",
                    frame, cues, cued.name, cued.transform.position.X, cued.transform.position.Y, cued.transform.position.Z));
            }

            lastCues = cues;
            if (frame % 30 != 0) return;
            var parts = level.GetComponentsInChildren<FragileRagdoll>().Select(c => Find(c.transform, "Pelvis") is { } p
                ? string.Format(CultureInfo.InvariantCulture, "{0}{1}({2:0.0},{3:0.0},{4:0.0})", c.name, c.IsAlive ? "" : "+", p.position.X, p.position.Y, p.position.Z) : c.name);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,5} {1}  [{2}]", frame, string.Join(" ", parts), string.Join(", ", watch.ActedBefore(int.MaxValue))));
        }
    }

    private static Vector3 InRun(GameHost host, AbstractLevel level, PlanPoint point)
    {
        using (host.Run.Enter()) return point.In(level);
    }

    /// <summary>Notes, frame by frame, each gimmick of the level that acts, with the first frame it did.</summary>
    private sealed class GimmickWatch
    {
        private readonly GameHost host;
        private readonly AbstractLevel level;
        private readonly Dictionary<string, int> acted = new();
        private readonly HashSet<DamageSource> watched = new();
        private readonly Dictionary<DamageSource, string> labels = new();
        private readonly Bomb[] bombs;
        private readonly (Cannon Cannon, ParticleSystem[] Systems)[] cannons;
        private readonly Launcher[] launchers;
        private readonly Lever[] levers;
        private readonly Vector3 gravity;
        private readonly ThresholdCue[] cues;
        private int frame;

        public GimmickWatch(GameHost host, AbstractLevel level)
        {
            this.host = host;
            this.level = level;
            using (host.Run.Enter())
            {
                bombs = level.GetComponentsInChildren<Bomb>();
                cannons = level.GetComponentsInChildren<Cannon>().Select(static c => (c, c.GetComponentsInChildren<ParticleSystem>())).ToArray();
                launchers = level.GetComponentsInChildren<Launcher>();
                levers = level.GetComponentsInChildren<Lever>();
                cues = level.GetComponentsInChildren<ThresholdCue>();
                gravity = Physics.gravity;
                WatchDamageSources();
            }
        }

        /// <summary>The gimmicks that acted before <paramref name="end"/> (frames from the level's start), in the order they first did.</summary>
        public IReadOnlyList<string> ActedBefore(int end) =>
            acted.Where(a => a.Value <= end && !a.Key.StartsWith(FALL, StringComparison.Ordinal)).OrderBy(static a => a.Value).Select(static a => a.Key).ToList();

        /// <summary>The blocks whose fall damage hurt a character before <paramref name="end"/>.</summary>
        public IReadOnlyList<string> FallsBefore(int end) =>
            acted.Where(a => a.Value <= end && a.Key.StartsWith(FALL, StringComparison.Ordinal)).OrderBy(static a => a.Value).Select(static a => a.Key[FALL.Length..]).ToList();

        public void Observe()
        {
            frame++;
            if (!level.Exists()) return;
            using EngineRun.EnteredScope entered = host.Run.Enter();
            foreach (Bomb b in bombs)
            {
                if (b.Exists() && b.IsExploding) Note("bomb " + b.name);
            }

            foreach ((Cannon c, ParticleSystem[] systems) in cannons)
            {
                if (c.Exists() && systems.Any(static s => s.Exists() && s.particleCount > 0)) Note("cannon " + c.name);
            }

            foreach (Launcher l in launchers)
            {
                if (l.Exists() && l.IsLaunched) Note((l.name.Contains("Sentry", StringComparison.Ordinal) ? "sentry " : "launch ") + l.name);
            }

            foreach (Lever l in levers)
            {
                if (l.Exists() && l.IsDown) Note("lever " + l.name);
            }

            if (Physics.gravity != gravity) Note("gravity");
            if (FirstCue is null && cues.Any(static c => c.Exists() && c.Count > 0)) FirstCue = frame;
            // Arcs are made as conductors power each other, so the damage sources are looked over again.
            if (frame % 4 == 0) WatchDamageSources();
        }

        /// <summary>The frame of the first below-threshold cue.</summary>
        public int? FirstCue { get; private set; }

        private void Note(string what) => acted.TryAdd(what, frame);

        private void WatchDamageSources()
        {
            foreach (DamageSource d in level.GetComponentsInChildren<DamageSource>(true))
            {
                if (!watched.Add(d)) continue;
                // The floor's and the platforms' fall damage is the stage's, not a gimmick's: noted apart.
                string owner = OwnerOf(d.transform);
                labels[d] = (d.transform.Find("FallZone") is not null ? FALL : d.GetComponent<Lightning>() is not null ? "arc " : "hazard ") + owner;
                d.DamagePipelines.Insert(0, new Tap(this, labels[d]));
            }
        }

        private string OwnerOf(Transform t)
        {
            Transform x = t;
            while (x.parent is not null && x.parent != level.transform) x = x.parent;
            return x.name;
        }

        /// <summary>Passes an attack on unchanged, noting the damage source that made it.</summary>
        private sealed class Tap(GimmickWatch watch, string label) : IDamagePipeline
        {
            public (float damage, DamageSource.Attribute attribute) Pipe(float damage, DamageSource.Attribute attribute)
            {
                watch.Note(label);
                return (damage, attribute);
            }
        }
    }

    // ---- the command ----

    /// <summary>
    /// <c>shortcuts LEVEL...|all [--threads N] [--reduced] [--save DIR]</c>: searches the levels and prints each plan that
    /// completed, then the table (level, plans, completions, shortcuts, fastest plan). Exit code 1 when a level has a shortcut.
    /// </summary>
    /// <summary>
    /// <c>shortcuts LEVEL...|all</c>: searches the levels named on <paramref name="threads"/> threads (the reduced plans
    /// only, with <paramref name="reduced"/>), prints the table and returns 1 when a level has a shortcut or its solution
    /// no longer completes. <paramref name="cues"/> lists every cue the plans met; <paramref name="save"/> keeps each
    /// completing plan as a recording there; <paramref name="tracePlan"/> follows one plan, with pictures of
    /// <paramref name="shotFrames"/> under a display.
    /// </summary>
    public static int Command(string assets, IReadOnlyList<string> levels, int threads, bool reduced, bool cues, string? save, string? tracePlan, IReadOnlyCollection<int> shotFrames)
    {
        trace = tracePlan;
        TakeShots(shotFrames);
        IReadOnlyList<string> paths = levels is ["all"] ? ListedLevels(assets) : levels.Select(static l => l.Contains('/') ? l : "Lab/Levels/" + l).ToList();
        var clock = Stopwatch.StartNew();
        int done = 0;
        IReadOnlyList<LevelSearch> searches = Run(assets, paths, threads, reduced ? Reduced : null, (_, _) => Interlocked.Increment(ref done), save, withSolutions: true);
        Console.WriteLine(Table(searches, verbose: true, cueLines: cues ? int.MaxValue : 0));
        int plans = searches.Sum(static s => s.Results.Count);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} plans of {1} level(s) on {2} thread(s) in {3:0.0} s",
            plans, searches.Count, threads, clock.Elapsed.TotalSeconds));
        return searches.Any(static s => s.Shortcuts.Any() || s.Solution is { Completed: false }) ? 1 : 0;
    }

    /// <summary>The resource paths of the shipped level list, in order.</summary>
    public static IReadOnlyList<string> ListedLevels(string assets) => GumLab.Replay.ListedLevels.InFile(assets);

    /// <summary>The table of the searches: a line per level, with each completion listed under it when <paramref name="verbose"/>.</summary>
    public static string Table(IReadOnlyList<LevelSearch> searches, bool verbose, int cueLines = 0)
    {
        var c = CultureInfo.InvariantCulture;
        var s = new System.Text.StringBuilder();
        s.AppendLine("level  name          gestures  solution  plans  completions  shortcuts  fastest plan");
        foreach (LevelSearch l in searches)
        {
            PlanResult? f = l.Fastest;
            string fastest = f is null ? "-" : string.Format(c, "{0} ({1:0.00} s{2})", f.Plan.Name, f.Frame / 60f, f.GimmickActed ? "; " + string.Join(", ", f.Acted) : "; no gimmick");
            string solution = l.Solution is not { } sr ? "-" : sr.Completed ? string.Format(c, "{0:0.00} s", sr.Frame / 60f) : "FAILED";
            s.AppendLine(string.Format(c, "{0,5}  {1,-12}  {2,8}  {3,8}  {4,5}  {5,11}  {6,9}  {7}", l.Number, l.Name, l.RecordedGestures, solution, l.Results.Count,
                l.Completions.Count(), l.Shortcuts.Count(), fastest));
            if (!verbose) continue;
            foreach (PlanResult r in l.Completions.OrderBy(static r => r.Frame))
            {
                s.AppendLine(string.Format(c, "         {0} {1,-48} {2,6:0.00} s  {3}", l.IsShortcut(r) ? "SHORTCUT" : "        ", r.Plan.Name, r.Frame / 60f,
                    (r.GimmickActed ? string.Join(", ", r.Acted) : "no gimmick acted") + (r.Falls.Count > 0 ? "; falls on " + string.Join(", ", r.Falls) : "")));
            }

            foreach (PlanResult r in l.Results.Where(static r => r.FirstCue is not null && r.Plan.Kind != PlanKind.Nothing).Take(cueLines))
                s.AppendLine(string.Format(c, "         cue      {0,-48} {1,6:0.00} s", r.Plan.Name, r.FirstCue!.Value / 60f));

            foreach (PlanResult r in l.Results.Where(static r => r.Error is not null))
                s.AppendLine($"         error    {r.Plan.Name}: {r.Error}");
        }

        return s.ToString();
    }
}
