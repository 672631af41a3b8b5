namespace Tessaron;

/// <summary>The one entry for damage into a character.</summary>
public interface IReceiveAttack
{
    /// <summary><paramref name="rigidbody"/> is the body that was hit.</summary>
    void ReceiveAttack(Rigidbody rigidbody, float damage, DamageSource.Attribute attribute);
}
