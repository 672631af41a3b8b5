/*
 * Keeps a list of running coroutines and advances each by hand, treating its stack of enumerators
 * as a call stack. Start runs a routine at once up to its first wait; after that, Step resumes it
 * when IsReady finds the wait over. Advance records the next wait or finishes the routine.
 * Finished entries leave the list through CleanupOwner outside a step, or through the compaction
 * that ends Step.
 */
using System.Collections;

namespace GumLab.Engine;

/// <summary>
/// Runs the scene's coroutines once per frame, after Update. A routine never resumes in the frame in which it
/// yielded; a finished nested routine hands control back to its caller in the same step.
/// </summary>
public sealed class CoroutineScheduler
{
    private readonly List<Coroutine> running = new();

    // The records of ended detached routines, for the next ones (nobody holds a handle to them).
    private readonly Stack<Coroutine> spare = new();
    private bool stepping;

    public int Count => running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine, bool detached = false)
    {
        Coroutine coroutine;
        if (detached && spare.Count > 0)
        {
            coroutine = spare.Pop();
            coroutine.Reuse(owner, routine);
        }
        else
        {
            coroutine = new Coroutine(owner, routine) { Detached = detached };
        }

        (owner.coroutines ??= new List<Coroutine>(2)).Add(coroutine);
        running.Add(coroutine);
        Advance(coroutine);
        return coroutine;
    }

    /// <summary>Resumes every routine whose wait is over.</summary>
    internal void Step()
    {
        stepping = true;
        // Routines started during this loop are appended past the count; Start has already
        // advanced them, so they wait for a later step.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            Coroutine c = running[i];
            if (c.IsFinished) continue;
            if (!c.Owner.Exists() || !c.Owner.gameObject.activeInHierarchy)
            {
                // An inactive owner ends the routine for good; reactivating the object does not
                // resume it.
                c.Stop();
                continue;
            }

            if (IsReady(c)) Advance(c);
        }

        stepping = false;
        // Compacts in place, keeping order: with A, B, C and B finished, C moves to index 1, kept
        // ends at 2 and one trailing entry is removed.
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            Coroutine c = running[i];
            if (!c.IsFinished)
            {
                running[kept++] = c;
                continue;
            }

            Retire(c);
        }

        running.RemoveRange(kept, running.Count - kept);
    }

    /// <summary>A routine left the running list: a detached one's record is kept for the next.</summary>
    private void Retire(Coroutine c)
    {
        if (!c.Detached) return;
        c.Owner.coroutines?.Remove(c);
        c.Stop();
        spare.Push(c);
    }

    internal void StopAll()
    {
        foreach (Coroutine c in running) c.Stop();
        running.Clear();
    }

    private static bool IsReady(Coroutine c)
    {
        if (Time.frameCount <= c.WaitFrame) return false;
        switch (c.Waiting)
        {
            case null:
                return true;
            case WaitForSeconds:
                return Time.timeAsDouble >= c.WaitUntilTime;
            case WaitForSecondsRealtime:
                return Time.unscaledTimeAsDouble >= c.WaitUntilTime;
            case WaitUntil until:
                return until.Predicate();
            case WaitWhile whileCondition:
                return !whileCondition.Predicate();
            case AsyncOperation operation:
                return operation.isDone;
            case Coroutine other:
                return other.IsFinished;
            default:
                return true;
        }
    }

    /// <summary>
    /// Runs until something other than an enumerator is yielded or the stack empties. Yielding 0.5
    /// seconds at frame 10, time 2.0, stores frame 10 and time 2.5, so it resumes from frame 11 on,
    /// once time reaches 2.5.
    /// </summary>
    private void Advance(Coroutine c)
    {
        while (c.Stack.Count > 0)
        {
            IEnumerator top = c.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                // An exception ends the whole stack; calling routines cannot catch it.
                c.Stop();
                CleanupOwner(c);
                return;
            }

            // The routine may have been stopped from inside its own MoveNext, which empties the
            // stack, so the Pop below would throw.
            if (c.IsFinished) return;
            if (!more)
            {
                c.Stack.Pop();
                continue;
            }

            object? yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                c.Stack.Push(nested);
                continue;
            }

            c.Waiting = yielded;
            c.WaitFrame = Time.frameCount;
            c.WaitUntilTime = yielded switch
            {
                WaitForSeconds w => Time.timeAsDouble + w.Seconds,
                WaitForSecondsRealtime r => Time.unscaledTimeAsDouble + r.Seconds,
                _ => 0f,
            };
            return;
        }

        c.IsFinished = true;
        CleanupOwner(c);
    }

    private void CleanupOwner(Coroutine c)
    {
        c.Owner.coroutines?.Remove(c);
        // Removing during a step would shift the indexes Step is walking, so its compaction
        // retires the record instead.
        if (stepping || !running.Remove(c)) return;
        Retire(c);
    }
}
