namespace Tessaron;

/// <summary>A stage a damage source passes its damage and attribute through before an attack.</summary>
public interface IDamagePipeline
{
    (float damage, DamageSource.Attribute attribute) Pipe(float damage, DamageSource.Attribute attribute);
}
