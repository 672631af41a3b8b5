/*
 * Checks that engine state belongs to the run entered on the current thread. With no run entered,
 * reads and constructions must throw; with runs nested, each sees its own values and leaving one
 * brings back the outer. The remaining tests cover background threads, a second scene in one run
 * and a run that has ended. Runs are entered directly or through SceneRig, and disposing leaves
 * them again.
 */
namespace GumLab.Engine.Tests.Core;

/// <summary>The current run is the one entered on the thread, never one guessed or begun by a getter.</summary>
public class EngineRunTests
{
    /// <summary>
    /// The reads are wrapped in lambdas so that they happen inside Assert.Throws, not while the
    /// table is built with no run entered.
    /// </summary>
    public static TheoryData<string, Func<object?>> ClassWideReads => new()
    {
        { "the clock", static () => Time.frameCount },
        { "the data folder", static () => Application.persistentDataPath },
        { "the resources root", static () => Resources.Root },
        { "physics settings", static () => Physics.gravity },
        { "the active scene", static () => Scene.Active },
        { "the main-thread queue", static () => MainThreadQueue.Current },
        { "a new object", static () => new GameObject("Stray") },
        { "a new scene", static () => new Scene() },
    };

    [Theory]
    [MemberData(nameof(ClassWideReads))]
    public void ClassWideState_OutsideAnEnteredRun_Throws_SayingWhatToDo(string what, Func<object?> read)
    {
        // The test means nothing if a run is still entered on this thread, so that is ruled out
        // first.
        Assert.False(EngineRun.IsAnyEntered);
        var e = Assert.Throws<InvalidOperationException>(read);
        Assert.Contains("No engine run is entered on this thread", e.Message);
        Assert.Contains("run.Enter()", e.Message);
        // The failed read must not have entered a run on its own; the label names the row in the
        // failure message.
        Assert.False(EngineRun.IsAnyEntered, what);
    }

    [Fact]
    public void ClassWideState_InsideAnEnteredRun_IsThatRunsOwn_AndLeavingRestoresTheOuterRun()
    {
        var outer = new EngineRun();
        var inner = new EngineRun();
        using (outer.Enter())
        {
            Resources.Root = "/outer";
            using (inner.Enter())
            {
                Assert.Same(inner, EngineRun.Current);
                Assert.NotEqual("/outer", Resources.Root);
                Resources.Root = "/inner";
            }

            Assert.Same(outer, EngineRun.Current);
            Assert.Equal("/outer", Resources.Root);
        }

        // A run keeps its state between entries, so the root set earlier is still there.
        using (inner.Enter()) Assert.Equal("/inner", Resources.Root);
        Assert.False(EngineRun.IsAnyEntered);
        outer.End();
        inner.End();
    }

    [Fact]
    public void BackgroundWork_ThatReadsTheDataFolder_Fails_InsteadOfReadingADefault()
    {
        using var rig = new SceneRig();
        // Gives the run a folder of its own, so the background read fails although a value has
        // been set.
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "gumlab-data-folder");
        Task<string> read = MainThreadQueue.RunInBackground(static () => Application.persistentDataPath);
        // Polls instead of calling Wait, which would throw the task's exception here rather than
        // leave it to be examined.
        Assert.True(SpinWait.SpinUntil(() => read.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.True(read.IsFaulted);
        Exception e = Assert.IsType<InvalidOperationException>(read.Exception!.InnerException);
        Assert.Contains("Work on another thread must not touch engine state", e.Message);
    }

    [Fact]
    public void SecondScene_InOneRun_IsRefused_AndTheFirstStaysTheRunsScene()
    {
        using var rig = new SceneRig("First");
        var e = Assert.Throws<InvalidOperationException>(() => new Scene("Second"));
        Assert.Contains("a run plays one scene", e.Message);
        Assert.Same(rig.Scene, Scene.Active);
    }

    [Fact]
    public void EndedRun_CannotBeEntered()
    {
        var run = new EngineRun();
        run.End();
        Assert.Throws<InvalidOperationException>(() => run.Enter());
        // A refused Enter must not leave the thread with a run entered.
        Assert.False(EngineRun.IsAnyEntered);
    }
}
