namespace GumLab.Engine.Data;

/// <summary>What a value conversion needs: the object references are relative to, and where problems go.</summary>
internal sealed class ConvertContext
{
    private ConvertContext(bool validating, ObjectTemplate? owner, Dictionary<ObjectTemplate, GameObject>? built, List<DataDiagnostic>? diagnostics)
    {
        Validating = validating;
        Owner = owner;
        Built = built;
        Diagnostics = diagnostics;
    }

    /// <summary>Checking only: references are resolved against the data tree, nothing is built or loaded.</summary>
    public bool Validating { get; }

    /// <summary>The object that holds the value (for relative paths); none for data assets.</summary>
    public ObjectTemplate? Owner { get; private set; }

    public Dictionary<ObjectTemplate, GameObject>? Built { get; }

    public List<DataDiagnostic>? Diagnostics { get; }

    public static ConvertContext ForValidation(ObjectTemplate? owner, List<DataDiagnostic> diagnostics) => new(true, owner, null, diagnostics);

    public static ConvertContext ForBuild(Dictionary<ObjectTemplate, GameObject> built, List<DataDiagnostic> diagnostics) => new(false, null, built, diagnostics);

    public static ConvertContext ForAsset(bool validating, List<DataDiagnostic> diagnostics) => new(validating, null, null, diagnostics);

    public ConvertContext WithOwner(ObjectTemplate? owner)
    {
        Owner = owner;
        return this;
    }

    /// <summary>Problems found so far.</summary>
    public int ProblemCount => Diagnostics?.Count ?? 0;

    public void Problem(DataNode node, string path, string message) =>
        (Diagnostics ?? throw new InvalidOperationException(message)).Add(new DataDiagnostic(node.Location, path, message));
}
