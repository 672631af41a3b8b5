/*
 * Gives a field or a property the same Get and Set through reflection. Each constructor fills
 * exactly one of the two, and the accessors test field to choose.
 */
using System.Reflection;

namespace GumLab.Engine.Data;

/// <summary>A data-settable field or property of a type.</summary>
public sealed class MemberBinding
{
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    internal MemberBinding(FieldInfo field)
    {
        this.field = field;
        // The attribute's name wins: a field speed marked SerializeField("v") is known to scene
        // data as "v", not "speed".
        Name = field.GetCustomAttribute<SerializeFieldAttribute>()?.DataName ?? field.Name;
        Type = field.FieldType;
    }

    internal MemberBinding(PropertyInfo property)
    {
        this.property = property;
        Name = property.GetCustomAttribute<SerializeFieldAttribute>()?.DataName ?? property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    public object? Get(object target) => field is not null ? field.GetValue(target) : property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (field is not null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }
}
