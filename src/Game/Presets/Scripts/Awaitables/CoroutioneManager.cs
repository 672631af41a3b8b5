using System.Runtime.CompilerServices;
using System.Collections;

namespace Tessaron;

/// <summary>The scene component every awaitable routine runs on. Must start before the first wait.</summary>
public sealed class CoroutioneManager : Behaviour
{
    private static readonly ClassState<StrongBox<CoroutioneManager?>> singleton = new(static () => new StrongBox<CoroutioneManager?>());

    public static CoroutioneManager? Singleton
    {
        get => singleton.Value.Value;
        private set => singleton.Value.Value = value;
    }

    protected override void Start() => Singleton = this;

    protected override void OnDestroy()
    {
        if (Singleton == this) Singleton = null;
    }

    /// <summary>Runs <paramref name="routine"/> to its end, then <paramref name="callback"/> when given.</summary>
    public Coroutine Run(IEnumerator routine, Action? callback) => StartCoroutine(RunThenCall(routine, callback));

    /// <summary>Runs <paramref name="routine"/> to its end; nobody waits for it by its handle.</summary>
    public void RunDetached(IEnumerator routine) => StartDetachedCoroutine(routine);

    private static IEnumerator RunThenCall(IEnumerator routine, Action? callback)
    {
        yield return routine;
        callback?.Invoke();
    }
}
