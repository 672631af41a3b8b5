using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace GumLab.Engine.Data;

/// <summary>
/// Converts data values to field types: numbers, bools, strings, enums by name, vectors, colours, curves,
/// lists, plain records, references to objects and components by path, assets by "@resource/path", and
/// bindable-event listener lists.
/// </summary>
internal static class ValueConverter
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static object? Convert(DataNode node, Type type, ConvertContext ctx, string path)
    {
        switch (node)
        {
            case BoxedNode boxed:
                return boxed.Value;
            case DirectRefNode direct:
                return direct.Target;
            case SpecRefNode specRef:
                return ctx.Validating ? null : ResolveBuilt(specRef, type, ctx, path);
            case EventNode eventNode:
                return ctx.Validating ? null : BuildEventFromClone(eventNode, type, ctx);
            case ArrayNode arrayNode:
                return BuildCollectionFromClone(arrayNode, type, ctx, path);
            case RecordNode recordNode:
                return BuildRecordFromClone(recordNode, ctx, path);
        }

        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (node is ScalarNode { IsNull: true }) return null;
            type = underlying;
        }

        if (node is ScalarNode scalar && IsImmutable(type))
        {
            if (scalar.CachedType == type) return scalar.CachedValue;
            object? value = ConvertScalarValue(scalar, type, ctx, path, out bool ok);
            if (ok)
            {
                scalar.CachedType = type;
                scalar.CachedValue = value;
            }

            return value;
        }

        if (typeof(EngineObject).IsAssignableFrom(type) || type.IsInterface && node is ScalarNode)
            return ConvertReference(node, type, ctx, path);
        if (typeof(BindableEventBase).IsAssignableFrom(type)) return ConvertEvent(node, type, ctx, path);
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4)) return ConvertVector(node, type, ctx, path);
        if (type == typeof(Quaternion)) return ConvertQuaternion(node, ctx, path);
        if (type == typeof(Color)) return ConvertColor(node, ctx, path);
        if (type == typeof(AnimationCurve)) return ConvertCurve(node, ctx, path);
        if (type == typeof(Keyframe)) return ConvertKeyframe(node, ctx, path);
        if (type == typeof(LayerMask)) return ConvertLayerMask(node, ctx, path);
        if (type.IsArray) return ConvertArray(node, type.GetElementType()!, ctx, path);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ConvertList(node, type, ctx, path);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
            return ConvertDictionary(node, type, ctx, path);
        if (node is ScalarNode s2 && s2.IsNull)
        {
            if (type.IsValueType)
            {
                ctx.Problem(node, path, $"null is not a {type.Name}");
                return null;
            }

            return null;
        }

        if (node is MapNode map) return ConvertRecord(map, type, ctx, path);
        ctx.Problem(node, path, $"cannot read '{Describe(node)}' as {type.Name}");
        return null;
    }

    private static bool IsImmutable(Type type) =>
        type.IsPrimitive || type == typeof(string) || type.IsEnum || type == typeof(decimal);

    private static object? ConvertScalarValue(ScalarNode s, Type type, ConvertContext ctx, string path, out bool ok)
    {
        ok = true;
        string text = s.Text;
        if (type == typeof(string)) return s.IsNull ? null : text;
        if (type == typeof(bool))
        {
            if (bool.TryParse(text, out bool b)) return b;
        }
        else if (type == typeof(float))
        {
            if (float.TryParse(text, NumberStyles.Float, Inv, out float f)) return f;
            if (text is ".inf" or "inf" or "Infinity") return float.PositiveInfinity;
            if (text is "-.inf" or "-inf" or "-Infinity") return float.NegativeInfinity;
        }
        else if (type == typeof(double))
        {
            if (double.TryParse(text, NumberStyles.Float, Inv, out double d)) return d;
        }
        else if (type == typeof(int))
        {
            if (int.TryParse(text, NumberStyles.Integer, Inv, out int i)) return i;
        }
        else if (type == typeof(long))
        {
            if (long.TryParse(text, NumberStyles.Integer, Inv, out long l)) return l;
        }
        else if (type == typeof(uint))
        {
            if (uint.TryParse(text, NumberStyles.Integer, Inv, out uint u)) return u;
        }
        else if (type == typeof(short))
        {
            if (short.TryParse(text, NumberStyles.Integer, Inv, out short sh)) return sh;
        }
        else if (type == typeof(byte))
        {
            if (byte.TryParse(text, NumberStyles.Integer, Inv, out byte by)) return by;
        }
        else if (type.IsEnum)
        {
            if (Enum.TryParse(type, text, false, out object? e) && (Enum.IsDefined(type, e!) || type.IsDefined(typeof(FlagsAttribute))))
            {
                if (!int.TryParse(text, out _) || Enum.IsDefined(type, e!)) return e;
            }

            ok = false;
            ctx.Problem(s, path, $"'{text}' is not a value of {type.Name} (expected one of: {string.Join(", ", Enum.GetNames(type))})");
            return null;
        }

        ok = false;
        ctx.Problem(s, path, $"'{text}' is not a valid {FriendlyName(type)}");
        return null;
    }

    private static string FriendlyName(Type t) =>
        t == typeof(float) || t == typeof(double) ? "number" :
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) ? "integer" :
        t == typeof(bool) ? "bool (true or false)" : t.Name;

    private static string Describe(DataNode node) => node switch
    {
        ScalarNode s => s.Text,
        ListNode => "a list",
        MapNode => "a mapping",
        _ => node.GetType().Name,
    };

    private static bool TryFloats(DataNode node, int min, int max, ConvertContext ctx, string path, string what, out float[] values)
    {
        values = Array.Empty<float>();
        if (node is ListNode list && list.Items.Count >= min && list.Items.Count <= max)
        {
            values = new float[list.Items.Count];
            for (int i = 0; i < values.Length; i++)
            {
                if (list.Items[i] is ScalarNode s && float.TryParse(s.Text, NumberStyles.Float, Inv, out float f)) values[i] = f;
                else
                {
                    ctx.Problem(list.Items[i], path, $"'{Describe(list.Items[i])}' is not a number ({what})");
                    return false;
                }
            }

            return true;
        }

        ctx.Problem(node, path, $"expected {what}");
        return false;
    }

    private static object? ConvertVector(DataNode node, Type type, ConvertContext ctx, string path)
    {
        int n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
        if (node is MapNode map)
        {
            float[] v = new float[4];
            string[] keys = ["x", "y", "z", "w"];
            foreach (KeyValuePair<string, DataNode> e in map.Entries)
            {
                int k = Array.IndexOf(keys, e.Key);
                if (k < 0 || k >= n)
                {
                    ctx.Problem(e.Value, path, $"unknown vector key '{e.Key}'");
                    return null;
                }

                if (e.Value is ScalarNode s && float.TryParse(s.Text, NumberStyles.Float, Inv, out float f)) v[k] = f;
                else
                {
                    ctx.Problem(e.Value, path, $"'{Describe(e.Value)}' is not a number");
                    return null;
                }
            }

            return Make(v);
        }

        if (!TryFloats(node, n, n, ctx, path, $"a list of {n} numbers", out float[] values)) return null;
        return Make(values);

        object Make(float[] v) => n switch
        {
            2 => new Vector2(v[0], v[1]),
            3 => new Vector3(v[0], v[1], v[2]),
            _ => new Vector4(v[0], v[1], v[2], v[3]),
        };
    }

    private static object? ConvertQuaternion(DataNode node, ConvertContext ctx, string path)
    {
        if (!TryFloats(node, 3, 4, ctx, path, "Euler angles [x, y, z] in degrees or a quaternion [x, y, z, w]", out float[] v)) return null;
        return v.Length == 3 ? Quaternion.Euler(v[0], v[1], v[2]) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
    }

    private static object? ConvertColor(DataNode node, ConvertContext ctx, string path)
    {
        if (node is ScalarNode s && s.Text.StartsWith('#'))
        {
            string hex = s.Text[1..];
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, Inv, out uint rgba))
            {
                if (hex.Length == 6) rgba = (rgba << 8) | 0xFF;
                return new Color(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
            }

            ctx.Problem(node, path, $"'{s.Text}' is not a colour (#RRGGBB or #RRGGBBAA)");
            return null;
        }

        if (!TryFloats(node, 3, 4, ctx, path, "a colour [r, g, b] or [r, g, b, a] or \"#RRGGBB\"", out float[] v)) return null;
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    private static object? ConvertKeyframe(DataNode node, ConvertContext ctx, string path)
    {
        if (node is MapNode map)
        {
            float Get(string key)
            {
                DataNode? n = map.Get(key);
                if (n is null) return 0f;
                if (n is ScalarNode s && float.TryParse(s.Text, NumberStyles.Float, Inv, out float f)) return f;
                if (n is ScalarNode inf && inf.Text is "inf" or ".inf" or "Infinity") return float.PositiveInfinity;
                ctx.Problem(n, path, $"keyframe {key} must be a number");
                return 0f;
            }

            return new Keyframe(Get("time"), Get("value"), Get("inTangent"), Get("outTangent"));
        }

        if (!TryFloats(node, 2, 4, ctx, path, "a key [time, value] or [time, value, inTangent, outTangent]", out float[] v)) return null;
        return new Keyframe(v[0], v[1], v.Length > 2 ? v[2] : 0f, v.Length > 3 ? v[3] : (v.Length > 2 ? v[2] : 0f));
    }

    private static object? ConvertCurve(DataNode node, ConvertContext ctx, string path)
    {
        if (node is MapNode map)
        {
            DataNode? keysNode = map.Get("keys");
            if (keysNode is null)
            {
                ctx.Problem(node, path, "a curve mapping needs 'keys'");
                return null;
            }

            node = keysNode;
        }

        if (node is not ListNode list)
        {
            ctx.Problem(node, path, "a curve is a list of keys [time, value, inTangent, outTangent]");
            return null;
        }

        var keys = new Keyframe[list.Items.Count];
        for (int i = 0; i < keys.Length; i++)
        {
            if (ConvertKeyframe(list.Items[i], ctx, $"{path}[{i}]") is Keyframe k) keys[i] = k;
            else return null;
        }

        return new AnimationCurve(keys);
    }

    private static object? ConvertLayerMask(DataNode node, ConvertContext ctx, string path)
    {
        if (node is ScalarNode s)
        {
            if (int.TryParse(s.Text, NumberStyles.Integer, Inv, out int mask)) return new LayerMask(mask);
            if (s.Text is "Everything") return LayerMask.Everything;
            if (s.Text is "Nothing") return LayerMask.Nothing;
        }

        if (node is ListNode list)
        {
            int mask = 0;
            foreach (DataNode item in list.Items)
            {
                int layer = item is ScalarNode n ? Layers.NameToLayer(n.Text) : -1;
                if (layer < 0)
                {
                    ctx.Problem(item, path, $"unknown layer name '{Describe(item)}'");
                    return null;
                }

                mask |= 1 << layer;
            }

            return new LayerMask(mask);
        }

        ctx.Problem(node, path, "a layer mask is an integer, Everything, Nothing or a list of layer names");
        return null;
    }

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
            object? v = Convert(list.Items[i], element, ctx, $"{path}[{i}]");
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
            object? v = Convert(items.Items[i], element, ctx, $"{path}[{i}]");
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

        foreach (KeyValuePair<string, DataNode> e in map.Entries) dict[e.Key] = Convert(e.Value, valueType, ctx, $"{path}.{e.Key}");
        return dict;
    }

    /// <summary>A plain record: a mapping of its fields; for interface or abstract fields a 'type' key picks the class.</summary>
    private static object? ConvertRecord(MapNode map, Type type, ConvertContext ctx, string path)
    {
        Type concrete = type;
        string? typeName = map.GetText("type");
        if (type.IsInterface || type.IsAbstract || typeName is not null && !FieldTable.For(type).ContainsKey("type"))
        {
            if (typeName is null)
            {
                ctx.Problem(map, path, $"{type.Name} is abstract: give the class with a 'type' key");
                return null;
            }

            Type? found = TypeRegistry.Find(typeName, type, out string? problem);
            if (found is null || found.IsAbstract || typeof(EngineObject).IsAssignableFrom(found))
            {
                ctx.Problem(map.Get("type")!, path, problem ?? $"unknown type '{typeName}' for {type.Name}");
                return null;
            }

            concrete = found;
            typeName = "type";
        }
        else
        {
            typeName = null;
        }

        object instance;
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
        foreach (KeyValuePair<string, DataNode> e in map.Entries)
        {
            if (typeName is not null && e.Key == typeName) continue;
            if (!table.TryGetValue(e.Key, out MemberBinding? member))
            {
                ctx.Problem(e.Value, path, $"unknown field '{e.Key}' of {concrete.Name}");
                continue;
            }

            object? value = Convert(e.Value, member.Type, ctx, $"{path}.{e.Key}");
            if (!ctx.Validating || value is not null) TrySet(member, instance, value, e.Value, ctx, path);
        }

        return instance;
    }

    internal static void TrySet(MemberBinding member, object target, object? value, DataNode node, ConvertContext ctx, string path)
    {
        if (value is null && member.Type.IsValueType && Nullable.GetUnderlyingType(member.Type) is null) return;
        try
        {
            member.Set(target, value);
        }
        catch (Exception e) when (e is ArgumentException or TargetInvocationException)
        {
            ctx.Problem(node, path, $"cannot set {member.Name}: {(e.InnerException ?? e).Message}");
        }
    }

    // ---- references ----

    private static object? ConvertReference(DataNode node, Type type, ConvertContext ctx, string path)
    {
        if (node is not ScalarNode s)
        {
            ctx.Problem(node, path, $"a reference to {type.Name} is a path (\"Child:Component\") or an asset (\"@resource/path\")");
            return null;
        }

        if (s.IsNull || s.Text.Length == 0) return null;
        if (s.Text.StartsWith('@'))
        {
            string resource = s.Text[1..];
            if (typeof(Component).IsAssignableFrom(type) || type.IsInterface)
            {
                // A component of a prefab asset: the asset's root component.
                if (ctx.Validating)
                {
                    if (!Resources.Exists(resource, typeof(GameObject))) ctx.Problem(node, path, $"asset '{resource}' not found");
                    return null;
                }

                GameObject? prefab = Resources.Load<GameObject>(resource);
                object? c = prefab?.GetComponent(type);
                if (c is null) ctx.Problem(node, path, $"asset '{resource}' has no {type.Name} on its root");
                return c;
            }

            if (ctx.Validating)
            {
                if (!Resources.Exists(resource, type)) ctx.Problem(node, path, $"asset '{resource}' ({type.Name}) not found");
                return null;
            }

            EngineObject? asset = Resources.Load(resource, type);
            if (asset is null) ctx.Problem(node, path, $"asset '{resource}' ({type.Name}) not found or failed to load");
            return asset;
        }

        if (ctx.Owner is null)
        {
            ctx.Problem(node, path, $"'{s.Text}': object references need an object tree; use \"@resource/path\" for assets");
            return null;
        }

        (string objectPath, string? componentName) = SpecPaths.Split(s.Text);
        ObjectSpec? target = SpecPaths.Resolve(ctx.Owner, objectPath);
        if (target is null)
        {
            ctx.Problem(node, path, $"dangling reference: no object at '{objectPath}' from {ctx.Owner.PathName}");
            return null;
        }

        int index = FindComponentIndex(target, type, componentName, node, ctx, path);
        if (index == int.MinValue) return null;
        if (ctx.Validating) return null;
        return ResolveBuilt(new SpecRefNode(target, index), type, ctx, path);
    }

    /// <summary>-1 for the object, 0 for its Transform, i + 1 for its component i; int.MinValue when missing.</summary>
    private static int FindComponentIndex(ObjectSpec target, Type type, string? componentName, DataNode node, ConvertContext ctx, string path)
    {
        if (componentName is null)
        {
            if (type == typeof(GameObject) || type == typeof(EngineObject)) return -1;
            if (type == typeof(Transform)) return 0;
            for (int i = 0; i < target.Components.Count; i++)
            {
                if (type.IsAssignableFrom(target.Components[i].Type)) return i + 1;
            }

            ctx.Problem(node, path, $"dangling reference: {target.PathName} has no component of type {type.Name}");
            return int.MinValue;
        }

        if (componentName == "Transform")
        {
            if (type.IsAssignableFrom(typeof(Transform))) return 0;
            ctx.Problem(node, path, $"a Transform is not a {type.Name}");
            return int.MinValue;
        }

        for (int i = 0; i < target.Components.Count; i++)
        {
            Type t = target.Components[i].Type;
            if (t.Name != componentName && t.FullName != componentName) continue;
            if (!type.IsAssignableFrom(t))
            {
                ctx.Problem(node, path, $"{componentName} is not a {type.Name}");
                return int.MinValue;
            }

            return i + 1;
        }

        ctx.Problem(node, path, $"dangling reference: {target.PathName} has no component '{componentName}'");
        return int.MinValue;
    }

    private static object? ResolveBuilt(SpecRefNode reference, Type type, ConvertContext ctx, string path)
    {
        if (ctx.Built is null || !ctx.Built.TryGetValue(reference.Target, out GameObject? go))
        {
            ctx.Problem(reference, path, "reference outside the built objects");
            return null;
        }

        if (reference.ComponentIndex < 0) return type == typeof(Transform) ? go.transform : go;
        object component = go.ComponentList[reference.ComponentIndex];
        return component;
    }

    // ---- events ----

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
            string itemPath = $"{path}[{i}]";
            if (list.Items[i] is not MapNode map)
            {
                ctx.Problem(list.Items[i], itemPath, "a listener is a mapping { target, component, method }");
                continue;
            }

            foreach (KeyValuePair<string, DataNode> e in map.Entries)
            {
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

            ObjectSpec? target = SpecPaths.Resolve(ctx.Owner, targetPath);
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
                argument = Convert(argumentNode, method.GetParameters()[0].ParameterType, ctx, itemPath + ".argument");
            }

            if (ctx.Validating) continue;
            var targetObject = (EngineObject)ResolveBuilt(new SpecRefNode(target, index), targetType, ctx, itemPath)!;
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
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                string? why = BindableEventBase.CheckMethod(m, argumentTypes, hasArgument);
                if (why is null) return m;
                candidate ??= m;
                problem = why;
            }
        }

        return null;
    }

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
        foreach ((MemberBinding member, DataNode value) in node.Members) TrySet(member, instance, Convert(value, member.Type, ctx, path), value, ctx, path);
        return instance;
    }

    private static object? BuildEventFromClone(EventNode node, Type type, ConvertContext ctx)
    {
        var evt = (BindableEventBase)Activator.CreateInstance(type)!;
        foreach (EventNode.Call call in node.Calls)
        {
            object? target = call.Target switch
            {
                SpecRefNode r => ResolveBuilt(r, typeof(EngineObject), ctx, "event"),
                DirectRefNode d => d.Target,
                _ => null,
            };
            if (target is EngineObject eo) evt.AddPersistent(new PersistentCall(eo, call.Method, call.Argument, call.HasArgument));
        }

        return evt;
    }
}

/// <summary>The persistent listeners of an event, written from a live object when cloning.</summary>
public sealed class EventNode : DataNode
{
    public EventNode(List<Call> calls)
        : base(SourceLocation.None) => Calls = calls;

    public List<Call> Calls { get; }

    public readonly record struct Call(DataNode Target, MethodInfo Method, object? Argument, bool HasArgument);
}
