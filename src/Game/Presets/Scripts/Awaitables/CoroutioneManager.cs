using System.Collections;

namespace Tessaron;

/// <summary>The scene component every awaitable routine runs on. Must start before the first wait.</summary>
public sealed class CoroutioneManager : Behaviour
{
    public static CoroutioneManager? Singleton { get; private set; }

    protected override void Start() => Singleton = this;

    protected override void OnDestroy()
    {
        if (Singleton == this) Singleton = null;
    }

    /// <summary>Runs <paramref name="routine"/> to its end, then <paramref name="callback"/> when given.</summary>
    public Coroutine Run(IEnumerator routine, Action? callback) => StartCoroutine(RunThenCall(routine, callback));

    private static IEnumerator RunThenCall(IEnumerator routine, Action? callback)
    {
        yield return routine;
        callback?.Invoke();
    }
}
