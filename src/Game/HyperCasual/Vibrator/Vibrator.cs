using System.Runtime.CompilerServices;

namespace Velto;

/// <summary>
/// The device vibrator, created on first use. Vibrations closer together than <see cref="MIN_INTERVAL"/> seconds are
/// dropped. A desktop has no vibrator: <see cref="Enabled"/> is false and a vibration that fires moves nothing.
/// </summary>
public sealed class Vibrator
{
    /// <summary>Seconds that must pass between two vibrations.</summary>
    public const double MIN_INTERVAL = 0.125;

    private static readonly ClassState<StrongBox<Vibrator?>> instance = new(static () => new StrongBox<Vibrator?>());

    private DateTime lastFireTime = DateTime.MinValue;

    private Vibrator()
    {
    }

    public static Vibrator Instance => instance.Value.Value ??= new Vibrator();

    /// <summary>The device reports a vibrator.</summary>
    public bool Enabled { get; } = HasDeviceVibrator;

    /// <summary>Milliseconds of a weak vibration.</summary>
    public int AndroidWeakDuration { get; set; } = 16;

    /// <summary>Milliseconds of a strong vibration.</summary>
    public int AndroidStrongDuration { get; set; } = 125;

    public bool IosOldVibratorReplacementEnabled { get; set; }

    public bool IosHasOldVibrator { get; set; }

    /// <summary>Told of a vibration that failed.</summary>
    public Action<Exception>? OnError { get; set; }

    /// <summary>Vibrations fired so far (requests that were not dropped by the interval).</summary>
    public int FiredCount { get; private set; }

    // A desktop machine has no vibrator to ask.
    private static bool HasDeviceVibrator => false;

    public void VibrateDefault() => Fire(0);

    public void VibrateWeak() => Fire(AndroidWeakDuration);

    public void VibrateStrong() => Fire(AndroidStrongDuration);

    /// <summary>The engine's own default vibration, only when the system reports vibration support.</summary>
    public void VibrateEngineApi()
    {
        if (Enabled) Fire(0);
    }

    private void Fire(int milliseconds)
    {
        DateTime now = Time.localNow;
        if ((now - lastFireTime).TotalSeconds < MIN_INTERVAL) return;
        lastFireTime = now;
        FiredCount++;
        LastDuration = milliseconds;
        // A device layer would be asked here to vibrate for the milliseconds; a desktop has none to drive or fail.
    }

    /// <summary>Milliseconds of the last vibration fired (0 for the default one).</summary>
    public int LastDuration { get; private set; }
}
