namespace Velto;

/// <summary>The player's vibration switch and the two vibrations the game may ask for.</summary>
public interface IVibrator
{
    /// <summary>The device has a usable vibrator.</summary>
    bool HasVibrator { get; }

    /// <summary>The player's saved switch.</summary>
    bool VibrationEnabled { get; }

    /// <summary>Stores the switch and saves.</summary>
    void SetEnableVibration(bool enabled);

    /// <summary>A short vibration, only while the switch is on.</summary>
    void VibrateWeak();

    /// <summary>A long vibration, only while the switch is on.</summary>
    void VibrateStrong();
}
