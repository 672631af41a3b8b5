namespace Tessaron;

/// <summary>Runs once at start-up, after the hook lists are collected, before the A/B test hook-up.</summary>
public interface ISystemSetup
{
    void HandleSetup();
}

/// <summary>Runs once at start-up, after the saved level index is read, before the first level.</summary>
public interface ISystemLateSetup
{
    void HandleLateSetup();
}

/// <summary>Runs each time a level has been initialised.</summary>
public interface ISystemGameStart
{
    void HandleGameStart();
}

/// <summary>Runs each time a level is completed, before the completion animation.</summary>
public interface ISystemGameEnd
{
    void HandleGameEnd(bool isJustLooped);
}

/// <summary>The pointer the game reads each frame.</summary>
public interface IScreenInput
{
    bool IsPointerDown { get; }

    /// <summary>Pixels, origin at the bottom-left.</summary>
    Vector2 ScreenPosition { get; }

    Vector2 NormalizedScreenPosition { get; }

    void OnPointerDown(PointerEventData eventData);

    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Plays sound effects; volumes in decibels, pitch as a factor. Returns the channel used.</summary>
public interface ISoundPlayer
{
    int PlaySe(string name, float volume, bool loop, bool stopSame, float pitch, float delay, bool useNativeAudio);

    int PlaySeIfLouder(string name, float volume, float pitch, bool useNativeAudio);
}

/// <summary>Shows an interstitial advertisement when the service layer allows it.</summary>
public interface IInterstitialPlayer
{
    AwaitableEnumerator CoTryShowInterstitial(float interval);
}
