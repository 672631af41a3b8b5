using Velto;

namespace GumLab.Game.Tests.Sound;

/// <summary>
/// Drives the sound rig's manager as the system service does in the game: started with the rig, updated each frame
/// with the unscaled frame time capped at the engine's maximum frame time.
/// </summary>
public sealed class SoundRigDriver : Behaviour
{
    [SerializeField] private SoundManager? soundManager;

    protected override void Start()
    {
        if (soundManager.Exists() && !soundManager.Started) soundManager.ManualStart();
    }

    protected override void Update()
    {
        if (soundManager.Exists()) soundManager.ManualUpdate(MathF.Min(Time.unscaledDeltaTime, Time.maximumDeltaTime));
    }
}
