/*
 * Finds by reflection which fields and properties scene data may set on a type, and caches the
 * answer per type. Walk yields the candidates from the most derived type towards its bases; Build
 * turns them into a dictionary by data name, OrderedFor into an array. Both keep the first member
 * of a name, so a derived member hides a base member of the same name.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace GumLab.Engine.Data;

/// <summary>
/// The data-settable members of a type, by exact name, found once per type: public instance fields and fields
/// marked <see cref="SerializeFieldAttribute"/> (inherited private ones included), and properties marked with it.
/// </summary>
public static class FieldTable
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberBinding>> Tables = new();
    private static readonly ConcurrentDictionary<Type, MemberBinding[]> Ordered = new();

    /// <summary>
    /// Concurrent first calls may both run Build, but one table is kept and returned to both. Its
    /// bindings are not the instances OrderedFor returns, so compare bindings by Name.
    /// </summary>
    public static IReadOnlyDictionary<string, MemberBinding> For(Type type) => Tables.GetOrAdd(type, Build);

    /// <summary>The members in declaration order, most derived type first.</summary>
    public static MemberBinding[] OrderedFor(Type type) => Ordered.GetOrAdd(type, static t =>
    {
        var list = new List<MemberBinding>();
        var seen = new HashSet<string>();
        foreach (MemberBinding m in Walk(t))
        {
            if (seen.Add(m.Name)) list.Add(m);
        }

        return list.ToArray();
    });

    public static bool TryGet(Type type, string name, out MemberBinding binding) =>
        For(type).TryGetValue(name, out binding!);

    private static Dictionary<string, MemberBinding> Build(Type type)
    {
        var table = new Dictionary<string, MemberBinding>(StringComparer.Ordinal);
        foreach (MemberBinding m in Walk(type)) table.TryAdd(m.Name, m);
        return table;
    }

    private static IEnumerable<MemberBinding> Walk(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Reflection on a derived type leaves out the private fields of its bases, hence
        // DeclaredOnly and the climb through BaseType. The climb ends at the engine's own base
        // types, whose members are not offered.
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(EngineObject) && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.IsDefined(typeof(NonSerializedDataAttribute))) continue;
                if (f.Name.Contains('<')) continue; // compiler-generated backing fields
                bool marked = f.IsDefined(typeof(SerializeFieldAttribute)) || f.IsDefined(typeof(SerializeReferenceAttribute));
                if (!f.IsPublic && !marked) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                yield return new MemberBinding(f);
            }

            foreach (PropertyInfo p in t.GetProperties(flags))
            {
                // Unlike public fields, public properties must be marked, and a binding needs both
                // accessors.
                if (!p.IsDefined(typeof(SerializeFieldAttribute)) || !p.CanWrite || !p.CanRead) continue;
                if (p.GetIndexParameters().Length > 0) continue;
                yield return new MemberBinding(p);
            }
        }
    }
}
