using Tessaron;

/// <summary>
/// The gum listener of a breakable character: a link wakes the character into a ragdoll and, the first time, makes
/// every head in the scene turn towards it.
/// </summary>
public sealed class LocalFragileRagdoll : Behaviour, ILinkListener
{
    [SerializeField] private FragileRagdoll? body;

    /// <summary>Set at the first link.</summary>
    public bool IsFirstLinked { get; private set; }

    public FragileRagdoll? Body => body;

    public void HandleLinked(Rigidbody self, Rigidbody other)
    {
        if (body is null) return;
        body.ReceiveAttack(self, 1f, new DamageSource.Attribute { IsBurn = false, Type = DamageSource.DamageType.None });
        if (IsFirstLinked) return;
        IsFirstLinked = true;
        EventEmitter.Singleton.Emit(new HeadActor.LookAtData(body.HeadTransform, Vector3.Zero, 1f, Random.Range(0.5f, 0.8f), false, 1));
    }
}
