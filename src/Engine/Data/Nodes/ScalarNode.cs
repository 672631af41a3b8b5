namespace GumLab.Engine.Data;

/// <summary>A plain or quoted scalar.</summary>
public sealed class ScalarNode : DataNode
{
    public ScalarNode(string text, bool quoted, SourceLocation location)
        : base(location)
    {
        Text = text;
        Quoted = quoted;
    }

    public string Text { get; }

    public bool Quoted { get; }

    /// <summary>An unquoted empty, "~" or "null" scalar.</summary>
    public bool IsNull => !Quoted && (Text.Length == 0 || Text == "~" || Text == "null" || Text == "Null");

    // Converted immutable values are kept per target type, so building the same prefab twice parses once.
    internal Type? CachedType;
    internal object? CachedValue;

    // "@resource/path" without its '@', for an asset reference read again at the next build.
    private string? resourcePath;

    internal string ResourcePath => resourcePath ??= Text.StartsWith('@') ? Text[1..] : Text;

    public override string ToString() => Text;
}
