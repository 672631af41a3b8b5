using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace GumLab.Engine.Data;

/// <summary>Reads a YAML document into <see cref="DataNode"/>s that remember their file and line.</summary>
public static class YamlReader
{
    public static DataNode? Read(string text, string file, List<DataDiagnostic> diagnostics)
    {
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            diagnostics.Add(new DataDiagnostic(new SourceLocation(file, (int)e.Start.Line, (int)e.Start.Column), "", "YAML syntax error: " + Inner(e)));
            return null;
        }
        catch (ArgumentException e)
        {
            // Duplicate keys surface as an argument error of the mapping.
            diagnostics.Add(new DataDiagnostic(new SourceLocation(file, 0, 0), "", "YAML error: " + e.Message));
            return null;
        }

        if (stream.Documents.Count == 0) return null;
        return Convert(stream.Documents[0].RootNode, file);
    }

    private static string Inner(Exception e)
    {
        string message = e.Message;
        for (Exception? inner = e.InnerException; inner is not null; inner = inner.InnerException) message = inner.Message;
        return message;
    }

    private static DataNode Convert(YamlNode node, string file)
    {
        var location = new SourceLocation(file, (int)node.Start.Line, (int)node.Start.Column);
        switch (node)
        {
            case YamlScalarNode scalar:
                return new ScalarNode(scalar.Value ?? string.Empty, scalar.Style is ScalarStyle.SingleQuoted or ScalarStyle.DoubleQuoted or ScalarStyle.Literal or ScalarStyle.Folded, location);
            case YamlSequenceNode sequence:
            {
                var items = new List<DataNode>(sequence.Children.Count);
                foreach (YamlNode child in sequence.Children) items.Add(Convert(child, file));
                return new ListNode(items, location);
            }

            case YamlMappingNode mapping:
            {
                var entries = new List<KeyValuePair<string, DataNode>>(mapping.Children.Count);
                foreach (KeyValuePair<YamlNode, YamlNode> pair in mapping.Children)
                {
                    string key = pair.Key is YamlScalarNode k ? k.Value ?? string.Empty : pair.Key.ToString();
                    entries.Add(new KeyValuePair<string, DataNode>(key, Convert(pair.Value, file)));
                }

                return new MapNode(entries, location);
            }

            default:
                return new ScalarNode(string.Empty, false, location);
        }
    }
}
