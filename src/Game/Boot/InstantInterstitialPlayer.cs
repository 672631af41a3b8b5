using Tessaron;

namespace GumLab.Boot;

/// <summary>
/// Stand-in interstitial player of the desktop host while the main scene has no advertisement service:
/// every attempt completes at once. The game host adds it when the scene has no <see cref="IInterstitialPlayer"/>.
/// </summary>
public sealed class InstantInterstitialPlayer : Behaviour, IInterstitialPlayer
{
    public AwaitableEnumerator CoTryShowInterstitial(float interval)
    {
        var done = new AwaitableEnumerator();
        done.Complete();
        return done;
    }
}
