namespace GumLab.Engine;

/// <summary>Makes a non-public field (or an engine property) settable from scene data under its exact name.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializeFieldAttribute : Attribute
{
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
