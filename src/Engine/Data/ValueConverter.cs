/*
 * Turns data nodes into values of a requested field type, with Convert as the entry that picks a
 * converter by node kind first and by type second. Failures are reported through ctx.Problem and
 * give null, but null can also be a proper result, so callers that must tell them apart need the
 * problem count. Scalars and plain structs keep their last good result on the node itself, which
 * saves work when the same node is converted again to the same type. ConvertEvent comes back into
 * Convert for a listener's argument. Numbers pass through TryNumber, which keeps them finite and
 * in range unless infinity is allowed.
 */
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
    /// <summary>
    /// Parsing and message numbers use the invariant culture, so "1.5" reads the same whatever the
    /// machine's regional settings.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static object? Convert(DataNode node, Type type, ConvertContext ctx, string path)
    {
        // These node kinds carry a value or a description of one rather than text to parse, so
        // they are settled before the type is looked at. Boxed values and direct references are
        // returned without a check against the type.
        switch (node)
        {
            case BoxedNode boxed:
                return boxed.Value;
            case DirectRefNode direct:
                return direct.Target;
            case TemplateRefNode templateRef:
                // References to templates and events need built objects, so validation gives null
                // for them and reports nothing.
                return ctx.Validating ? null : ResolveBuilt(templateRef, type, ctx, path);
            case EventNode eventNode:
                return ctx.Validating ? null : BuildEventFromClone(eventNode, type, ctx);
            case ArrayNode arrayNode:
                return BuildCollectionFromClone(arrayNode, type, ctx, path);
            case RecordNode recordNode:
                return BuildRecordFromClone(recordNode, ctx, path);
        }

        // Unwrapped before the caches and type tests, which compare exact types: for int? a null
        // node gives null, and "5" goes on as a plain int.
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (node is ScalarNode { IsNull: true }) return null;
            type = underlying;
        }

        if (node is ScalarNode scalar && IsImmutable(type))
        {
            // The node remembers one type at a time, so reading it as int and then as float
            // converts twice and keeps the float.
            if (scalar.CachedType == type) return scalar.CachedValue;
            object? value = ConvertScalarValue(scalar, type, ctx, path, out bool ok);
            // A failure is not kept, so the next conversion of the node reports it again with its
            // own path.
            if (ok)
            {
                scalar.CachedType = type;
                scalar.CachedValue = value;
            }

            return value;
        }

        if (IsPlainStruct(type))
        {
            if (node.ConvertedType == type) return node.ConvertedValue;
            // The struct converters have no success flag, so an unchanged problem count is what
            // shows that the value is good and may be kept.
            int problems = ctx.ProblemCount;
            object? plain = ConvertPlainStruct(node, type, ctx, path);
            if (ctx.ProblemCount == problems)
            {
                node.ConvertedType = type;
                node.ConvertedValue = plain;
            }

            return plain;
        }

        // An interface counts as a reference only when the node is a scalar. From here on Convert
        // keeps no result on the node.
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
        // Placed after the cases above so that their converters see a null node themselves;
        // ConvertEvent, for one, makes an empty event of it. For the types left, null is fine for
        // a class and a problem for a struct.
        if (node is ScalarNode s2 && s2.IsNull)
        {
            if (type.IsValueType)
            {
                ctx.Problem(node, path, $"null is not a {type.Name}");
                return null;
            }

            return null;
        }

        // A mapping given for a simple type must not be read as a record: for int it falls through
        // to "expected an integer, not a mapping".
        if (node is MapNode map && !IsImmutable(type)) return ConvertRecord(map, type, ctx, path);
        ctx.Problem(node, path, node is ScalarNode ? $"cannot read '{Describe(node)}' as {FriendlyName(type)}" : $"expected {KindOf(type)}, not {Describe(node)}");
        return null;
    }

    /// <summary>Reports <paramref name="message"/> at <paramref name="node"/> and gives no value.</summary>
    private static object? Refuse(ConvertContext ctx, DataNode node, string path, string message)
    {
        ctx.Problem(node, path, message);
        return null;
    }

    /// <summary>Structs of plain values: what is read from a node is the same every time.</summary>
    private static bool IsPlainStruct(Type type) =>
        type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) ||
        type == typeof(Color) || type == typeof(Keyframe) || type == typeof(LayerMask);

    /// <summary>
    /// Must cover the same types as IsPlainStruct. The last line takes whatever is left as a
    /// LayerMask, so a type added there needs its own branch here.
    /// </summary>
    private static object? ConvertPlainStruct(DataNode node, Type type, ConvertContext ctx, string path)
    {
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4)) return ConvertVector(node, type, ctx, path);
        if (type == typeof(Quaternion)) return ConvertQuaternion(node, ctx, path);
        if (type == typeof(Color)) return ConvertColor(node, ctx, path);
        if (type == typeof(Keyframe)) return ConvertKeyframe(node, ctx, path);
        return ConvertLayerMask(node, ctx, path);
    }

    /// <summary>
    /// Decides which types Convert reads from a scalar and caches. Their values cannot change, so
    /// one boxed result can be handed out repeatedly.
    /// </summary>
    private static bool IsImmutable(Type type) =>
        type.IsPrimitive || type == typeof(string) || type.IsEnum || type == typeof(decimal);

    /// <summary>
    /// Success is told by ok and not by the result, since null is a good value for a string. A
    /// branch that cannot read the text falls through to the shared refusal at the end, unless it
    /// has a better message of its own.
    /// </summary>
    private static object? ConvertScalarValue(ScalarNode s, Type type, ConvertContext ctx, string path, out bool ok)
    {
        ok = true;
        string text = s.Text;
        if (type == typeof(string)) return s.IsNull ? null : text;
        if (type == typeof(bool))
        {
            // Ignores case and surrounding blanks, so "True" is accepted, but "yes" and "1" are
            // refused.
            if (bool.TryParse(text, out bool b)) return b;
        }
        else if (type == typeof(float) || type == typeof(double))
        {
            // The cast to object keeps the float a float: without it both arms would become
            // double, and a boxed double would be returned for a float type.
            if (TryNumber(s, allowInfinity: true, out double d, out string? why)) return type == typeof(float) ? (object)(float)d : d;
            // A reason means the text is a number that is not allowed. Text such as "abc" comes
            // back without one and gets the shared message below.
            if (why is not null)
            {
                ok = false;
                ctx.Problem(s, path, why);
                return null;
            }
        }
        else if (type == typeof(int))
        {
            // The integer branches refuse fractions, exponents and overflow: "1.0", "1e3" and
            // "3000000000" all fail for int. MAX_MAGNITUDE does not apply to them, so 20000000 is
            // fine as an int but not as a float.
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
            // TryParse also takes numbers and comma lists, so its success is not enough. The
            // result must be a defined value, or the enum must be a flags enum, where a
            // combination may have no name.
            if (Enum.TryParse(type, text, false, out object? e) && (Enum.IsDefined(type, e!) || type.IsDefined(typeof(FlagsAttribute))))
            {
                // Integer text must match a defined value even for flags. With A = 1 and B = 2,
                // "A, B" gives 3 and passes, while "3" is refused unless 3 is defined.
                if (!int.TryParse(text, out _) || Enum.IsDefined(type, e!)) return e;
            }

            ok = false;
            ctx.Problem(s, path, $"'{text}' is not a value of {type.Name} (expected one of: {string.Join(", ", Enum.GetNames(type))})");
            return null;
        }

        ok = false;
        ctx.Problem(s, path, $"'{Shown(text)}' is not a valid {FriendlyName(type)}");
        return null;
    }

    /// <summary>
    /// KindOf matches these exact words to add an article, so a word changed here must be changed
    /// there too, or messages lose the article.
    /// </summary>
    private static string FriendlyName(Type t) =>
        t == typeof(float) || t == typeof(double) ? "number" :
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) ? "integer" :
        t == typeof(bool) ? "bool (true or false)" : t == typeof(string) ? "text" : t.Name;

    /// <summary>What a value of <paramref name="t"/> is called in a message ("a number", "an integer").</summary>
    private static string KindOf(Type t) => FriendlyName(t) switch
    {
        "number" => "a number",
        "integer" => "an integer",
        "bool (true or false)" => "true or false",
        string name => name,
    };

    /// <summary>
    /// Lists and mappings are named rather than printed, and scalar text goes through Shown, which
    /// keeps messages short.
    /// </summary>
    private static string Describe(DataNode node) => node switch
    {
        ScalarNode s => Shown(s.Text),
        ListNode => "a list",
        MapNode => "a mapping",
        _ => node.GetType().Name,
    };

    /// <summary>Text as a message can show it: control characters and halves of a character pair written as \uXXXX.</summary>
    private static string Shown(string text)
    {
        // Counted in characters of output. The loop tests it before each step, so the last step
        // may pass it: an escape added at length 79 ends at 85, which the 8 spare places in the
        // builder cover.
        const int MAX = 80;
        bool plain = text.Length <= MAX;
        foreach (char c in text)
        {
            // Even a whole surrogate pair leaves the quick path; the loop below then copies pairs
            // unchanged and escapes lone halves.
            if (char.IsControl(c) || char.IsSurrogate(c)) plain = false;
        }

        if (plain) return text;
        var b = new System.Text.StringBuilder(Math.Min(text.Length, MAX) + 8);
        int i = 0;
        for (; i < text.Length && b.Length < MAX; i++)
        {
            char c = text[i];
            // The inner ++i takes the second half of the pair and the loop's own step moves past
            // it, so a pair is not cut in two at the limit.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) b.Append(c).Append(text[++i]);
            else if (char.IsControl(c) || char.IsSurrogate(c)) b.Append(Inv, $"\\u{(int)c:X4}");
            else b.Append(c);
        }

        // Text is left over only when the limit stopped the loop, so the ellipsis marks a real
        // cut.
        if (i < text.Length) b.Append('…');
        return b.ToString();
    }

    /// <summary>
    /// Matches exact spellings, case included. It is asked before double.TryParse, whose infinite
    /// results are refused as out of range.
    /// </summary>
    private static bool IsInfinity(string text) => text is ".inf" or "inf" or "Infinity" or "+inf" or "+.inf" or "-.inf" or "-inf" or "-Infinity";

    /// <summary>The largest magnitude a number in data may have: the physics works in metres and kilograms, and larger values overflow it.</summary>
    public const float MAX_MAGNITUDE = 1e7f;

    /// <summary>
    /// Reads a number of the data: finite and within ±<see cref="MAX_MAGNITUDE"/>; "inf" (or ".inf", "Infinity", with a
    /// sign) where <paramref name="allowInfinity"/> (a break force that never breaks, a stepped curve). False with a
    /// reason when the text is a number that is not allowed, false without one when it is no number at all.
    /// </summary>
    private static bool TryNumber(ScalarNode s, bool allowInfinity, out float value, out string? why)
    {
        bool ok = TryNumber(s, allowInfinity, out double d, out why);
        // Narrowing cannot overflow for an accepted number, which is infinite or within the limit.
        // After a false result the value has no meaning.
        value = (float)d;
        return ok;
    }

    private static bool TryNumber(ScalarNode s, bool allowInfinity, out double value, out string? why)
    {
        string text = s.Text;
        why = null;
        if (IsInfinity(text))
        {
            // Only a leading '-' makes it negative; ".inf" and "+inf" are both positive.
            value = text[0] == '-' ? double.NegativeInfinity : double.PositiveInfinity;
            if (allowInfinity) return true;
            why = $"'{text}' is not allowed here (a finite number is needed)";
            return false;
        }

        if (!double.TryParse(text, NumberStyles.Float, Inv, out double d))
        {
            // Leaving why null tells the caller that the text is no number at all, so that it can
            // word the problem itself.
            value = 0;
            return false;
        }

        value = d;
        // "NaN" parses successfully, and is caught here so that it gets its own reason instead of
        // the range message.
        if (double.IsNaN(d))
        {
            why = $"'{text}' is not a number";
            return false;
        }

        // The limit itself is allowed: 10000000 passes and 10000001 fails. Text such as "1e999"
        // parses to infinity and is refused here too.
        if (!double.IsFinite(d) || Math.Abs(d) > MAX_MAGNITUDE)
        {
            why = string.Create(Inv, $"'{text}' is out of range (numbers in data lie within ±{MAX_MAGNITUDE:0})");
            return false;
        }

        return true;
    }

    /// <summary>
    /// Reads a list of min to max finite numbers, both ends included; callers can tell how many
    /// came from the array's length. On false the array is empty or only partly filled and must not
    /// be used.
    /// </summary>
    private static bool TryFloats(DataNode node, int min, int max, ConvertContext ctx, string path, string what, out float[] values)
    {
        values = Array.Empty<float>();
        if (node is ListNode list && list.Items.Count >= min && list.Items.Count <= max)
        {
            values = new float[list.Items.Count];
            for (int i = 0; i < values.Length; i++)
            {
                // Reset for each item, because TryNumber is skipped when the item is not a scalar
                // and the message below still reads it.
                string? why = null;
                if (list.Items[i] is ScalarNode s && TryNumber(s, allowInfinity: false, out float f, out why)) values[i] = f;
                else
                {
                    // Reported at the item and not the list, so the problem points at the bad
                    // entry. The first one ends the reading.
                    ctx.Problem(list.Items[i], path, why is null ? $"'{Describe(list.Items[i])}' is not a number ({what})" : $"{why} ({what})");
                    return false;
                }
            }

            return true;
        }

        ctx.Problem(node, path, $"expected {what}");
        return false;
    }
}
