using System.Reflection;
using System.Globalization;
using System.Numerics;

namespace GumLab.Engine.Data;

/// <summary>
/// Converts data values to field types: numbers, bools, strings, enums by name, vectors, colours, curves,
/// lists, plain records, references to objects and components by path, assets by "@resource/path", and
/// bindable-event listener lists.
/// </summary>
internal static partial class ValueConverter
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
}
