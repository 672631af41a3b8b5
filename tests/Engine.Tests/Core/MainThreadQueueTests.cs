/*
 * Tests how work handed over by other threads reaches the frame thread through MainThreadQueue.
 * Each test opens a SceneRig, posts actions or starts background work, and then calls rig.Step()
 * by hand, so queued work has no chance to run between steps. Assertions before a step show that
 * the work is still waiting, and those after it show what that frame ran. The actions write to
 * plain lists and locals, which works because they run inside Step on the test's own thread.
 */
namespace GumLab.Engine.Tests.Core;

public class MainThreadQueueTests
{
    [Fact]
    public void Post_FromPoolThreads_RunsAtTheStartOfTheNextFrameOnTheFrameThreadInOrder()
    {
        using var rig = new SceneRig();
        MainThreadQueue queue = MainThreadQueue.Current;
        var ran = new List<(int value, int frame, int thread)>();
        // This step is frame 1, so actions posted after it and run by the next step must see a
        // frameCount of 2.
        rig.Step();

        // One background task posts in a known order; the frame loop must keep it.
        var poster = new Thread(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                // A copy for each pass: a lambda that captured i itself would read 5 by the time
                // the frame runs it.
                int value = i;
                queue.Post(() => ran.Add((value, Time.frameCount, Environment.CurrentManagedThreadId)));
            }
        });
        poster.Start();
        // Once the thread has ended, all five posts are in, so the count of 5 below is exact and
        // does not depend on timing.
        poster.Join();

        Assert.Empty(ran);
        Assert.Equal(5, queue.PendingCount);
        rig.Step();

        Assert.Equal([0, 1, 2, 3, 4], ran.Select(static r => r.value));
        Assert.All(ran, r => Assert.Equal(2, r.frame));
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.thread));
        Assert.Equal(0, queue.PendingCount);
    }

    [Fact]
    public void RunPending_ActionThrowsOrPostsMore_LogsItRunsTheRestAndLeavesTheNewOnesForTheNextFrame()
    {
        using var rig = new SceneRig();
        var logged = new List<(string message, LogType type)>();
        Application.logMessageReceived += (message, _, type) => logged.Add((message, type));
        Debug.WriteToStandardError = false;
        MainThreadQueue queue = MainThreadQueue.Current;
        var ran = new List<string>();
        queue.Post(() => throw new InvalidOperationException("broken"));
        queue.Post(() =>
        {
            ran.Add("second");
            // Posted while the queue is being run, so it has to wait: the first step leaves only
            // "second" in the list.
            queue.Post(() => ran.Add("posted while running"));
        });

        rig.Step();
        Assert.Equal(["second"], ran);
        Assert.Contains(logged, l => l.type == LogType.Exception && l.message.Contains("broken", StringComparison.Ordinal));

        rig.Step();
        Assert.Equal(["second", "posted while running"], ran);
    }

    [Fact]
    public void ContinueWithOnMainThread_BackgroundWork_ComesBackInAFrameOfTheRunAndTheWorkDoesNotSeeTheRun()
    {
        using var rig = new SceneRig();
        EngineRun run = rig.Scene.Run;
        using var release = new ManualResetEventSlim();
        // Starts as true, so the last assertion can only pass if the background body ran and
        // stored false.
        bool runEnteredInBackground = true;
        Task<int> work = MainThreadQueue.RunInBackground(() =>
        {
            // Holds the work open, so the first step below surely happens while the task is
            // unfinished.
            release.Wait();
            runEnteredInBackground = EngineRun.IsAnyEntered;
            return 42;
        });
        (int result, int frame, EngineRun run)? continued = null;
        Task done = work.ContinueWithOnMainThread(t => continued = (t.Result, Time.frameCount, EngineRun.Current));

        rig.Step();
        Assert.Null(continued);
        release.Set();
        Assert.True(SpinWait.SpinUntil(() => work.IsCompleted, 5000));
        Assert.Null(continued);

        // The continuation is queued from the pool thread just after the work ends; the next frames pick it up.
        for (int i = 0; i < 100 && continued is null; i++)
        {
            Thread.Sleep(1);
            rig.Step();
        }

        Assert.NotNull(continued);
        Assert.Equal(42, continued.Value.result);
        Assert.Same(run, continued.Value.run);
        // Frame 1 passed with nothing to continue, so 2 is the earliest possible; the exact frame
        // depends on the pool thread.
        Assert.True(continued.Value.frame >= 2);
        Assert.True(done.IsCompletedSuccessfully);
        Assert.False(runEnteredInBackground);
    }
}
