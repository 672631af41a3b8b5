using System.Runtime.CompilerServices;

/// <summary>
/// The calls with which a playable build hands over to the advertisement runtime: install the full game, and report
/// the end of the game (once). The runtime is the host's (<see cref="Runtime"/>); without one the calls are only logged.
/// </summary>
public static class LunaUtils
{
    private sealed class Values
    {
        public bool IsGameEnded;
        public IPlayableRuntime? Runtime;
    }

    private static readonly ClassState<Values> State = new(static () => new Values());

    /// <summary>The game-ended notification was sent.</summary>
    public static bool isGameEnded => State.Value.IsGameEnded;

    /// <summary>The runtime the calls go to; none logs them.</summary>
    public static IPlayableRuntime? Runtime
    {
        get => State.Value.Runtime;
        set => State.Value.Runtime = value;
    }

    /// <summary>Asks the runtime to install the full game.</summary>
    public static void InstallGame()
    {
        if (Runtime is { } runtime) runtime.InstallFullGame();
        else Debug.Log("Playable: install the full game (no playable runtime here)");
    }

    /// <summary>The install request, then, on the first call only, the game-ended notification.</summary>
    public static void EndGame()
    {
        InstallGame();
        Values v = State.Value;
        if (v.IsGameEnded) return;
        v.IsGameEnded = true;
        if (v.Runtime is { } runtime) runtime.GameEnded();
        else Debug.Log("Playable: game ended (no playable runtime here)");
    }
}
