using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace GumLab.Engine.Data;

/// <summary>
/// Reads a YAML document into <see cref="DataNode"/>s that remember their file and line. Game data stays within
/// limits a hand-written file never comes near, so a damaged or hostile file is refused with a clear problem
/// instead of exhausting memory or the stack: no aliases (so nothing expands), at most <see cref="MAX_DEPTH"/>
/// levels of nesting and <see cref="MAX_NODES"/> values, no duplicate keys.
/// </summary>
public static class YamlReader
{
    /// <summary>The deepest nesting of lists and mappings in one file.</summary>
    public const int MAX_DEPTH = 128;

    /// <summary>The most values (scalars, lists, mappings) in one file.</summary>
    public const int MAX_NODES = 1_000_000;

    /// <summary>
    /// A list or mapping still being read. Items is set for a list, Entries and Keys for a mapping,
    /// so a null test tells which it is. In a mapping, a null PendingKey means that a key must come
    /// next.
    /// </summary>
    private sealed class Frame
    {
        public readonly SourceLocation Location;
        public readonly List<DataNode>? Items;
        public readonly List<KeyValuePair<string, DataNode>>? Entries;
        public readonly HashSet<string>? Keys;
        public string? PendingKey;
        public SourceLocation PendingKeyLocation;

        public Frame(SourceLocation location, bool mapping)
        {
            Location = location;
            if (mapping)
            {
                Entries = new List<KeyValuePair<string, DataNode>>();
                Keys = new HashSet<string>(StringComparer.Ordinal);
            }
            else
            {
                Items = new List<DataNode>();
            }
        }
    }

    public static DataNode? Read(string text, string file, List<DataDiagnostic> diagnostics)
    {
        var parser = new Parser(new StringReader(text));
        var stack = new Stack<Frame>();
        DataNode? root = null;
        int nodes = 0;
        SourceLocation last = new(file, 1, 1);
        try
        {
            while (parser.MoveNext())
            {
                ParsingEvent e = parser.Current!;
                SourceLocation at = new(file, (int)e.Start.Line, (int)e.Start.Column);
                last = at;
                switch (e)
                {
                    case DocumentStart when root is not null:
                        // Game data files hold one document; later ones are not read.
                        return root;
                    case AnchorAlias alias:
                        diagnostics.Add(new DataDiagnostic(at, "", $"aliases (*{alias.Value}) are not allowed in game data: write the value out"));
                        return null;
                    case Scalar scalar:
                        if (++nodes > MAX_NODES) return TooLarge(at, diagnostics);
                        if (stack.Count > 0 && stack.Peek() is { Entries: not null, PendingKey: null } keyFrame)
                        {
                            if (!keyFrame.Keys!.Add(scalar.Value))
                            {
                                diagnostics.Add(new DataDiagnostic(at, "", $"the key '{scalar.Value}' appears twice in one mapping"));
                                return null;
                            }

                            keyFrame.PendingKey = scalar.Value;
                            keyFrame.PendingKeyLocation = at;
                            break;
                        }

                        bool quoted = scalar.Style is ScalarStyle.SingleQuoted or ScalarStyle.DoubleQuoted or ScalarStyle.Literal or ScalarStyle.Folded;
                        Add(stack, new ScalarNode(scalar.Value, quoted, at), ref root);
                        break;
                    case SequenceStart:
                    case MappingStart:
                        if (++nodes > MAX_NODES) return TooLarge(at, diagnostics);
                        if (stack.Count > 0 && stack.Peek() is { Entries: not null, PendingKey: null })
                        {
                            diagnostics.Add(new DataDiagnostic(at, "", "a key must be a plain value, not a list or a mapping"));
                            return null;
                        }

                        if (stack.Count >= MAX_DEPTH)
                        {
                            diagnostics.Add(new DataDiagnostic(at, "", $"values are nested more than {MAX_DEPTH} levels deep"));
                            return null;
                        }

                        stack.Push(new Frame(at, e is MappingStart));
                        break;
                    case SequenceEnd:
                    case MappingEnd:
                    {
                        Frame done = stack.Pop();
                        DataNode node = done.Entries is not null ? new MapNode(done.Entries, done.Location) : new ListNode(done.Items!, done.Location);
                        Add(stack, node, ref root);
                        break;
                    }
                }
            }
        }
        catch (YamlException e)
        {
            diagnostics.Add(new DataDiagnostic(new SourceLocation(file, (int)e.Start.Line, (int)e.Start.Column), "", "YAML syntax error: " + Inner(e)));
            return null;
        }
        catch (InvalidOperationException e)
        {
            // The YAML scanner gives up on some damaged text without a position of its own: the last value read is the place.
            diagnostics.Add(new DataDiagnostic(last, "", "YAML syntax error after this point: " + e.Message));
            return null;
        }

        return root;
    }

    /// <summary>
    /// In a mapping a pending key is present by now, since Read takes a scalar in key position as
    /// the key and refuses a list or mapping there.
    /// </summary>
    private static void Add(Stack<Frame> stack, DataNode node, ref DataNode? root)
    {
        if (stack.Count == 0)
        {
            root = node;
            return;
        }

        Frame parent = stack.Peek();
        if (parent.Items is not null)
        {
            parent.Items.Add(node);
            return;
        }

        parent.Entries!.Add(new KeyValuePair<string, DataNode>(parent.PendingKey!, node));
        // Clearing the key makes the next scalar a key again. With 'a: 1' followed by 'b: 2', b
        // would otherwise be added as a second value of a.
        parent.PendingKey = null;
    }

    private static DataNode? TooLarge(SourceLocation at, List<DataDiagnostic> diagnostics)
    {
        diagnostics.Add(new DataDiagnostic(at, "", $"the file holds more than {MAX_NODES} values"));
        return null;
    }

    /// <summary>
    /// Walks down to the innermost exception and uses its message; an exception without an inner
    /// one gives its own.
    /// </summary>
    private static string Inner(Exception e)
    {
        string message = e.Message;
        for (Exception? inner = e.InnerException; inner is not null; inner = inner.InnerException) message = inner.Message;
        return message;
    }
}
