namespace GumLab.Engine;

/// <summary>Makes a non-public field (or an engine property) settable from scene data under its exact name.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializeFieldAttribute : Attribute
{
    public SerializeFieldAttribute()
    {
    }

    /// <summary>Uses <paramref name="dataName"/> as the key in scene data instead of the member's own name.</summary>
    public SerializeFieldAttribute(string dataName) => DataName = dataName;

    public string? DataName { get; }
}

/// <summary>Keeps a public field out of scene data.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NonSerializedDataAttribute : Attribute
{
}

/// <summary>
/// A field of interface or abstract type whose value is a plain object written inline with a <c>type:</c> key.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeReferenceAttribute : Attribute
{
}
