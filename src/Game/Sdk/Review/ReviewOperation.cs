using System.Collections;

namespace GumLab.Sdk.Review;

/// <summary>
/// A step of the store review that ends on a later frame. A routine waits for it by yielding it; <see cref="IsDone"/>,
/// <see cref="Error"/> and <see cref="GetResult"/> tell how it ended.
/// </summary>
public sealed class ReviewOperation<T> : IEnumerator where T : class
{
    private readonly Func<bool>? finished;
    private T? result;
    private bool done;

    /// <param name="finished">Asked while the step runs: true once it has ended (none: it ends when <see cref="Complete"/> is called).</param>
    public ReviewOperation(Func<bool>? finished) => this.finished = finished;

    /// <summary>The step has ended (successfully or not).</summary>
    public bool IsDone
    {
        get
        {
            if (!done && finished is not null && finished()) done = true;
            return done;
        }
    }

    public ReviewErrorCode Error { get; private set; }

    /// <summary>What the step obtained (none on an error or before it ended).</summary>
    public T? GetResult() => IsDone ? result : null;

    /// <summary>Ends the step with <paramref name="value"/> and <paramref name="error"/>.</summary>
    public void Complete(T? value, ReviewErrorCode error)
    {
        result = value;
        Error = error;
        done = true;
    }

    /// <summary>What the step obtains once it has ended.</summary>
    public void SetResult(T value) => result = value;

    public object? Current => null;

    public bool MoveNext() => !IsDone;

    public void Reset()
    {
    }
}
