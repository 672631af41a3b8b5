namespace GumLab.Engine.Data;

/// <summary>
/// Object paths of scene data, relative to the object that holds the reference: "." is the object itself,
/// ".." its parent, "Child/Leaf" goes down by names, and a leading "/" starts at the file's root.
/// </summary>
public static class TemplatePaths
{
    public static ObjectTemplate? Resolve(ObjectTemplate from, string path)
    {
        ObjectTemplate current = from;
        if (path.StartsWith('/'))
        {
            while (current.Parent is not null) current = current.Parent;
            path = path[1..];
            // "/Root/Child" may name the root itself first.
            int slash = path.IndexOf('/');
            string first = slash < 0 ? path : path[..slash];
            if (first == current.Name) path = slash < 0 ? string.Empty : path[(slash + 1)..];
        }

        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            if (part == "..")
            {
                if (current.Parent is null) return null;
                current = current.Parent;
                continue;
            }

            ObjectTemplate? next = null;
            foreach (ObjectTemplate child in current.Children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null) return null;
            current = next;
        }

        return current;
    }

    /// <summary>Splits "Path:Component" into the object path and the component name (none when absent).</summary>
    public static (string objectPath, string? component) Split(string reference)
    {
        int colon = reference.LastIndexOf(':');
        if (colon < 0) return (reference.Length == 0 ? "." : reference, null);
        string objectPath = reference[..colon];
        return (objectPath.Length == 0 ? "." : objectPath, reference[(colon + 1)..]);
    }
}
