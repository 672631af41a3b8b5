using Tessaron;
using Velto;

/// <summary>Starts the game's looping music once the service layer has started the sound engine.</summary>
public sealed class BackgroundMusic : Behaviour, ISystemLateSetup
{
    /// <summary>Clip name under the sound engine's root (empty: no music).</summary>
    [SerializeField] private string bgmName = string.Empty;

    /// <summary>dB.</summary>
    [SerializeField] private float bgmVolume;

    /// <summary>Seconds.</summary>
    [SerializeField] private float bgmFadeInDuration;

    public void HandleLateSetup()
    {
        if (string.IsNullOrEmpty(bgmName) || SoundManager.Instance is not { } manager) return;
        manager.PlayBgm(bgmName, bgmVolume, true, 0f, bgmFadeInDuration, 0f, true);
    }
}
