using Tessaron;

/// <summary>
/// A gimmick hit too softly to set it off answers with a small puff and a quiet click, so a player learns that it
/// wants a harder hit: a contact from <see cref="minSpeed"/> (resting touches say nothing) up to the bomb's or the
/// cannon's own minimum speed. At most one cue every <see cref="cooldown"/> seconds, none while a bomb's wave runs.
/// Bound in scene data to the gimmick's contact relay. Its puff draws from its own seed and the click plays at a fixed
/// pitch, so the cue changes nothing in play.
/// </summary>
public class ThresholdCue : Behaviour
{
    private const float CLICK_VOLUME = -20f;

    [SerializeField] private ParticleSystem? puff;
    [SerializeField] private Bomb? bomb;
    [SerializeField] private Cannon? cannon;
    [SerializeField] private float minSpeed = 1f;
    [SerializeField] private float cooldown = 0.4f;
    [SerializeField] private int puffCount = 14;
    // From the contact towards the camera (which looks along +z), so the puff shows in front of the gimmick.
    [SerializeField] private Vector3 puffOffset = new(0f, 0.1f, -0.5f);

    private float last = float.NegativeInfinity;

    /// <summary>Cues given so far.</summary>
    public int Count { get; private set; }

    /// <summary>The speed that sets the gimmick off.</summary>
    public float Threshold => bomb.Exists() ? bomb.MinVelocity : cannon.Exists() ? cannon.MinVelocity : float.PositiveInfinity;

    public void HandleCollisionEnter(Collision collision)
    {
        float v = collision.relativeVelocity.Length();
        if (v < minSpeed || v >= Threshold) return;
        if (bomb.Exists() && bomb.IsExploding) return;
        if (Time.time - last < cooldown) return;
        last = Time.time;
        Count++;
        if (puff.Exists())
        {
            Vector3 at = collision.contactCount > 0 ? collision.GetContact(0).point : transform.position;
            puff.transform.position = at + puffOffset;
            puff.Emit(puffCount);
        }

        MainSystem? main = MainSystem.Singleton;
        if (main.Exists()) main.PlaySE(SoundNames.Hit, CLICK_VOLUME, false, false, false, 0f, false);
    }
}
