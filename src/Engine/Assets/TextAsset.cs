namespace GumLab.Engine;

/// <summary>A text file of the resources (".txt").</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(string text) => this.text = text;

    public string text { get; }

    public override string ToString() => text;
}
