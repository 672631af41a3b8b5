/*
 * Checks that a game host keeps its engine state to itself: one host after another, two on two
 * threads, two in one flow, and one started inside another run's scope. Tests on a GameFixture
 * read statics such as Time, Random and MainSystem.Singleton directly; tests on a bare GameHost go
 * through its members or enter its run first, because those statics throw where no run is entered.
 * The remaining tests cover a game-end hook that throws, a scene that does not load, and a clock
 * that starts days into play.
 */
using GumLab.Hosting;
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Hosting;

public class GameHostTests
{
    /// <summary>
    /// The asserts inside the first host's scope matter: they prove that slow motion and hook
    /// entries were really there to leak. Without them the second half could pass with nothing to
    /// clean up.
    /// </summary>
    [Fact]
    public void SecondHost_AfterTheFirstInOneProcess_FindsNothingTheFirstLeftBehind()
    {
        int heardInFirst = 0;
        MainSystem firstMain;
        Random.State freshState;
        using (var first = new GameFixture())
        {
            // Taken before the level is waited for, since loading may draw random numbers; the
            // second host's state is read at the same point.
            freshState = Random.state;
            first.WaitForLevel();
            firstMain = first.Main;
            EventEmitter.Singleton.On<string>(_ => heardInFirst++);
            first.Main.EmitHitStop(10f, 0f, 0.1f);
            first.Step();
            Physics.gravity = new Vector3(0f, -2f, 0f);
            Random.InitState(99);
            Assert.True(MainSystem.IsInSlowMotion);
            Assert.Equal(0.1f, Time.timeScale);
            Assert.NotEmpty(HookRecorder.Log);
        }

        using var second = new GameFixture();
        // These checks must come before any frame runs: waiting for the level would create the
        // main system and move the frame count off zero.
        Assert.Null(MainSystem.Singleton);
        Assert.False(MainSystem.IsInSlowMotion);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, Time.frameCount);
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Physics.gravity);
        Assert.Equal(freshState, Random.state);
        Assert.Empty(HookRecorder.Log);
        // The payload is a string because the first host's listener was registered for that type;
        // had it survived, the count would be 1.
        EventEmitter.Singleton.Emit("anyone there?");
        Assert.Equal(0, heardInFirst);

        second.WaitForLevel();
        Assert.NotSame(firstMain, MainSystem.Singleton);
        // The whole list is compared, so entries carried over from the first host would show up as
        // extras.
        Assert.Equal(["setup", "late", "start"], HookRecorder.Log);
    }

    [Fact]
    public async Task TwoHostsOnTwoThreads_KeepTheirOwnClockAndSingletons()
    {
        static (float scale, int frames, bool sameMain) Play(float scale, int frames)
        {
            using var game = new GameFixture(quiet: true);
            game.WaitForLevel();
            MainSystem main = game.Main;
            Time.timeScale = scale;
            int start = Time.frameCount;
            for (int i = 0; i < frames; i++)
            {
                game.Step();
                // Lets the other thread run between frames, so that the steps of the two hosts
                // interleave.
                Thread.Yield();
            }

            // The tuple is evaluated before the fixture is disposed, so these are still the values
            // of this host's run.
            return (Time.timeScale, Time.frameCount - start, ReferenceEquals(main, MainSystem.Singleton));
        }

        // Differing scales and counts make a leak visible: a shared frame counter would exceed 200
        // or 150, and a shared scale would end with the same value in both results.
        Task<(float, int, bool)> slow = Task.Run(() => Play(0.5f, 200));
        Task<(float, int, bool)> fast = Task.Run(() => Play(2f, 150));
        Assert.Equal((0.5f, 200, true), await slow);
        Assert.Equal((2f, 150, true), await fast);
    }

    [Fact]
    public void GameEndHookThatThrows_ReachesTheLogAndItsListeners_AndTheNextLevelStillLoads()
    {
        using var game = new GameFixture(quiet: true, beforeStart: root => root.AddComponent<ThrowingGameEndHook>());
        var heard = new List<(string message, LogType type)>();
        Application.logMessageReceived += (message, _, type) => heard.Add((message, type));
        LocalLevel first = game.WaitForLevel();

        LocalLevel next = game.CompleteLevel();

        Assert.NotSame(first, next);
        Assert.Equal(1, game.Main.CurrentLevelIndex);
        Assert.Contains(heard, l => l.type == LogType.Exception && l.message.Contains(ThrowingGameEndHook.MESSAGE));
        Assert.Contains(game.Logs, l => l.type == LogType.Exception && l.message.Contains(ThrowingGameEndHook.MESSAGE));
        // Thirty more frames show that the failed hook does not set off another load later on.
        game.Step(30);
        Assert.Same(next, game.Level);
    }

    [Fact]
    public void StartWithABrokenSceneFile_ThrowsWithTheProblems_AndLeavesNoRunBehind()
    {
        // Start throws and returns no host, so the run is caught in Prepare, which is called while
        // that run is current.
        EngineRun? started = null;
        Assert.Throws<GumLab.Engine.Data.SceneDataException>(() => GameHost.Start(new GameHostOptions
        {
            AssetsDirectory = GameFixture.FixtureAssets,
            ScenePath = "Levels/Broken",
            LogToStandardError = false,
            ComponentAssemblies = [typeof(GameFixture).Assembly],
            Prepare = () => started = EngineRun.Current,
        }));
        Assert.True(started!.IsEnded);
        Assert.False(EngineRun.IsAnyEntered);
        Assert.Equal(0, LiveRigs.Count);
    }
}

/// <summary>The host's run is explicit: its members work in it whatever run the caller is in, and nothing else does.</summary>
public class GameHostRunTests
{
    private static GameHostOptions Options(string? data = null) => new()
    {
        AssetsDirectory = GameFixture.FixtureAssets,
        LogToStandardError = false,
        ComponentAssemblies = [typeof(GameFixture).Assembly],
        NoAds = true,
        DataDirectory = data,
    };

    [Fact]
    public void TwoLiveHostsInOneFlow_EachHostsMainAndLevelAreItsOwn()
    {
        // With no run entered here, the hosts' members cannot lean on the caller's run; each must
        // enter its own.
        Assert.False(EngineRun.IsAnyEntered);
        using GameHost a = GameHost.Start(Options());
        using GameHost b = GameHost.Start(Options());
        AbstractLevel levelA = a.WaitForLevel();
        AbstractLevel levelB = b.WaitForLevel();

        Assert.Same(a.Root!.GetComponent<MainSystem>(), a.Main);
        Assert.Same(b.Root!.GetComponent<MainSystem>(), b.Main);
        Assert.NotSame(a.Main, b.Main);
        Assert.NotSame(levelA, levelB);
        Assert.Same(levelA, a.Level);
        Assert.False(EngineRun.IsAnyEntered);
    }

    [Fact]
    public async Task HostStartedInAnAsyncHelper_StillHasItsMainOnceTheHelperReturned()
    {
        // Ambient async state set inside an awaited async method does not flow back to its caller,
        // so the host has to carry its run itself to be usable after the await.
        static async Task<GameHost> StartLater()
        {
            await Task.Yield();
            return GameHost.Start(Options());
        }

        using GameHost host = await StartLater();
        await Task.Yield();
        host.WaitForLevel();

        Assert.NotNull(host.Main);
        Assert.Same(host.Root!.GetComponent<MainSystem>(), host.Main);
    }

    [Fact]
    public void BackgroundWorkReadingTheDataFolder_FailsLoudly_WhileTheMainThreadReadsTheHostsDataFolder()
    {
        string data = Path.Combine(Path.GetTempPath(), "gumlab-run-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            using GameHost host = GameHost.Start(Options(data));
            using (host.Enter()) Assert.Equal(Path.GetFullPath(data), Application.persistentDataPath);

            // The delegate runs where no run is entered, so it must fail instead of returning some
            // other folder.
            Task<string> read = MainThreadQueue.RunInBackground(static () => Application.persistentDataPath);
            // Polls instead of calling Wait, which would throw the task's failure here;
            // IsCompleted is also true for a faulted task.
            Assert.True(SpinWait.SpinUntil(() => read.IsCompleted, TimeSpan.FromSeconds(10)));

            Assert.True(read.IsFaulted);
            Exception e = Assert.IsType<InvalidOperationException>(read.Exception!.InnerException);
            Assert.Contains("No engine run is entered on this thread", e.Message);
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before its data folder
            // is deleted.
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Fact]
    public void StartInsideAnotherRunsScope_LeavesThatRunAsItWas_AndSetsUpItsOwn()
    {
        using var other = new SceneRig();
        string otherRoot = Path.GetTempPath();
        Resources.Root = otherRoot;
        // Read back after the assignment, so the later comparison is with what the property gives
        // and not with the path passed in.
        string before = Resources.Root;

        using GameHost host = GameHost.Start(Options());
        host.Step();

        Assert.Same(other.Run, EngineRun.Current);
        Assert.Equal(before, Resources.Root);
        Assert.Same(other.Scene, Scene.Active);
        Assert.NotSame(other.Run, host.Run);
        using (host.Enter())
        {
            Assert.Equal(host.AssetsDirectory, Resources.Root);
            Assert.Same(host.Scene, Scene.Active);
        }

        Assert.Same(other.Run, EngineRun.Current);
    }

    [Fact]
    public void OutsideAnyRun_ReadingTheGamesState_Throws_SayingWhatToDo()
    {
        using GameHost host = GameHost.Start(Options());
        host.WaitForLevel();

        // The same lookup works through host.Main below, because that member enters the host's run
        // by itself.
        var e = Assert.Throws<InvalidOperationException>(() => MainSystem.Singleton);
        Assert.Contains("No engine run is entered on this thread", e.Message);
        Assert.Contains("host.Run", e.Message);
        Assert.NotNull(host.Main);
    }
}

/// <summary>A game-end hook that fails, as a save to a full disk would.</summary>
public sealed class ThrowingGameEndHook : Behaviour, ISystemGameEnd
{
    public const string MESSAGE = "the disk is full";

    public void HandleGameEnd(bool isJustLooped) => throw new IOException(MESSAGE);
}

public class LongSessionTests
{
    /// <summary>
    /// The starts are about 7 and 23 days in seconds. Near 600,000 neighbouring floats lie 0.0625
    /// apart, and near 2,000,000 they lie 0.125 apart, so a frame of 1/60 s (0.0167) added to a
    /// float clock would vanish.
    /// </summary>
    [Theory]
    [InlineData(600_000.0)]
    [InlineData(2_000_000.0)]
    public void ClockStartedAfterDaysOfPlay_StillPacesFramesEndsTimedWaitsAndCompletesALevel(double start)
    {
        using var game = new GameFixture(quiet: true, clockStart: start);
        LocalLevel first = game.WaitForLevel();
        double before = Time.timeAsDouble;
        game.Step(60);
        Assert.Equal(1.0, Time.timeAsDouble - before, 6);

        bool waited = false;
        // Wait runs up to its first await during this call, so the delay counts from the current
        // frame.
        Routines.Forget(Wait());
        async Task Wait()
        {
            await Promise.Delay(250, CancellationToken.None);
            waited = true;
        }

        // 250 ms is 15 frames at 60 a second: after 14 (233 ms) the wait must still be pending,
        // and after 16 (267 ms) it must be over.
        game.Step(14);
        Assert.False(waited);
        game.Step(2);
        Assert.True(waited);

        LocalLevel next = game.CompleteLevel();
        Assert.NotSame(first, next);
        Assert.Empty(game.Errors);
    }
}
