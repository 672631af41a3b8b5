/// <summary>The two calls of the playable-advertisement runtime a playable build hands over with.</summary>
public interface IPlayableRuntime
{
    /// <summary>Asks the runtime to install the full game.</summary>
    void InstallFullGame();

    /// <summary>Tells the runtime that the game has ended.</summary>
    void GameEnded();
}
