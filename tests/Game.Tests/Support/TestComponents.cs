using Tessaron;

namespace GumLab.Game.Tests.Support;

/// <summary>Records every sound request.</summary>
public sealed class RecordingSoundPlayer : Behaviour, ISoundPlayer
{
    public readonly List<(string name, float volume, float pitch, int frame)> Played = new();

    public int PlaySe(string name, float volume, bool loop, bool stopSame, float pitch, float delay, bool useNativeAudio)
    {
        Played.Add((name, volume, pitch, Time.frameCount));
        return Played.Count - 1;
    }

    public int PlaySeIfLouder(string name, float volume, float pitch, bool useNativeAudio) =>
        PlaySe(name, volume, false, false, pitch, 0f, useNativeAudio);
}

/// <summary>Records interstitial requests; each completes after <see cref="framesToShow"/> frames.</summary>
public sealed class RecordingInterstitialPlayer : Behaviour, IInterstitialPlayer
{
    public readonly List<float> Intervals = new();
    public int framesToShow;

    public AwaitableEnumerator CoTryShowInterstitial(float interval)
    {
        Intervals.Add(interval);
        return Promise.GetAwaiter(Show(), destroyCancellationToken);
    }

    private System.Collections.IEnumerator Show()
    {
        for (int i = 0; i < framesToShow; i++) yield return null;
    }
}

/// <summary>Records the hooks of the main system.</summary>
public sealed class HookRecorder : Behaviour, ISystemSetup, ISystemLateSetup, ISystemGameStart, ISystemGameEnd
{
    private static readonly ClassState<List<string>> log = new(static () => new List<string>());

    /// <summary>The hooks called in this run, in order.</summary>
    public static List<string> Log => log.Value;

    public void HandleSetup() => Log.Add("setup");
    public void HandleLateSetup() => Log.Add("late");
    public void HandleGameStart() => Log.Add("start");
    public void HandleGameEnd(bool isJustLooped) => Log.Add("end " + isJustLooped);
}

/// <summary>A completion condition a test raises by hand.</summary>
public sealed class TestCondition : Behaviour, ILevelCompleteCondition
{
    public event Action? OnComplete;

    public void Raise() => OnComplete?.Invoke();
}

/// <summary>A fail condition a test raises by hand.</summary>
public sealed class TestFailCondition : Behaviour, ILevelFailCondition
{
    public event Action? OnFail;

    public void Raise() => OnFail?.Invoke();
}

/// <summary>Counts SetLevel calls.</summary>
public sealed class NeedsLevelProbe : Behaviour, INeedsLevel<AbstractLevel>
{
    public AbstractLevel? Level;
    public int Calls;

    public void SetLevel(AbstractLevel level)
    {
        Level = level;
        Calls++;
    }
}

/// <summary>Counts SetLevel calls of a component that needs this game's level.</summary>
public sealed class LocalNeedsLevelProbe : Behaviour, INeedsLevel<LocalLevel>
{
    public LocalLevel? Level;
    public int Calls;

    public void SetLevel(LocalLevel level)
    {
        Level = level;
        Calls++;
    }
}
