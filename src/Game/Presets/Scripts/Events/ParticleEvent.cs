namespace Tessaron;

/// <summary>
/// Forwards every particle hit of the particle system on its object: one <see cref="onParticleCollision"/> call per
/// collision record, in order.
/// </summary>
public class ParticleEvent : Behaviour
{
    /// <summary>One particle hit: the object hit, its layer, where and how the particle met it.</summary>
    public record struct Data
    {
        public string Name;
        public int Layer;
        public Vector3 Position;
        public Vector3 Normal;
        public Vector3 Velocity;
    }

    [SerializeField] private BindableEvent<Data> onParticleCollision = new();

    private ParticleSystem? ps;
    private readonly List<ParticleCollisionEvent> events = new();

    public BindableEvent<Data> OnParticleCollisionEvent => onParticleCollision;

    protected override void Start() => ps = GetComponent<ParticleSystem>();

    protected override void OnParticleCollision(GameObject other)
    {
        if (!ps.Exists()) return;
        int count = ps.GetCollisionEvents(other, events);
        for (int i = 0; i < count; i++)
        {
            ParticleCollisionEvent e = events[i];
            onParticleCollision.Invoke(new Data
            {
                Name = other.name,
                Layer = other.layer,
                Position = e.intersection,
                Normal = e.normal,
                Velocity = e.velocity,
            });
        }
    }

    protected override void OnDestroy()
    {
        events.Clear();
        onParticleCollision.RemoveAllListeners();
    }
}
