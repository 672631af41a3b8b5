/*
 * Rebuilds arrays, lists, records and events from the typed nodes that SceneDataWriter produces.
 * Nested values go back through Convert, so each method handles a single level.
 */
using System.Collections;

namespace GumLab.Engine.Data;

/// <summary>Values written from a live object when it is cloned (already typed, so only rebuilt).</summary>
internal static partial class ValueConverter
{
    /// <summary>
    /// The writer uses ArrayNode for arrays and lists alike, so the requested type decides which
    /// one is built.
    /// </summary>
    private static object? BuildCollectionFromClone(ArrayNode node, Type type, ConvertContext ctx, string path)
    {
        if (type.IsArray)
        {
            Array array = Array.CreateInstance(node.ElementType, node.Items.Count);
            for (int i = 0; i < node.Items.Count; i++) array.SetValue(Convert(node.Items[i], node.ElementType, ctx, path), i);
            return array;
        }

        var list = (IList)Activator.CreateInstance(type)!;
        foreach (DataNode item in node.Items) list.Add(Convert(item, node.ElementType, ctx, path));
        return list;
    }

    private static object? BuildRecordFromClone(RecordNode node, ConvertContext ctx, string path)
    {
        object instance = Activator.CreateInstance(node.Type, nonPublic: true)!;
        // TrySet skips a null meant for a non-nullable value type, so such a member keeps what the
        // constructor gave it.
        foreach ((MemberBinding member, DataNode value) in node.Members) TrySet(member, instance, Convert(value, member.Type, ctx, path), value, ctx, path);
        return instance;
    }

    private static object? BuildEventFromClone(EventNode node, Type type, ConvertContext ctx)
    {
        var evt = (BindableEventBase)Activator.CreateInstance(type)!;
        foreach (EventNode.Call call in node.Calls)
        {
            // A template reference resolves to the object built for the copy, a direct one keeps
            // its original target. Calls left without an engine object are dropped below.
            object? target = call.Target switch
            {
                TemplateRefNode r => ResolveBuilt(r, typeof(EngineObject), ctx, "event"),
                DirectRefNode d => d.Target,
                _ => null,
            };
            if (target is EngineObject eo) evt.AddPersistent(new PersistentCall(eo, call.Method, call.Argument, call.HasArgument));
        }

        return evt;
    }
}
