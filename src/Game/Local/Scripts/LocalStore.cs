/// <summary>A per-level record reserved for level-local data.</summary>
public sealed class LocalStore
{
}
