using Velto;
using Velto.HyperCasual;

namespace Tessaron;

/// <summary>
/// The main system's hooks on top of the service layer: starts it with the game's A/B tests, reports level start
/// and end, runs the interstitial occasion and plays the game's sound effects through its sound manager.
/// </summary>
public sealed class SystemServiceWrapper : Behaviour, ISystemSetup, ISystemGameStart, ISystemGameEnd, IInterstitialPlayer, ISoundPlayer
{
    [SerializeField] private SystemService? systemService;
    [SerializeField] private CpiTestKit? cpiTestKit;
    [SerializeField] private AbTestManager? abTestManager;

    public SystemService? SystemService => systemService;

    /// <summary>Builds the A/B units' entries, starts the service layer with them and hands the units their cases.</summary>
    public void HandleSetup()
    {
        if (!systemService.Exists()) throw new InvalidOperationException("[" + gameObject.name + "] SystemServiceが見つかりません。");
        if (!cpiTestKit.Exists()) throw new InvalidOperationException("[" + gameObject.name + "] CpiTestKitが見つかりません。");
        if (!abTestManager.Exists()) throw new InvalidOperationException("[" + gameObject.name + "] AbTestManagerが見つかりません。");
        abTestManager.Init();
        systemService.ManualStart(cpiTestKit, abTestManager.Entries, static () => { });
        abTestManager.Assign(systemService.GetAbTestValueList());
    }

    public void HandleGameStart()
    {
        if (systemService.Exists()) systemService.OnLevelStart(true, false);
    }

    /// <summary>The service layer hears of every level end alike; only the attribution kit sees the loop flag.</summary>
    public void HandleGameEnd(bool isJustLooped)
    {
        if (systemService.Exists()) systemService.OnLevelEnd(true);
    }

    public AwaitableEnumerator CoTryShowInterstitial(float interval)
    {
        if (!systemService.Exists())
        {
            var done = new AwaitableEnumerator();
            done.Complete();
            return done;
        }

        return Promise.GetAwaiter(systemService.CoTryShowInterstitial(interval, null), destroyCancellationToken);
    }

    public int PlaySe(string name, float volume, bool loop, bool stopSame, float pitch, float delay, bool useNativeAudio) =>
        Sounds is { } sounds ? sounds.PlaySe(name, volume, loop, stopSame, pitch, delay, useNativeAudio) : SoundManager.NOT_PLAYED;

    public int PlaySeIfLouder(string name, float volume, float pitch, bool useNativeAudio) =>
        Sounds is { } sounds ? sounds.PlaySeIfLouder(name, volume, pitch, useNativeAudio) : SoundManager.NOT_PLAYED;

    private SoundManager? Sounds => systemService.Exists() && systemService.SoundManager.Exists() ? systemService.SoundManager : null;
}
