namespace Tessaron;

/// <summary>
/// Hurts characters by touching them: turns a contact's speed (formula A) or its speed and impulse with the source's
/// own mass (formula B) into damage, and hands it to the nearest <see cref="IReceiveAttack"/> at or above the touched body.
/// </summary>
public class DamageSource : Behaviour
{
    private const float THRESHOLD_A = 10f;
    private const float THRESHOLD_B = 1f;

    public enum DamageType
    {
        None = 0,
        Fire = 1,
        Electric = 2,
        Explosion = 3,
    }

    public enum FormulaType
    {
        A = 0,
        B = 1,
    }

    /// <summary>What kind of attack it is; <see cref="IsBurn"/> makes the receiver burn.</summary>
    public record struct Attribute
    {
        public bool IsBurn;
        public DamageType Type;
    }

    [SerializeField] private Rigidbody? selfRigidbody;
    [SerializeField] private Rigidbody? angularRigidbody;
    [SerializeField] private FormulaType formulaType = FormulaType.A;
    [SerializeField] private float damage = 100f;
    [SerializeField] private float attack = 1f;
    [SerializeField] private bool isIgnoreVelocity;
    [SerializeField] private bool isSelfCollisionEvent;
    [SerializeField] private Attribute attribute;

    private readonly List<IDamagePipeline> damagePipelines = new();

    /// <summary>Stages every attack passes through, in order (none by default).</summary>
    public List<IDamagePipeline> DamagePipelines => damagePipelines;

    protected override void Start()
    {
        if (!selfRigidbody.Exists()) selfRigidbody = GetComponent<Rigidbody>();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (isSelfCollisionEvent) HandleCollisionEnter(collision);
    }

    public void HandleCollisionEnter(Collision collision)
    {
        Rigidbody? other = collision.rigidbody;
        if (!other.Exists()) return;
        Act(other, collision.relativeVelocity, AngularVelocity(), collision.impulse);
    }

    public void HandleTriggerEnter(Collider collider)
    {
        Rigidbody? other = collider.attachedRigidbody;
        if (!other.Exists()) return;
        Vector3 own = selfRigidbody.Exists() ? selfRigidbody.velocity : Vector3.Zero;
        Act(other, own - other.velocity, AngularVelocity(), Vector3.Zero);
    }

    private Vector3 AngularVelocity() => angularRigidbody.Exists() ? angularRigidbody.angularVelocity : Vector3.Zero;

    private void Act(Rigidbody body, Vector3 relativeVelocity, Vector3 angularVelocity, Vector3 impulse)
    {
        IReceiveAttack? receiver = body.GetComponentInParent<IReceiveAttack>();
        if (receiver is null) return;
        float v = relativeVelocity.Length();
        float w = angularVelocity.Length();
        float amount;
        if (formulaType == FormulaType.B)
        {
            float mass = selfRigidbody.Exists() ? selfRigidbody.mass : 1f;
            amount = FormulaB(attack, mass, v, w, impulse.Length(), isIgnoreVelocity);
            if (amount < THRESHOLD_B) return;
        }
        else
        {
            amount = FormulaA(damage, v, w, isIgnoreVelocity);
            if (amount < THRESHOLD_A) return;
        }

        for (int i = 0; i < damagePipelines.Count; i++) (amount, attribute) = damagePipelines[i].Pipe(amount, attribute);
        receiver.ReceiveAttack(body, amount, attribute);
    }

    /// <summary>Base damage × s × 0.5: s is 1 when ignoring speed, else the larger of clamp(v − 15) and clamp(w − 4) in [0, 1].</summary>
    internal static float FormulaA(float baseDamage, float speed, float spin, bool ignoreVelocity)
    {
        float s = ignoreVelocity ? 1f : MathF.Max(Math.Clamp(speed - 15f, 0f, 1f), Math.Clamp(spin - 4f, 0f, 1f));
        return baseDamage * s * 0.5f;
    }

    /// <summary>A logistic curve from 0 to 100 (midpoint at x = 50) of x = attack × (0.3·√m·J + 0.35·√m·u²), u = max(v, 2.5w).</summary>
    internal static float FormulaB(float attack, float mass, float speed, float spin, float impulse, bool ignoreVelocity)
    {
        float root = MathF.Sqrt(mass);
        float u = ignoreVelocity ? 0f : MathF.Max(speed, 2.5f * spin);
        float j = ignoreVelocity ? 0f : impulse;
        float x = attack * (0.3f * root * j + 0.7f * 0.5f * root * u * u);
        return 100f / (1f + MathF.Exp(-0.1f * (x - 50f)));
    }
}
