/*
 * Turns a live GameObject and its descendants into an ObjectTemplate tree without going through
 * text. Write runs two passes that share one dictionary from live object to template:
 * CreateTemplates fills it for the whole subtree, then WriteComponents writes each object's
 * components, passing their member values to WriteValue. WriteValue recurses through collections,
 * events and records and consults the dictionary to tell inner references from outer ones.
 */
using System.Collections;

namespace GumLab.Engine.Data;

/// <summary>
/// Writes a live subtree into the data form, so cloning goes through the same path as loading. References into
/// the subtree become references into the copy; references elsewhere (other objects, assets) stay as they are.
/// </summary>
internal static class SceneDataWriter
{
    public static ObjectTemplate Write(GameObject root)
    {
        var templates = new Dictionary<GameObject, ObjectTemplate>();
        ObjectTemplate rootTemplate = CreateTemplates(root, null, templates);
        // Needs the finished dictionary: a field on the first object may point to the last one,
        // and a target not yet listed would be written as a reference to the live original.
        // WriteComponents must only read the dictionary, as adding to it would break this
        // enumeration.
        foreach ((GameObject go, ObjectTemplate tree) in templates) WriteComponents(go, tree, templates);
        return rootTemplate;
    }

    /// <summary>
    /// Takes local transform values, so the copy keeps its layout under whatever parent it gets.
    /// Children are added in sibling order.
    /// </summary>
    private static ObjectTemplate CreateTemplates(GameObject go, ObjectTemplate? parent, Dictionary<GameObject, ObjectTemplate> templates)
    {
        Transform t = go.transform;
        var tree = new ObjectTemplate
        {
            Name = go.name,
            Active = go.activeSelf,
            Layer = go.layer,
            Tag = go.tag,
            Position = t.localPosition,
            Rotation = t.localRotation,
            Scale = t.localScale,
            Parent = parent,
            Location = go.SourceTemplate?.Location ?? SourceLocation.None,
        };
        templates[go] = tree;
        for (int i = 0; i < t.childCount; i++) tree.Children.Add(CreateTemplates(t.GetChild(i).gameObject, tree, templates));
        return tree;
    }

    private static void WriteComponents(GameObject go, ObjectTemplate tree, Dictionary<GameObject, ObjectTemplate> templates)
    {
        IReadOnlyList<Component> list = go.ComponentList;
        // Entry 0 is not written as a component; the transform's values are already on the object
        // template.
        for (int i = 1; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.IsDestroyed) continue;
            // Components without an enabled flag are written as enabled.
            var cs = new ComponentTemplate(c.GetType(), tree, tree.Location) { Enabled = c is not Behaviour b || b.enabled };
            foreach (MemberBinding member in FieldTable.OrderedFor(c.GetType()))
            {
                cs.Fields.Add(new FieldValue(member, WriteValue(member.Get(c), member.Type, templates)));
            }

            tree.Components.Add(cs);
        }
    }

    /// <summary>
    /// Picks a node by the value's runtime type. The order of the cases matters: references are
    /// settled first, then values that can be boxed, then containers, and what is left is treated
    /// as a record.
    /// </summary>
    private static DataNode WriteValue(object? value, Type declared, Dictionary<GameObject, ObjectTemplate> templates)
    {
        switch (value)
        {
            case null:
                return new BoxedNode(null);
            case GameObject go:
                // Index -1 means the GameObject itself rather than one of its components.
                return templates.TryGetValue(go, out ObjectTemplate? gs) ? new TemplateRefNode(gs, -1) : new DirectRefNode(go);
            case Component component:
            {
                if (component.IsAttached && templates.TryGetValue(component.gameObject, out ObjectTemplate? cs))
                {
                    int index = IndexOf(component);
                    return new TemplateRefNode(cs, index);
                }

                return new DirectRefNode(component);
            }

            // Reached only by engine objects that the two cases above did not take; they are
            // shared with the copy, not duplicated.
            case EngineObject asset:
                return new DirectRefNode(asset);
            case BindableEventBase evt:
            {
                var calls = new List<EventNode.Call>(evt.persistentCalls.Count);
                foreach (PersistentCall call in evt.persistentCalls)
                {
                    // The target goes through WriteValue too, so a call aimed inside the subtree
                    // is redirected to the copy.
                    calls.Add(new EventNode.Call(WriteValue(call.Target, typeof(EngineObject), templates), call.Method, call.Argument, call.HasArgument));
                }

                return new EventNode(calls);
            }

            case AnimationCurve curve:
                return new BoxedNode(curve.Clone());
            // Strings cannot change, so sharing one is harmless. Without this case a string would
            // fall through to the record code at the end.
            case string:
                return new BoxedNode(value);
        }

        Type type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || (type.IsValueType && IsPlainValue(type))) return new BoxedNode(value);
        if (value is Array array)
        {
            Type element = type.GetElementType()!;
            // A shallow array clone is enough here because the elements hold nothing that could
            // stay shared. Other element types are written one by one below.
            if (element.IsPrimitive || element.IsEnum || element == typeof(string) || element.IsValueType && IsPlainValue(element))
                return new BoxedNode(array.Clone());
            var items = new List<DataNode>(array.Length);
            foreach (object? item in array) items.Add(WriteValue(item, element, templates));
            return new ArrayNode(items, element);
        }

        if (value is IList list && type.IsGenericType)
        {
            Type element = type.GetGenericArguments()[0];
            var items = new List<DataNode>(list.Count);
            foreach (object? item in list) items.Add(WriteValue(item, element, templates));
            return new ArrayNode(items, element);
        }

        if (value is IDictionary dict)
        {
            var entries = new List<KeyValuePair<string, DataNode>>(dict.Count);
            Type valueType = type.IsGenericType ? type.GetGenericArguments()[1] : typeof(object);
            // Keys must be strings, as a MapNode has only string keys; another key type makes the
            // cast throw.
            foreach (DictionaryEntry e in dict) entries.Add(new KeyValuePair<string, DataNode>((string)e.Key, WriteValue(e.Value, valueType, templates)));
            return new MapNode(entries, SourceLocation.None);
        }

        // A plain record: copy its data members into a fresh instance.
        return new RecordNode(type, FieldTable.OrderedFor(type).Select(m => (m, WriteValue(m.Get(value), m.Type, templates))).ToList());
    }

    /// <summary>Value types with no references inside (vectors, colours, keyframes): a boxed copy is a full copy.</summary>
    private static bool IsPlainValue(Type type)
    {
        // Looks at instance fields only, private ones included. A struct of three floats passes;
        // one with a string field fails and is written as a record. Static fields must stay out,
        // since a struct with a static field of its own type would recurse without end.
        foreach (System.Reflection.FieldInfo f in type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
        {
            Type ft = f.FieldType;
            if (!(ft.IsPrimitive || ft.IsEnum || ft.IsValueType && IsPlainValue(ft))) return false;
        }

        return true;
    }

    /// <summary>
    /// Compares by reference because an object can hold several components of one type. The
    /// position is counted in the live list, including entry 0, which WriteComponents passes over.
    /// </summary>
    private static int IndexOf(Component component)
    {
        IReadOnlyList<Component> list = component.gameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], component)) return i;
        }

        return -1;
    }
}
