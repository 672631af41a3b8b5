/*
 * Turns a data list of listener mappings into a bindable event whose persistent calls point at
 * built objects. ConvertEvent takes the listeners in order and checks the keys, the target object,
 * the component, the method and the optional argument, using FindMethod to pick an overload that
 * fits the event's argument types. A listener that fails one of the lookups is reported and
 * skipped, so a single pass can report problems in several listeners. While validating, the same
 * checks run but no call is added, because binding a call needs the built objects.
 */
using System.Reflection;

namespace GumLab.Engine.Data;

/// <summary>Bindable events: the persistent listener lists.</summary>
internal static partial class ValueConverter
{
    /// <summary>
    /// A null scalar gives an event without listeners, whereas another node that is not a list is
    /// reported and gives null.
    /// </summary>
    private static object? ConvertEvent(DataNode node, Type type, ConvertContext ctx, string path)
    {
        var evt = (BindableEventBase)Activator.CreateInstance(type)!;
        if (node is ScalarNode { IsNull: true }) return evt;
        if (node is not ListNode list)
        {
            ctx.Problem(node, path, "an event is a list of listeners { target, component, method }");
            return null;
        }

        for (int i = 0; i < list.Items.Count; i++)
        {
            string itemPath = list.ChildPath(path, i, list.Items.Count);
            if (list.Items[i] is not MapNode map)
            {
                ctx.Problem(list.Items[i], itemPath, "a listener is a mapping { target, component, method }");
                continue;
            }

            foreach (KeyValuePair<string, DataNode> e in map.Entries)
            {
                // An unknown key is reported but does not drop the listener; the checks below
                // still run on it.
                if (e.Key is not ("target" or "component" or "method" or "argument"))
                    ctx.Problem(e.Value, itemPath, $"unknown listener key '{e.Key}'");
            }

            string targetPath = map.GetText("target") ?? ".";
            string? componentName = map.GetText("component");
            string? methodName = map.GetText("method");
            if (componentName is null || methodName is null)
            {
                ctx.Problem(map, itemPath, "a listener needs 'component' and 'method'");
                continue;
            }

            if (ctx.Owner is null)
            {
                ctx.Problem(map, itemPath, "listeners need an object tree");
                continue;
            }

            ObjectTemplate? target = TemplatePaths.Resolve(ctx.Owner, targetPath);
            if (target is null)
            {
                ctx.Problem(map, itemPath, $"dangling listener target '{targetPath}' from {ctx.Owner.PathName}");
                continue;
            }

            Type targetType;
            int index;
            if (componentName == "GameObject")
            {
                targetType = typeof(GameObject);
                index = -1;
            }
            else
            {
                // Asking for EngineObject leaves the choice to the name alone. The result counts
                // the Transform as 0, so index 2 means target.Components[1].
                index = FindComponentIndex(target, typeof(EngineObject), componentName, map, ctx, itemPath);
                if (index == int.MinValue) continue;
                targetType = index == 0 ? typeof(Transform) : target.Components[index - 1].Type;
            }

            DataNode? argumentNode = map.Get("argument");
            MethodInfo? method = FindMethod(targetType, methodName, evt.ArgumentTypes, argumentNode is not null, out string? problem);
            if (method is null)
            {
                ctx.Problem(map.Get("method")!, itemPath, problem ?? $"{targetType.Name} has no method '{methodName}'");
                continue;
            }

            object? argument = null;
            if (argumentNode is not null)
            {
                // Converted before the validating exit below, so that a bad argument is also
                // reported during validation. Taking parameter 0 relies on CheckMethod having
                // accepted the method with an argument.
                argument = Convert(argumentNode, method.GetParameters()[0].ParameterType, ctx, itemPath + ".argument");
            }

            if (ctx.Validating) continue;
            var targetObject = (EngineObject)ResolveBuilt(new TemplateRefNode(target, index), targetType, ctx, itemPath)!;
            evt.AddPersistent(new PersistentCall(targetObject, method, argument, argumentNode is not null));
        }

        return evt;
    }

    private static MethodInfo? FindMethod(Type type, string name, Type[] argumentTypes, bool hasArgument, out string? problem)
    {
        problem = null;
        MethodInfo? candidate = null;
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            // Reflection does not return a base type's private methods when asked on a derived
            // type, so each level is searched by itself, most derived first. The first overload
            // that CheckMethod accepts wins.
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                string? why = BindableEventBase.CheckMethod(m, argumentTypes, hasArgument);
                if (why is null) return m;
                candidate ??= m;
                // Holds the reason of the last overload refused. It stays null when no method has
                // the name, and the caller then words its own message.
                problem = why;
            }
        }

        return null;
    }
}
