/*
 * Converts scene data nodes into vectors, rotations, colours, keyframes, curves and layer masks.
 * Numeric lists go through TryFloats with the lengths a type allows, and the length can decide the
 * meaning. Several types also take a mapping or a string. Input that does not fit gives null,
 * except a bad field in a keyframe mapping, which is reported and read as 0.
 */
using System.Globalization;
using System.Numerics;

namespace GumLab.Engine.Data;

/// <summary>Vectors, rotations, colours, curves and layer masks.</summary>
internal static partial class ValueConverter
{
    private static object? ConvertVector(DataNode node, Type type, ConvertContext ctx, string path)
    {
        int n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
        if (node is MapNode map)
        {
            // Keys left out stay 0, so { x: 1, z: 2 } read as a Vector3 gives (1, 0, 2). The
            // buffer has four slots whatever the vector size.
            float[] v = new float[4];
            string[] keys = ["x", "y", "z", "w"];
            foreach (KeyValuePair<string, DataNode> e in map.Entries)
            {
                int k = Array.IndexOf(keys, e.Key);
                // The second test refuses a key that exists but is beyond this size, such as "z"
                // (index 2) for a Vector2.
                if (k < 0 || k >= n)
                {
                    ctx.Problem(e.Value, path, $"unknown vector key '{e.Key}'");
                    return null;
                }

                string? why = null;
                if (e.Value is ScalarNode s && TryNumber(s, allowInfinity: false, out float f, out why)) v[k] = f;
                else
                {
                    // The reason is null when the node is not a scalar, because TryNumber was not
                    // called; the general message then applies.
                    ctx.Problem(e.Value, path, why ?? $"'{Describe(e.Value)}' is not a number");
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
        // The count decides the meaning: [0, 90, 0] is a set of Euler angles, while four numbers
        // are quaternion components. Those are scaled to unit length, so [0, 0, 0, 2] becomes (0,
        // 0, 0, 1).
        return v.Length == 3 ? Quaternion.Euler(v[0], v[1], v[2]) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
    }

    private static object? ConvertColor(DataNode node, ConvertContext ctx, string path)
    {
        if (node is ScalarNode s && s.Text.StartsWith('#'))
        {
            string hex = s.Text[1..];
            // The length is checked separately because TryParse would also accept shorter hex
            // numbers.
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, Inv, out uint rgba))
            {
                // Six digits are shifted up and given an opaque alpha, so both forms unpack alike.
                // FF8000 becomes FF8000FF: red 1, green 128/255 (about 0.5), blue 0, alpha 1.
                if (hex.Length == 6) rgba = (rgba << 8) | 0xFF;
                return new Color(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
            }

            ctx.Problem(node, path, $"'{s.Text}' is not a colour (#RRGGBB or #RRGGBBAA)");
            return null;
        }

        if (!TryFloats(node, 3, 4, ctx, path, "a colour [r, g, b] or [r, g, b, a] or \"#RRGGBB\"", out float[] v)) return null;
        // List components are used as given, without the division by 255 that hex digits get. A
        // missing alpha means opaque.
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    private static object? ConvertKeyframe(DataNode node, ConvertContext ctx, string path)
    {
        if (node is MapNode map)
        {
            // A missing key counts as 0 without a report, so a mapping with only time and value
            // has flat tangents.
            float Get(string key)
            {
                DataNode? n = map.Get(key);
                if (n is null) return 0f;
                // Tangents may be infinite (a stepped curve); times and values may not.
                string? why = null;
                if (n is ScalarNode s && TryNumber(s, allowInfinity: key is "inTangent" or "outTangent", out float f, out why)) return f;
                ctx.Problem(n, path, why is null ? $"keyframe {key} must be a number" : $"keyframe {key}: {why}");
                return 0f;
            }

            return new Keyframe(Get("time"), Get("value"), Get("inTangent"), Get("outTangent"));
        }

        if (!TryFloats(node, 2, 4, ctx, path, "a key [time, value] or [time, value, inTangent, outTangent]", out float[] v)) return null;
        // With two numbers both tangents are 0. With three, the third serves as both: [1, 5, 2]
        // has inTangent 2 and outTangent 2.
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

            // From here the mapping and the bare list are handled alike.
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
            // One unreadable key gives up the whole curve, as leaving it out would change the
            // curve's shape.
            if (ConvertKeyframe(list.Items[i], ctx, $"{path}[{i}]") is Keyframe k) keys[i] = k;
            else return null;
        }

        return new AnimationCurve(keys);
    }

    private static object? ConvertLayerMask(DataNode node, ConvertContext ctx, string path)
    {
        if (node is ScalarNode s)
        {
            // The integer is a bit mask, not a layer number: 5 selects layers 0 and 2.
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
                // A nested node and an unknown name both end up here, and either one rejects the
                // whole mask.
                if (layer < 0)
                {
                    ctx.Problem(item, path, $"unknown layer name '{Describe(item)}'");
                    return null;
                }

                // Each layer sets its own bit, so layers 3 and 5 give 8 | 32 = 40. Repeating a
                // name changes nothing, and an empty list leaves the mask at 0.
                mask |= 1 << layer;
            }

            return new LayerMask(mask);
        }

        ctx.Problem(node, path, "a layer mask is an integer, Everything, Nothing or a list of layer names");
        return null;
    }
}
