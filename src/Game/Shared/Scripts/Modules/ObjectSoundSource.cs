using System.Runtime.CompilerServices;
using Tessaron;

/// <summary>
/// Plays its material's impact sound at the contact point, louder for faster impacts, and announces every sound it
/// played on the event bus. Bound to a <see cref="CollisionEvent"/>.
/// </summary>
public class ObjectSoundSource : Behaviour
{
    private const float MIN_SPEED = 1.5f;
    private const float FULL_SPEED = 40f;

    /// <summary>A sound an object made: who made it, where, how hard (0.0375 to 1) and how much it matters.</summary>
    public record struct SoundEventData
    {
        public Transform Target;
        public Vector3 Position;
        public float Strength;
        public int Priority;
    }

    [SerializeField] private ObjectMaterial? objectMaterial;

    // The announcement goes out in one box per source, overwritten for each sound, so impacts allocate nothing.
    private readonly object soundEvent = default(SoundEventData);

    public ObjectMaterial? ObjectMaterial
    {
        get => objectMaterial;
        set => objectMaterial = value;
    }

    public static string GetSoundName(ObjectMaterial.Type type) => type switch
    {
        ObjectMaterial.Type.Metal => SoundNames.CollisionMetal,
        ObjectMaterial.Type.Toy => SoundNames.CollisionToy,
        ObjectMaterial.Type.Clay => SoundNames.CollisionClay,
        ObjectMaterial.Type.Soft => SoundNames.CollisionSoft,
        ObjectMaterial.Type.Lightning => SoundNames.Lightning,
        _ => SoundNames.CollisionCommon,
    };

    public static float GetVolumeScale(ObjectMaterial.Type type) => type == ObjectMaterial.Type.Clay ? 0.75f : 1f;

    /// <summary>The sound type, and whether the contact may sound: never between two objects of the same real group.</summary>
    public bool GetTryType(Collision collision, out ObjectMaterial.Type type)
    {
        ObjectMaterial? own = objectMaterial.Exists() ? objectMaterial : null;
        type = own?.MaterialType ?? ObjectMaterial.Type.Common;
        int ownGroup = own?.GroupId ?? -1;
        ObjectMaterial? other = collision.gameObject.GetComponent<ObjectMaterial>();
        int otherGroup = other?.GroupId ?? -1;
        return ownGroup != otherGroup || ownGroup == -1;
    }

    public void HandleCollisionEnter(Collision collision)
    {
        float speed = collision.relativeVelocity.Length();
        if (speed < MIN_SPEED) return;
        if (!GetTryType(collision, out ObjectMaterial.Type type)) return;
        Vector3 point = collision.contactCount > 0 ? collision.GetContact(0).point : transform.position;
        string name = GetSoundName(type);
        MainSystem? main = MainSystem.Singleton;
        if (!main.Exists()) return;
        float strength = MathF.Min(speed / FULL_SPEED, 1f);
        float volume = (strength * 12f - 18f) * GetVolumeScale(type);
        // -1: this sound already played in this frame, so nobody should turn towards it again.
        if (main.PlayAttenuationSE2(point, name, volume, true, false) == -1) return;
        Unsafe.Unbox<SoundEventData>(soundEvent) = new SoundEventData { Target = transform, Position = point, Strength = strength, Priority = 0 };
        EventEmitter.Singleton.EmitBoxed<SoundEventData>(soundEvent);
    }
}
