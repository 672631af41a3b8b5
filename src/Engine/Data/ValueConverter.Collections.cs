/*
 * Converts list and mapping nodes into arrays, lists, dictionaries and plain objects, calling
 * Convert for each nested value. A null node gives an empty collection, while a node of the wrong
 * shape is reported and gives a null result. ConvertRecord creates the instance first and then
 * fills its members through TrySet, which the clone code shares.
 */
using System.Collections;
using System.Reflection;

namespace GumLab.Engine.Data;

/// <summary>Lists, arrays, dictionaries and plain records.</summary>
internal static partial class ValueConverter
{
    private static object? ConvertArray(DataNode node, Type element, ConvertContext ctx, string path)
    {
        if (node is ScalarNode { IsNull: true }) return Array.CreateInstance(element, 0);
        if (node is not ListNode list)
        {
            ctx.Problem(node, path, $"expected a list of {element.Name}");
            return null;
        }

        Array array = Array.CreateInstance(element, list.Items.Count);
        for (int i = 0; i < list.Items.Count; i++)
        {
            object? v = Convert(list.Items[i], element, ctx, list.ChildPath(path, i, list.Items.Count));
            // A failed element of a value type leaves its slot at the default so that later
            // indexes do not shift: if the middle of three ints fails, the result is 1, 0, 3.
            // Writing null there is avoided on purpose.
            if (v is not null || !element.IsValueType) array.SetValue(v, i);
        }

        return array;
    }

    private static object? ConvertList(DataNode node, Type listType, ConvertContext ctx, string path)
    {
        Type element = listType.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(listType)!;
        if (node is ScalarNode { IsNull: true }) return list;
        if (node is not ListNode items)
        {
            ctx.Problem(node, path, $"expected a list of {element.Name}");
            return null;
        }

        for (int i = 0; i < items.Items.Count; i++)
        {
            object? v = Convert(items.Items[i], element, ctx, items.ChildPath(path, i, items.Items.Count));
            // Adds a default in place of a failed value so that the list keeps its length and
            // order, matching ConvertArray.
            if (v is null && element.IsValueType) v = Activator.CreateInstance(element);
            list.Add(v);
        }

        return list;
    }

    private static object? ConvertDictionary(DataNode node, Type type, ConvertContext ctx, string path)
    {
        Type valueType = type.GetGenericArguments()[1];
        var dict = (IDictionary)Activator.CreateInstance(type)!;
        if (node is ScalarNode { IsNull: true }) return dict;
        if (node is not MapNode map)
        {
            ctx.Problem(node, path, "expected a mapping");
            return null;
        }

        // Only these two types can hold an infinity, so other tables skip the text check.
        bool numbers = valueType == typeof(float) || valueType == typeof(double);
        for (int i = 0; i < map.Entries.Count; i++)
        {
            KeyValuePair<string, DataNode> e = map.Entries[i];
            string at = map.ChildPath(path, i, map.Entries.Count, e.Key);
            // A table of numbers feeds shaders and the like: a value must be a finite number, never an infinity.
            object? v = numbers && e.Value is ScalarNode { IsNull: false } s && IsInfinity(s.Text)
                ? Refuse(ctx, e.Value, at, $"'{s.Text}' is not allowed here (a finite number is needed)")
                : Convert(e.Value, valueType, ctx, at);
            // A value that did not convert was reported (file and line); a table of values leaves it out.
            if (v is not null || !valueType.IsValueType) dict[e.Key] = v;
        }

        return dict;
    }

    /// <summary>A plain record: a mapping of its fields; for interface or abstract fields a 'type' key picks the class.</summary>
    private static object? ConvertRecord(MapNode map, Type type, ConvertContext ctx, string path)
    {
        Type concrete = type;
        string? typeName = map.GetText("type");
        // An interface or abstract type always needs the 'type' key. A concrete type may use it to
        // pick a subclass, unless the class has its own data member called "type"; then the key is
        // an ordinary field.
        if (type.IsInterface || type.IsAbstract || typeName is not null && !FieldTable.For(type).ContainsKey("type"))
        {
            if (typeName is null)
            {
                ctx.Problem(map, path, $"{type.Name} is abstract: give the class with a 'type' key");
                return null;
            }

            Type? found = TypeRegistry.Find(typeName, type, out string? problem);
            // Engine objects are refused because they are held by reference, not written inline as
            // records.
            if (found is null || found.IsAbstract || typeof(EngineObject).IsAssignableFrom(found))
            {
                ctx.Problem(map.Get("type")!, path, problem ?? $"unknown type '{typeName}' for {type.Name}");
                return null;
            }

            concrete = found;
            // From here on typeName is the key the loop must skip, no longer a class name; null in
            // the other branch means no key is skipped.
            typeName = "type";
        }
        else
        {
            typeName = null;
        }

        object instance;
        // A class without a parameterless constructor, or one whose constructor throws, becomes a
        // reported problem. Non-public constructors are accepted.
        try
        {
            instance = Activator.CreateInstance(concrete, nonPublic: true)!;
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException)
        {
            ctx.Problem(map, path, $"{concrete.Name} cannot be created: {e.Message}");
            return null;
        }

        IReadOnlyDictionary<string, MemberBinding> table = FieldTable.For(concrete);
        for (int i = 0; i < map.Entries.Count; i++)
        {
            KeyValuePair<string, DataNode> e = map.Entries[i];
            if (typeName is not null && e.Key == typeName) continue;
            if (!table.TryGetValue(e.Key, out MemberBinding? member))
            {
                ctx.Problem(e.Value, path, $"unknown field '{e.Key}' of {concrete.Name}");
                continue;
            }

            object? value = Convert(e.Value, member.Type, ctx, map.ChildPath(path, i, map.Entries.Count, e.Key));
            // While validating, a null result is not written and the member keeps its initial
            // value. Otherwise null goes on to TrySet, which can clear reference and nullable
            // members.
            if (!ctx.Validating || value is not null) TrySet(member, instance, value, e.Value, ctx, path);
        }

        return instance;
    }

    /// <summary>
    /// Sets one member and turns a rejected value or a throwing setter into a problem at the node,
    /// so the remaining members are still set. Other exception types pass through to the caller.
    /// </summary>
    internal static void TrySet(MemberBinding member, object target, object? value, DataNode node, ConvertContext ctx, string path)
    {
        // A plain int or struct cannot take null and keeps its current value, whereas an int? is
        // set to null.
        if (value is null && member.Type.IsValueType && Nullable.GetUnderlyingType(member.Type) is null) return;
        try
        {
            member.Set(target, value);
        }
        catch (Exception e) when (e is ArgumentException or TargetInvocationException)
        {
            // A throwing setter arrives wrapped, so the inner exception has the useful message.
            ctx.Problem(node, path, $"cannot set {member.Name}: {(e.InnerException ?? e).Message}");
        }
    }

    // ---- references ----
}
