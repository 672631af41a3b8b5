/*
 * Checks when coroutines start, resume and stop, by stepping a scene by hand and comparing frame
 * numbers or step counts. A routine runs to its first yield inside the start call, and later steps
 * of the scene carry it on. NewScene supplies the rig and a behaviour to own the routines.
 * Detached routines are checked for the same timing, and also for reused records and allocation.
 */
using System.Collections;

namespace GumLab.Engine.Tests.Core;

public class CoroutineTests
{
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// The host is created after the rig because new objects need an entered run; the caller
    /// disposes the rig.
    /// </summary>
    private static SceneRig NewScene(out Host host)
    {
        var rig = new SceneRig();
        host = new GameObject("host").AddComponent<Host>();
        return rig;
    }

    private static IEnumerator Waits(List<int> frames, float seconds)
    {
        frames.Add(Time.frameCount);
        yield return new WaitForSeconds(seconds);
        frames.Add(Time.frameCount);
    }

    [Fact]
    public void WaitForSeconds_UsesScaledTime()
    {
        using SceneRig rig = NewScene(out Host host);
        // At half speed, 0.5 scaled seconds take one unscaled second, about 60 frames; a wait on
        // unscaled time would end after about 30.
        Time.timeScale = 0.5f;
        var frames = new List<int>();
        rig.Step();
        host.StartCoroutine(Waits(frames, 0.5f));
        // More than twice the frames needed, so the routine has surely resumed when the list is
        // read.
        rig.Step(130);
        Assert.Equal(2, frames.Count);
        int waited = frames[1] - frames[0];
        Assert.InRange(waited, 59, 61);
    }

    [Fact]
    public void YieldNull_ResumesNextFrame_AndNestedRoutinesReturnToCaller()
    {
        using SceneRig rig = NewScene(out Host host);
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner " + Time.frameCount);
            yield return null;
            log.Add("inner end " + Time.frameCount);
        }

        IEnumerator Outer()
        {
            log.Add("outer " + Time.frameCount);
            yield return Inner();
            log.Add("outer end " + Time.frameCount);
        }

        rig.Step();
        host.StartCoroutine(Outer());
        rig.Step();
        // Both first halves run within StartCoroutine in frame 1. When Inner ends in frame 2,
        // Outer goes on in that same frame, with no extra frame for the return.
        Assert.Equal(["outer 1", "inner 1", "inner end 2", "outer end 2"], log);
    }

    [Fact]
    public void Coroutine_StopsWhenOwnerIsDestroyedOrDeactivated()
    {
        using SceneRig rig = NewScene(out Host host);
        int steps = 0;
        IEnumerator Loop()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        host.StartCoroutine(Loop());
        rig.Step();
        host.gameObject.SetActive(false);
        int atStop = steps;
        rig.Step();
        Assert.Equal(atStop, steps);

        var other = new GameObject("o").AddComponent<Host>();
        other.StartCoroutine(Loop());
        // Destroy takes effect at the end of the frame, so the routine may still run in the next
        // step; the count is taken only after it.
        EngineObject.Destroy(other.gameObject);
        rig.Step();
        int afterDestroy = steps;
        rig.Step();
        Assert.Equal(afterDestroy, steps);
    }

    [Fact]
    public void WaitUntil_ResumesInFirstFrameConditionHolds()
    {
        using SceneRig rig = NewScene(out Host host);
        bool flag = false;
        int resumedAt = -1;
        IEnumerator Routine()
        {
            yield return new WaitUntil(() => flag);
            resumedAt = Time.frameCount;
        }

        host.StartCoroutine(Routine());
        rig.Step();
        rig.Step();
        flag = true;
        rig.Step();
        // The condition is false in frames 1 and 2 and turns true before the third step.
        Assert.Equal(3, resumedAt);
    }

    [Fact]
    public void LoadAsync_CompletesOnALaterFrame()
    {
        using SceneRig rig = NewScene(out Host host);
        ResourceRequest request = Resources.LoadAsync<TextAsset>("nothing/here");
        Assert.False(request.isDone);
        rig.Step();
        Assert.True(request.isDone);
        // A path that leads to nothing still completes the request, with a null asset.
        Assert.Null(request.asset);
    }

    /// <summary>A routine that counts its steps, yields <paramref name="frames"/> times, then ends.</summary>
    private sealed class Counting(List<string> log, string name, int frames) : IEnumerator
    {
        private int step;

        public object? Current => null;

        public bool MoveNext()
        {
            log.Add($"{name} {step} {Time.frameCount}");
            // Compares before incrementing: with frames at 2 the calls return true, true, false,
            // so a full run logs three lines, one more than it yields.
            return step++ < frames;
        }

        public void Reset() => step = 0;
    }

    [Fact]
    public void DetachedRoutines_RunAsStartedOnes_TheirRecordsAreReused_AndAFormerOwnerCannotStopTheNextUser()
    {
        using SceneRig rig = NewScene(out Host host);
        Scene scene = rig.Scene;
        Host other = new GameObject("other").AddComponent<Host>();
        scene.Tick(1f / 60f);
        var log = new List<string>();
        int frame = Time.frameCount;
        host.StartDetachedCoroutine(new Counting(log, "a", 2));
        Assert.Equal([$"a 0 {frame}"], log);
        scene.Tick(1f / 60f);
        scene.Tick(1f / 60f);
        Assert.Equal([$"a 0 {frame}", $"a 1 {frame + 1}", $"a 2 {frame + 2}"], log);
        Assert.Equal(0, scene.Coroutines.Count);

        // The ended record now runs the other behaviour's routine: stopping the first owner's routines leaves it alone.
        log.Clear();
        // Started just after the first routine ended, so that it takes over the freed record.
        other.StartDetachedCoroutine(new Counting(log, "b", 3));
        host.StopAllCoroutines();
        for (int i = 0; i < 3; i++) scene.Tick(1f / 60f);
        // One line from the start call and one from each of three ticks; had StopAllCoroutines
        // reached this routine, only the first would be there.
        Assert.Equal(4, log.Count);

        // Warm: starting and ending detached routines allocates nothing beyond the routines themselves.
        var routines = new IEnumerator[6];
        // Built before the byte count is read. Each enumerator yields two nulls, so the start call
        // and two ticks run it to its end.
        for (int i = 0; i < routines.Length; i++) routines[i] = new object?[] { null, null }.GetEnumerator();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (IEnumerator r in routines)
        {
            host.StartDetachedCoroutine(r);
            scene.Tick(1f / 60f);
            scene.Tick(1f / 60f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, scene.Coroutines.Count);

        // It still stops with its behaviour: the frame that destroys it is the routine's last.
        log.Clear();
        other.StartDetachedCoroutine(new Counting(log, "d", 5));
        EngineObject.Destroy(other.gameObject);
        for (int i = 0; i < 4; i++) scene.Tick(1f / 60f);
        // One line from the start call and one from the tick at whose end the object is destroyed.
        Assert.Equal(2, log.Count);
    }
}
