/*
 * Edits a level file in a private copy of the assets while a game runs on it, and checks what
 * LevelWatch makes of the change. Each test starts a host, enters its run, starts the watch and
 * then drives both by hand through Frame, because stepping the game does not update the watch.
 * Edit changes the file, and FramesUntil counts the frames until the reload, the problem list or
 * the replay result appears. A reload is recognised by game.Level becoming a different object, so
 * tests keep the old level for comparison.
 */
using System.Globalization;
using System.Text;
using GumLab.Hosting;
using GumLab.Replay;
using Tessaron;

namespace GumLab.Game.Tests.Hosting;

/// <summary>
/// The designer's live loop without a window: a copy of the assets is edited under a running game, which loads the
/// level again from the random state it first started with, or keeps it and lists the problems.
/// </summary>
public sealed class LevelWatchTests : IDisposable
{
    /// <summary>Hanger, number 4 of the list: the peg its solution ties the head to stands at (-2.1, 5.7, 0).</summary>
    private const int LEVEL = 4;

    /// <summary>
    /// Must match the text in Hanger.yaml exactly: if it is not found, Replace changes nothing, the
    /// level reloads with the peg in its old place and the tests on a moved peg fail.
    /// </summary>
    private const string PEG = "transform: { position: [-2.1, 5.7, 0] }";

    /// <summary>Half a second of fixed frames: the longest an edit may take to show.</summary>
    private const int HALF_A_SECOND = 30;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each one edits its own copy, and the GUID
    /// keeps parallel runs apart.
    /// </summary>
    private readonly string assets = Path.Combine(Path.GetTempPath(), "gumlab-watch-" + Guid.NewGuid().ToString("N"));
    private readonly string levelFile;
    /// <summary>
    /// The level file as first copied: the base of each edit, and the text that mends a broken one.
    /// </summary>
    private readonly string original;

    public LevelWatchTests()
    {
        CopyFolder(GameHost.FindAssets(null)!, assets);
        levelFile = Path.Combine(assets, "Lab", "Levels", "Hanger.yaml");
        original = File.ReadAllText(levelFile);
    }

    public void Dispose() => Directory.Delete(assets, true);

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Folders come first, since File.Copy does not create the folder it copies into.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private GameHost Start() => GameHost.Start(new GameHostOptions
    {
        AssetsDirectory = assets,
        Level = LEVEL,
        HoldScreenSize = true,
        NoAds = true,
        NoAnalytics = true,
        ScreenWidth = 540,
        ScreenHeight = 960,
        LogToStandardError = false,
    });

    private static void Frame(GameHost game, LevelWatch watch)
    {
        // The watch looks at the files only after the frame has run, so a test that wants frames
        // without a reload calls Step alone.
        game.Step();
        watch.Update();
    }

    /// <summary>Frames until <paramref name="condition"/> holds (at most <paramref name="max"/>); how many it took.</summary>
    private static int FramesUntil(GameHost game, LevelWatch watch, Func<bool> condition, int max)
    {
        // The condition is checked before each frame, so the result is 0 if it holds already; the
        // check after the loop covers the last frame, and a return of max still means success.
        for (int i = 0; i < max; i++)
        {
            if (condition()) return i;
            Frame(game, watch);
        }

        Assert.True(condition(), $"not within {max} frames");
        return max;
    }

    /// <summary>Writes <paramref name="text"/> as an editor would, with a later modification time than the last.</summary>
    private void Edit(string text)
    {
        DateTime before = File.GetLastWriteTimeUtc(levelFile);
        File.WriteAllText(levelFile, text);
        // A quick write can land on the same timestamp where the file system's clock is coarse,
        // and the watch could then miss it. This matters most when the text is unchanged, as with
        // Edit(original), where only the time tells of the edit.
        if (File.GetLastWriteTimeUtc(levelFile) <= before) File.SetLastWriteTimeUtc(levelFile, before.AddMilliseconds(10));
    }

    /// <summary>
    /// Looks the peg up afresh at each call, since a reload replaces the level and its objects.
    /// </summary>
    private static Vector3 PegPosition(GameHost game) => game.Level!.transform.Find("Peg")!.position;

    /// <summary>Every object of the level with its place, to the millimetre.</summary>
    private static string Layout(GameHost game)
    {
        var b = new StringBuilder();
        // Walks depth first, parent before children, so two layouts are equal only if names, order
        // and rounded world positions all agree.
        void Walk(Transform t)
        {
            Vector3 p = t.position;
            b.Append(t.gameObject.name).Append(' ')
                .Append(MathF.Round(p.X, 3).ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(MathF.Round(p.Y, 3).ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(MathF.Round(p.Z, 3).ToString(CultureInfo.InvariantCulture)).Append('\n');
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i));
        }

        Walk(game.Level!.transform);
        return b.ToString();
    }

    [Fact]
    public void Edit_MovingThePeg_LoadsTheLevelAgainWithinHalfASecond_WithTheCameraLeftAlone()
    {
        using GameHost game = Start();
        using EngineRun.EnteredScope entered = game.Enter();
        using LevelWatch watch = LevelWatch.Start(game);
        FramesUntil(game, watch, () => game.Level is not null, 300);
        AbstractLevel first = game.Level!;
        Transform camera = game.Main!.MainCamera!.transform;
        (Vector3 cameraAt, Quaternion cameraTurn) = (camera.position, camera.rotation);
        Assert.Equal(new Vector3(-2.1f, 5.7f, 0f), PegPosition(game));
        // The prefab is checked as well as the level file: the watch has to follow the files that
        // the level draws in.
        Assert.Contains(levelFile, watch.WatchedFiles);
        Assert.Contains(Path.Combine(assets, "Lab", "Prefabs", "Peg.yaml"), watch.WatchedFiles);

        Edit(original.Replace(PEG, "transform: { position: [-1.1, 6.2, 0] }", StringComparison.Ordinal));
        // A type pattern and a comparison, because the level may be null for a while between the
        // old one and the new.
        int frames = FramesUntil(game, watch, () => game.Level is { } l && l != first, HALF_A_SECOND);

        // At least one frame is needed, as the watch gets its first look at the edit in the Update
        // after a step.
        Assert.InRange(frames, 1, HALF_A_SECOND);
        Assert.Equal(new Vector3(-1.1f, 6.2f, 0f), PegPosition(game));
        Assert.Equal(1, watch.Reloads);
        Assert.False(watch.Panel.ProblemsShown);
        Assert.Same(camera, game.Main!.MainCamera!.transform);
        Assert.Equal(cameraAt, camera.position);
        Assert.Equal(cameraTurn, camera.rotation);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Reload_StartsTheLevelFromItsFirstRandomState_SoItPlaysAsItFirstDid()
    {
        using GameHost game = Start();
        using EngineRun.EnteredScope entered = game.Enter();
        using LevelWatch watch = LevelWatch.Start(game);
        FramesUntil(game, watch, () => game.Level is not null, 300);
        // Read as soon as the level is there and compared again after the reload, to show that the
        // stored state is reused and not taken anew.
        Random.State started = watch.LevelStartState!.Value;
        // Each of the three plays is measured 90 frames after its level was first seen, so the
        // layouts are comparable. Step alone is used, which keeps the watch out of the measured
        // stretch.
        game.Step(90);
        string firstPlay = Layout(game);

        // The game's own restart draws on from where the random numbers are now: the passers-by walk elsewhere.
        AbstractLevel before = game.Level!;
        game.Main!.CallGameRestart();
        FramesUntil(game, watch, () => game.Level is { } l && l != before, 300);
        game.Step(90);
        // Guards the last assert: if the layout did not depend on the random state, the reload
        // would match the first play without proving anything.
        Assert.NotEqual(firstPlay, Layout(game));

        // A touched file loads the level again from the state it first started with.
        before = game.Level!;
        Edit(original);
        FramesUntil(game, watch, () => game.Level is { } l && l != before, HALF_A_SECOND);
        game.Step(90);

        Assert.Equal(started, watch.LevelStartState);
        Assert.Equal(firstPlay, Layout(game));
    }

    [Theory]
    [InlineData("name: Peg", "name: Peg\n    positon: [0, 0, 0]", 1, "unknown object key 'positon'")]
    [InlineData("name: Peg", "name: Peg: oops", 0, "YAML syntax error")]
    public void Edit_WithAProblem_LeavesTheLevelPlaying_ListsTheProblemWithItsLine_UntilMended(string find, string replacement, int linesAfter, string words)
    {
        // The problem's line, counted from the line the edit is made on.
        int line = Array.FindIndex(original.Split('\n'), l => l.Contains(find, StringComparison.Ordinal)) + 1 + linesAfter;
        using GameHost game = Start();
        using EngineRun.EnteredScope entered = game.Enter();
        using LevelWatch watch = LevelWatch.Start(game);
        FramesUntil(game, watch, () => game.Level is not null, 300);
        AbstractLevel level = game.Level!;
        string broken = original.Replace(find, replacement, StringComparison.Ordinal);

        Edit(broken);
        FramesUntil(game, watch, () => watch.Panel.ProblemsShown, HALF_A_SECOND);
        int frame = Time.frameCount;
        // Steps without the watch, so exactly 30 frames pass and the frame count proves that the
        // game was not halted; the single Update then gives the watch a chance to reload wrongly.
        game.Step(30);
        watch.Update();

        Assert.Same(level, game.Level);
        Assert.Equal(frame + 30, Time.frameCount);
        Assert.Equal(0, watch.Reloads);
        string text = watch.Panel.ProblemText;
        Assert.Contains($"Lab/Levels/Hanger.yaml:{line}:", text);
        Assert.StartsWith($"Lab/Levels/Hanger.yaml:{line}:", watch.Problems[0]);
        Assert.Contains(words, watch.Problems[0]);

        // Only the mended text counts as a reload, which is why the count is 0 above and 1 below.
        Edit(original);
        FramesUntil(game, watch, () => game.Level is { } l && l != level, HALF_A_SECOND);
        Assert.False(watch.Panel.ProblemsShown);
        Assert.Equal(1, watch.Reloads);
        Assert.Equal(new Vector3(-2.1f, 5.7f, 0f), PegPosition(game));
    }

    [Fact]
    public void ReplaySolution_Completes_OnTheLevelAsShipped_AndNotAfterAnEditThatMovesThePegAway_WhileTheGamePlaysOn()
    {
        using GameHost game = Start();
        using EngineRun.EnteredScope entered = game.Enter();
        using LevelWatch watch = LevelWatch.Start(game);
        FramesUntil(game, watch, () => game.Level is not null, 300);
        MainSystem main = game.Main!;

        watch.ReplaySolution();
        // Both parts are needed: a replay that has not finished has no result to read yet.
        int frames = FramesUntil(game, watch, () => !watch.IsReplaying && watch.SolutionResult is not null, 200);
        ReplayResult shipped = watch.SolutionResult!;

        Assert.True(shipped.Completed, shipped.Summary);
        Assert.Contains($"Solution of Hanger: completed at frame {shipped.Frame} ", watch.Panel.StatusText);
        // The replay ran beside the game, a few of its frames per frame of the game.
        Assert.InRange(frames, 2, 200);
        Assert.Same(main, game.Main);
        // The replay runs a game of its own in the same process, so the singleton seen here must
        // still be this game's.
        Assert.Same(main, MainSystem.Singleton);

        Edit(original.Replace(PEG, "transform: { position: [-2.1, 30, 0] }", StringComparison.Ordinal));
        // No frame has run since the edit, so this is still the old level.
        AbstractLevel before = game.Level!;
        FramesUntil(game, watch, () => game.Level is { } l && l != before, HALF_A_SECOND);
        watch.ReplaySolution();
        // A result left over from the first replay would be a completed one, so the assert below
        // would fail on it.
        FramesUntil(game, watch, () => !watch.IsReplaying && watch.SolutionResult is not null, 200);

        Assert.False(watch.SolutionResult!.Completed, watch.SolutionResult.Summary);
        Assert.Contains("Solution of Hanger: not completed", watch.Panel.StatusText);
        Assert.Same(main, MainSystem.Singleton);
        Assert.Empty(game.Errors);
    }
}
