using Tessaron;

/// <summary>
/// The rules a bomb's wave and a cannon's blast share for each body they reach: damage by its distance from the
/// blast's centre (100 at the centre, 0 at the radius and beyond), then a push away from the centre with this upward
/// bias.
/// </summary>
internal static class Blast
{
    public const float DAMAGE_AT_CENTRE = 100f;
    public const float UPWARDS_MODIFIER = 1f;

    /// <summary>The damage rule: 100 · (1 − distance / radius), at most 200, nothing when it comes to 0 or less.</summary>
    public static void Damage(Rigidbody rb, float distance, float radius, DamageSource.Attribute attribute)
    {
        IReceiveAttack? receiver = rb.GetComponentInParent<IReceiveAttack>();
        if (receiver is null) return;
        float ratio = 1f - distance / radius;
        float damage = Math.Clamp(DAMAGE_AT_CENTRE * ratio, 0f, 2f * DAMAGE_AT_CENTRE);
        if (damage <= 0f) return;
        receiver.ReceiveAttack(rb, damage, attribute);
    }
}
