namespace Velto;

/// <summary>Plays a randomly chosen and randomly varied effect when enabled (unless <see cref="manual"/>), or on <see cref="Play"/>.</summary>
public sealed class SoundPlayer : Behaviour
{
    public List<string> clipNames = new();

    /// <summary>dB.</summary>
    public float volumeMin;

    /// <summary>dB.</summary>
    public float volumeMax;

    public float pitchMin = 1f;
    public float pitchMax = 1f;

    /// <summary>Seconds.</summary>
    public float delayMin;

    /// <summary>Seconds.</summary>
    public float delayMax;

    public bool manual;

    protected override void OnEnable()
    {
        if (!manual) Play();
    }

    /// <summary>Plays one of <see cref="clipNames"/> on the running sound manager; nothing without one or with an empty list.</summary>
    public void Play()
    {
        SoundManager? manager = SoundManager.Instance;
        if (manager is null || !manager.Exists() || clipNames.Count == 0) return;
        string clipName = clipNames[Random.Range(0, clipNames.Count)];
        float volume = Random.Range(volumeMin, volumeMax);
        float pitch = Random.Range(pitchMin, pitchMax);
        float delay = Random.Range(delayMin, delayMax);
        manager.PlaySe(clipName, volume, false, true, pitch, delay, false);
    }
}
