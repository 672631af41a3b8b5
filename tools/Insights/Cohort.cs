using System.Diagnostics;
using System.Globalization;
using GumLab.Hosting;
using GumLab.Replay;
using GumLab.Engine;
using Tessaron;

namespace GumLab.Insights;

/// <summary>How a cohort is played.</summary>
public sealed record CohortOptions
{
    public int Installs { get; init; } = 50;

    /// <summary>The cohort's folder: one data folder per install in it ("install-0001", ...).</summary>
    public required string Output { get; init; }

    /// <summary>Install i (from 0) starts from the random seed <c>FirstSeed + i</c>, which draws its A/B groups.</summary>
    public int FirstSeed { get; init; } = 1;

    /// <summary>Each install plays from 1 to this many sessions (drawn from its seed).</summary>
    public int MaxSessions { get; init; } = 4;

    /// <summary>Each session lasts from <see cref="MinFrames"/> to <see cref="MaxFrames"/> frames of 1/60 s (drawn).</summary>
    public int MinFrames { get; init; } = 60 * 60 * 3;

    public int MaxFrames { get; init; } = 60 * 60 * 10;

    /// <summary>The share of installs whose player restarts a level (once) when it has lasted 15 to 45 s without ending.</summary>
    public double RestlessShare { get; init; } = 0.35;

    /// <summary>Installs played at once.</summary>
    public int Parallel { get; init; } = Math.Max(1, Environment.ProcessorCount - 1);

    public string? AssetsDirectory { get; init; }

    /// <summary>
    /// Play each session as a process of the built game (<c>dotnet GumLab.dll --headless --autoplay ...</c>) instead of
    /// in this process; the players do not restart and the sessions' clocks are the wall clock's. For comparison.
    /// </summary>
    public string? GameProgram { get; init; }

    /// <summary>Hard limit on the wall time of the whole cohort; installs not begun by then are left out.</summary>
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromMinutes(20);
}

/// <summary>One install's plan: its sessions' lengths and its player's habit, drawn from its seed.</summary>
public sealed record InstallPlan(int Index, int Seed, string DataFolder, int[] SessionFrames, int? RestartAfterFrames, DateTime FirstStart);

/// <summary>What a cohort run did.</summary>
public sealed record CohortResult(int Installs, int Sessions, long Frames, TimeSpan Elapsed, int Errors, int LeftOut);

/// <summary>
/// Plays N installs headless under the automatic player, each in its own data folder from its own random seed, so
/// their A/B groups are drawn as on devices, for one to a few sessions each, some of them restarting levels as a
/// player does with the R key. Installs run in parallel, each game in its own engine run.
/// </summary>
public static class Cohort
{
    /// <summary>The plans of a cohort: the same options give the same plans.</summary>
    public static List<InstallPlan> Plan(CohortOptions o)
    {
        var plans = new List<InstallPlan>(o.Installs);
        var calendar = new DateTime(2026, 3, 2, 9, 0, 0, DateTimeKind.Local);
        for (int i = 0; i < o.Installs; i++)
        {
            int seed = o.FirstSeed + i;
            // The player's habits come from a generator of the tool's own, seeded by the install: the game's random
            // sequence, which the seed also starts, is left to the game.
            var habits = new System.Random(Seeds.Mix(seed, 0x51ED));
            int sessions = habits.Next(1, Math.Max(1, o.MaxSessions) + 1);
            var frames = new int[sessions];
            for (int s = 0; s < sessions; s++) frames[s] = habits.Next(o.MinFrames, Math.Max(o.MinFrames, o.MaxFrames) + 1);
            int? restart = habits.NextDouble() < o.RestlessShare ? habits.Next(15 * 60, 45 * 60) : null;
            string folder = Path.Combine(o.Output, "install-" + (i + 1).ToString("D4", CultureInfo.InvariantCulture));
            plans.Add(new InstallPlan(i, seed, folder, frames, restart, calendar.AddMinutes(i * 7)));
        }

        return plans;
    }

    public static CohortResult Run(CohortOptions o, Action<string>? progress = null)
    {
        var clock = Stopwatch.StartNew();
        if (Directory.Exists(o.Output) && Directory.EnumerateFileSystemEntries(o.Output).Any())
            throw new IOException($"the cohort folder '{o.Output}' is not empty; give a new one");
        Directory.CreateDirectory(o.Output);
        List<InstallPlan> plans = Plan(o);
        int sessions = 0, errors = 0, done = 0, leftOut = 0;
        long frames = 0;
        string? assets = GameHost.FindAssets(o.AssetsDirectory)
            ?? throw new DirectoryNotFoundException("no assets folder found (give --assets DIR)");
        System.Threading.Tasks.Parallel.ForEach(plans, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, o.Parallel) }, plan =>
        {
            if (clock.Elapsed > o.TimeLimit)
            {
                Interlocked.Increment(ref leftOut);
                return;
            }

            (int s, long f, int e) = o.GameProgram is { } program ? PlayAsProcesses(plan, assets, program) : Play(plan, assets);
            Interlocked.Add(ref sessions, s);
            Interlocked.Add(ref frames, f);
            Interlocked.Add(ref errors, e);
            int n = Interlocked.Increment(ref done);
            if (n % 10 == 0 || n == plans.Count) progress?.Invoke($"{n}/{plans.Count} installs played ({clock.Elapsed.TotalSeconds:0.0} s)");
        });
        return new CohortResult(plans.Count - leftOut, sessions, frames, clock.Elapsed, errors, leftOut);
    }

    /// <summary>Plays one install's sessions in this process; gives (sessions, frames, errors logged).</summary>
    public static (int Sessions, long Frames, int Errors) Play(InstallPlan plan, string assets)
    {
        int errors = 0;
        long frames = 0;
        DateTime start = plan.FirstStart;
        for (int s = 0; s < plan.SessionFrames.Length; s++)
        {
            DateTime sessionStart = start;
            using GameHost host = GameHost.Start(new GameHostOptions
            {
                AssetsDirectory = assets,
                DataDirectory = plan.DataFolder,
                Autoplay = true,
                RandomSeed = s == 0 ? plan.Seed : Seeds.Mix(plan.Seed, s),
                LogToStandardError = false,
                // The desktop forms of the outside services write the record files the report reads.
                OutsideServices = GumLab.Sdk.Desktop.DesktopServices.Opener(),
                Prepare = () => EngineRun.Current.StartedAt = sessionStart,
            });
            object? level = null;
            int levelFrames = 0;
            int restartedIndex = -1;
            for (int f = 0; f < plan.SessionFrames[s]; f++)
            {
                host.Step();
                if (plan.RestartAfterFrames is not int restartAt) continue;
                AbstractLevel? current = host.Level;
                if (!ReferenceEquals(current, level))
                {
                    level = current;
                    levelFrames = 0;
                }

                levelFrames++;
                // Once per level: the level loaded again by the restart has the same number and is played out.
                int index = host.Main?.CurrentLevelIndex ?? -1;
                if (current is not null && levelFrames == restartAt && index != restartedIndex && !current.IsFinished)
                {
                    restartedIndex = index;
                    using (host.Run.Enter()) host.Main?.CallGameRestart();
                }
            }

            host.Save();
            errors += host.ErrorCount;
            frames += plan.SessionFrames[s];
            // The next session opens some hours later.
            start = sessionStart.AddSeconds(plan.SessionFrames[s] / 60.0).AddHours(3 + (5 * s));
        }

        return (plan.SessionFrames.Length, frames, errors);
    }

    /// <summary>Plays one install's sessions as processes of the built game, one after the other.</summary>
    public static (int Sessions, long Frames, int Errors) PlayAsProcesses(InstallPlan plan, string assets, string program)
    {
        int errors = 0;
        long frames = 0;
        for (int s = 0; s < plan.SessionFrames.Length; s++)
        {
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string arg in new[]
                     {
                         program, "--headless", "--autoplay", "--mute",
                         "--frames", plan.SessionFrames[s].ToString(CultureInfo.InvariantCulture),
                         "--seed", (s == 0 ? plan.Seed : Seeds.Mix(plan.Seed, s)).ToString(CultureInfo.InvariantCulture),
                         "--data-dir", plan.DataFolder, "--assets", assets,
                     })
                info.ArgumentList.Add(arg);
            using Process process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + program);
            // Both streams are read to the end so that a chatty game never blocks on a full pipe.
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            Task<string> error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
            {
                process.Kill(entireProcessTree: true);
                errors++;
            }

            Task.WaitAll(output, error);
            if (process.ExitCode != 0) errors++;
            frames += plan.SessionFrames[s];
        }

        return (plan.SessionFrames.Length, frames, errors);
    }
}
