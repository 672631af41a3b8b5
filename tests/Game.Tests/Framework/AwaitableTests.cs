/*
 * Promise waits are checked here by counting game frames. A test starts a wait, steps the SceneRig
 * by hand and compares the frame in which the wait ended with the one in which it began. Waits
 * depend on a CoroutioneManager being in the scene, so the constructor adds one and runs a frame
 * before the test body starts. AwaitDelay and Ticker are the async callers; both turn a
 * cancellation into a value that the test can read afterwards. Two tests also measure allocated
 * bytes, which makes the order of warm-up, measuring and asserting important.
 */
using System.Runtime.CompilerServices;
using Tessaron;

namespace GumLab.Game.Tests.Framework;

public class AwaitableTests : IDisposable
{
    private sealed class Owner : Behaviour
    {
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so the rig is already up when the
    /// manager's GameObject is made.
    /// </summary>
    private readonly SceneRig rig = new();
    private readonly CoroutioneManager manager;

    public AwaitableTests()
    {
        manager = new GameObject("co").AddComponent<CoroutioneManager>();
        rig.Step();
    }

    public void Dispose() => rig.Dispose();

    /// <summary>Awaits a delay; <paramref name="result"/> gets the frame it resumed in, or -1 when cancelled.</summary>
    private static async Task AwaitDelay(int ms, CancellationToken token, List<string> log, StrongBox<int> result)
    {
        // Catching the cancellation here lets the task end normally either way, so a test can wait
        // for IsCompleted and then read the outcome. The box is needed because an async method
        // cannot have ref or out parameters.
        try
        {
            await Promise.Delay(ms, token);
            log.Add("done " + Time.frameCount);
            result.Value = Time.frameCount;
        }
        catch (OperationCanceledException)
        {
            log.Add("cancelled " + Time.frameCount);
            result.Value = -1;
        }
    }

    [Fact]
    public void Delay_UsesGameTime()
    {
        // At half speed 500 ms of game time lasts one second of frames, 60 at 60 per second. The
        // range 59 to 61 leaves a frame for rounding on either side.
        Time.timeScale = 0.5f;
        var log = new List<string>();
        int start = Time.frameCount;
        var result = new StrongBox<int>();
        Task t = AwaitDelay(500, CancellationToken.None, log, result);
        // The limit of 70 lies above the expected 60, so a delay that never ends fails the next
        // assertion instead of looping forever.
        rig.StepUntil(() => t.IsCompleted, 70);
        Assert.True(t.IsCompleted);
        Assert.InRange(result.Value - start, 59, 61);
    }

    [Fact]
    public void Delay_OfOneMillisecond_CompletesOnALaterFrame()
    {
        var log = new List<string>();
        int start = Time.frameCount;
        var result = new StrongBox<int>();
        Task t = AwaitDelay(1, CancellationToken.None, log, result);
        // Even a delay shorter than a frame must not finish inside the call; it takes the one step
        // below.
        Assert.False(t.IsCompleted);
        rig.Step();
        Assert.True(t.IsCompleted);
        Assert.Equal(start + 1, result.Value);
    }

    [Fact]
    public async Task AwaitingCompleted_ContinuesWithoutAFrame()
    {
        // Completed before it is awaited, so the await runs straight on. Nothing steps the rig
        // meanwhile, and a wait that needed a frame would never come back.
        var done = new AwaitableEnumerator();
        done.Complete();
        int frame = Time.frameCount;
        await done;
        Assert.Equal(frame, Time.frameCount);
    }

    [Fact]
    public void DestroyingTheOwner_LetsTheWaitFinish_ThenCancels()
    {
        var owner = new GameObject("owner").AddComponent<Owner>();
        var log = new List<string>();
        var result = new StrongBox<int>();
        // 500 ms is about 30 frames. The owner dies after the first, yet the task is still open a
        // frame later: the cancellation shows only when the time has run out, which the 40 further
        // steps make sure of.
        Task t = AwaitDelay(500, owner.destroyCancellationToken, log, result);
        rig.Step();
        EngineObject.Destroy(owner.gameObject);
        rig.Step();
        Assert.False(t.IsCompleted);
        rig.Step(40);
        Assert.True(t.IsCompleted);
        Assert.Equal(-1, result.Value);
        Assert.Single(log);
        Assert.StartsWith("cancelled", log[0]);
    }

    [Fact]
    public void PlayAsync_CompletesInTheFirstFrameTheTimelineStops()
    {
        var go = new GameObject("director");
        PlayableDirector director = go.AddComponent<PlayableDirector>();
        director.playableAsset = new TimelineAsset { duration = 0.25f };
        AwaitableEnumerator wait = Promise.PlayAsync(director, CancellationToken.None);
        // A quarter second is 15 frames at 60 per second, with one more allowed. The cap of 60
        // ends the loop if the timeline never stops.
        int frames = 0;
        while (!wait.IsCompleted && frames < 60)
        {
            rig.Step();
            frames++;
        }

        Assert.Equal(PlayState.Paused, director.state);
        Assert.InRange(frames, 15, 16);

        // Stopping the director from outside counts as a normal end, not as a cancellation.
        AwaitableEnumerator stopped = Promise.PlayAsync(director, CancellationToken.None);
        rig.Step();
        director.Stop();
        rig.Step();
        Assert.True(stopped.IsCompleted);
        Assert.False(stopped.IsCanceled);
    }

    [Fact]
    public void CancelledAwaitable_RaisesAtGetResult()
    {
        var a = new AwaitableEnumerator();
        a.Cancel();
        // A cancelled wait also reports completion, so that an awaiting method resumes and meets
        // the exception in GetResult.
        Assert.True(a.IsCompleted && a.IsCanceled);
        Assert.Throws<OperationCanceledException>(() => a.GetResult());
    }

    private sealed class Ticker : Behaviour
    {
        public int Done;
        public int Cancelled;

        /// <summary>
        /// The pooling builder reuses the object that holds a suspended call. With the default
        /// builder each suspended call would allocate one, and the zero-allocation check below
        /// would fail.
        /// </summary>
        [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
        public async ValueTask Twice(int ms, CancellationToken token)
        {
            try
            {
                await Promise.Delay(ms, token);
                await Promise.Delay(ms, token);
                Done++;
            }
            catch (OperationCanceledException)
            {
                Cancelled++;
            }
        }
    }

    [Fact]
    public void Delays_AfterTheFirstFew_AllocateNothing_AndStillEndOnTheirFrames()
    {
        Ticker ticker = new GameObject("ticker").AddComponent<Ticker>();
        rig.Step();
        // Warm-up: these rounds fill the pools and get the code compiled before anything is
        // measured. Each round needs two steps, one for each delay in Twice.
        for (int i = 0; i < 3; i++)
        {
            Routines.Forget(ticker.Twice(1, CancellationToken.None));
            rig.Step();
            rig.Step();
        }

        Assert.Equal(3, ticker.Done);
        // Each routine waits two delays of a frame each: it ends in the second frame after its start.
        var doneAfter = new int[20 * 2];
        // Read after doneAfter is allocated, and the loop only stores ints in it, so the test adds
        // no bytes of its own.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            Routines.Forget(ticker.Twice(1, CancellationToken.None));
            rig.Step();
            doneAfter[2 * i] = ticker.Done;
            rig.Step();
            doneAfter[2 * i + 1] = ticker.Done;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Done rises on every second step: k = 0 gives 3, k = 1 and 2 give 4, and k = 39 gives 3 +
        // 40 / 2 = 23.
        Assert.Equal(Enumerable.Range(0, 40).Select(static k => 3 + (k + 1) / 2), doneAfter);

        // A reused wait is still cancelled as a wait is: seen when its time is over.
        using var cancel = new CancellationTokenSource();
        // 100 ms is about 6 frames, so two steps are too few and ten are enough. The first delay
        // throws, the second is never started, and Done stays at 23.
        Routines.Forget(ticker.Twice(100, cancel.Token));
        rig.Step();
        cancel.Cancel();
        rig.Step();
        Assert.Equal(0, ticker.Cancelled);
        for (int i = 0; i < 8; i++) rig.Step();
        Assert.Equal(1, ticker.Cancelled);
        Assert.Equal(23, ticker.Done);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(250)]
    public void DelayThen_CallsOnTheFrameAnAwaitedDelayGoesOn_ManyAtOnceAllocateNothing_NeverWhenCancelled(int ms)
    {
        var log = new List<string>();
        var awaited = new StrongBox<int>();
        var called = new List<(float Argument, int Frame)>();
        // One delegate serves all the calls and the argument travels beside it, so no closure is
        // made per wait.
        Action<float> record = value => called.Add((value, Time.frameCount));
        Task t = AwaitDelay(ms, CancellationToken.None, log, awaited);
        Promise.DelayThen(ms, CancellationToken.None, record, 2.5f);
        rig.StepUntil(() => t.IsCompleted, 60);
        Assert.Equal([(2.5f, awaited.Value)], called);

        // Forty waits under way together, as one sound starts them in a whole wave field: once the spares are there, none allocates.
        called.Clear();
        Func<bool> allCalled = () => called.Count == 40;
        for (int i = 0; i < 40; i++) Promise.DelayThen(ms, CancellationToken.None, record, i);
        rig.StepUntil(allCalled, 60);
        // Clear keeps the list's capacity, so the 40 records of the measured round fit without
        // growing it.
        called.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++) Promise.DelayThen(ms, CancellationToken.None, record, i);
        rig.StepUntil(allCalled, 60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Waits of equal length that end together are called in the order they were started, 0 to
        // 39.
        Assert.Equal(Enumerable.Range(0, 40).Select(static i => (float)i), called.Select(static c => c.Argument));

        // Cancelled while it waits: the wait runs out and nothing is called.
        called.Clear();
        using var cancel = new CancellationTokenSource();
        Promise.DelayThen(ms, cancel.Token, record, 1f);
        cancel.Cancel();
        // Long enough for the wait to run out: 250 / 16 + 3 = 18 frames, or 300 ms, for 250 ms,
        // and 3 frames for 1 ms.
        rig.Step(ms / 16 + 3);
        Assert.Empty(called);
    }

    [Fact]
    public void WithoutCoroutineManager_PromiseFailsAtTheCall()
    {
        // Destroyed at once, not at the end of a frame, so the very next call finds no manager.
        // The exception comes from Delay itself; nothing is awaited here.
        EngineObject.DestroyImmediate(manager);
        Assert.Throws<InvalidOperationException>(() => Promise.Delay(10, CancellationToken.None));
    }
}
