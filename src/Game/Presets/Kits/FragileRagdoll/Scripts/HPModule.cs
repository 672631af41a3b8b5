namespace Tessaron;

/// <summary>Integer hit points of one body; at 0 it stays at 0 until set up or cleared again.</summary>
public sealed class HPModule : Behaviour
{
    public int MaxHP { get; private set; } = 1;

    public int CurrentHP { get; private set; } = 1;

    public bool IsAlive => CurrentHP > 0;

    public bool IsDead => CurrentHP <= 0;

    public void Setup(int maxHP)
    {
        MaxHP = maxHP;
        CurrentHP = maxHP;
    }

    /// <summary>Takes <paramref name="damage"/> off (a negative one heals up to the maximum); nothing once at 0.</summary>
    public void Damage(int damage)
    {
        if (CurrentHP <= 0) return;
        CurrentHP = Math.Clamp(CurrentHP - damage, 0, MaxHP);
    }

    public void Clear() => CurrentHP = MaxHP;
}
