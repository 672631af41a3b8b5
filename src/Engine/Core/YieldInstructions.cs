namespace GumLab.Engine;

/// <summary>Base of the things a coroutine can yield to wait on.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits the given seconds of game time (scaled by <see cref="Time.timeScale"/>).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Waits the given seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Resumes in the first frame in which the condition is true (checked once per frame).</summary>
public sealed class WaitUntil : YieldInstruction
{
    public WaitUntil(Func<bool> predicate) => Predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    public Func<bool> Predicate { get; }
}

/// <summary>Resumes in the first frame in which the condition is false.</summary>
public sealed class WaitWhile : YieldInstruction
{
    public WaitWhile(Func<bool> predicate) => Predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    public Func<bool> Predicate { get; }
}

/// <summary>An engine operation that finishes on a later frame (resource loads, asset release).</summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? completedHandlers;

    public bool isDone { get; private set; }

    public float progress { get; protected set; }

    /// <summary>Raised once when the operation finishes; added after that, it runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    /// <summary>Does the operation's work when its frame comes; the default just finishes.</summary>
    internal virtual void Run() => Finish();

    internal void Finish()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        Action<AsyncOperation>? handlers = completedHandlers;
        completedHandlers = null;
        handlers?.Invoke(this);
    }
}
