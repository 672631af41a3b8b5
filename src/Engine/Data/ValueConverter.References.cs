
/*
 * Resolves the text of a reference to an asset, an object or a component. ConvertReference sends
 * text starting with '@' to Resources and other text through TemplatePaths to a template, where
 * FindComponentIndex picks the component. ResolveBuilt then swaps the template and index for the
 * live object found in ctx.Built. The two halves share one numbering: -1 for the object, 0 for its
 * Transform and i + 1 for component i. While validating, the lookups run and report problems, but
 * the result is null even for a good reference.
 */
namespace GumLab.Engine.Data;

/// <summary>References to objects and components by path, and assets by "@resource/path".</summary>
internal static partial class ValueConverter
{
    private static object? ConvertReference(DataNode node, Type type, ConvertContext ctx, string path)
    {
        if (node is not ScalarNode s)
        {
            ctx.Problem(node, path, $"a reference to {type.Name} is a path (\"Child:Component\") or an asset (\"@resource/path\")");
            return null;
        }

        // Null or empty text means no reference, which is allowed and reports nothing.
        if (s.IsNull || s.Text.Length == 0) return null;
        if (s.Text.StartsWith('@'))
        {
            string resource = s.ResourcePath;
            // For a component or interface type the asset to find is a GameObject, whose root is
            // then searched; other types are looked up as themselves.
            if (typeof(Component).IsAssignableFrom(type) || type.IsInterface)
            {
                // A component of a prefab asset: the asset's root component.
                if (ctx.Validating)
                {
                    // Validation asks only whether the prefab exists, so a missing component on
                    // its root is first reported by a real conversion.
                    if (!Resources.Exists(resource, typeof(GameObject))) ctx.Problem(node, path, $"asset '{resource}' not found");
                    return null;
                }

                GameObject? prefab = Resources.Load<GameObject>(resource);
                object? c = prefab?.GetComponent(type);
                if (c is null) ctx.Problem(node, path, $"asset '{resource}' has no {type.Name} on its root");
                return c;
            }

            if (ctx.Validating)
            {
                if (!Resources.Exists(resource, type)) ctx.Problem(node, path, $"asset '{resource}' ({type.Name}) not found");
                return null;
            }

            EngineObject? asset = Resources.Load(resource, type);
            if (asset is null) ctx.Problem(node, path, $"asset '{resource}' ({type.Name}) not found or failed to load");
            return asset;
        }

        if (ctx.Owner is null)
        {
            ctx.Problem(node, path, $"'{s.Text}': object references need an object tree; use \"@resource/path\" for assets");
            return null;
        }

        (string objectPath, string? componentName) = TemplatePaths.Split(s.Text);
        ObjectTemplate? target = TemplatePaths.Resolve(ctx.Owner, objectPath);
        if (target is null)
        {
            ctx.Problem(node, path, $"dangling reference: no object at '{objectPath}' from {ctx.Owner.PathName}");
            return null;
        }

        int index = FindComponentIndex(target, type, componentName, node, ctx, path);
        // FindComponentIndex has already reported the problem. The marker is int.MinValue because
        // -1 is a valid answer.
        if (index == int.MinValue) return null;
        if (ctx.Validating) return null;
        return ResolveBuilt(new TemplateRefNode(target, index), type, ctx, path);
    }

    /// <summary>-1 for the object, 0 for its Transform, i + 1 for its component i; int.MinValue when missing.</summary>
    private static int FindComponentIndex(ObjectTemplate target, Type type, string? componentName, DataNode node, ConvertContext ctx, string path)
    {
        if (componentName is null)
        {
            if (type == typeof(GameObject) || type == typeof(EngineObject)) return -1;
            if (type == typeof(Transform)) return 0;
            // Without a name the first component that fits wins, in template order. If only the
            // second of two components fits, i is 1 and the result is 2.
            for (int i = 0; i < target.Components.Count; i++)
            {
                if (type.IsAssignableFrom(target.Components[i].Type)) return i + 1;
            }

            ctx.Problem(node, path, $"dangling reference: {target.PathName} has no component of type {type.Name}");
            return int.MinValue;
        }

        if (componentName == "Transform")
        {
            if (type.IsAssignableFrom(typeof(Transform))) return 0;
            ctx.Problem(node, path, $"a Transform is not a {type.Name}");
            return int.MinValue;
        }

        // The first component with the given short or full name decides: if its type does not fit,
        // the search ends there with a problem, even if a later one has the same name.
        for (int i = 0; i < target.Components.Count; i++)
        {
            Type t = target.Components[i].Type;
            if (t.Name != componentName && t.FullName != componentName) continue;
            if (!type.IsAssignableFrom(t))
            {
                ctx.Problem(node, path, $"{componentName} is not a {type.Name}");
                return int.MinValue;
            }

            return i + 1;
        }

        ctx.Problem(node, path, $"dangling reference: {target.PathName} has no component '{componentName}'");
        return int.MinValue;
    }

    /// <summary>
    /// Works only once ctx.Built maps the template to its GameObject; otherwise the reference is
    /// reported and gives null.
    /// </summary>
    private static object? ResolveBuilt(TemplateRefNode reference, Type type, ConvertContext ctx, string path)
    {
        if (ctx.Built is null || !ctx.Built.TryGetValue(reference.Target, out GameObject? go))
        {
            ctx.Problem(reference, path, "reference outside the built objects");
            return null;
        }

        if (reference.ComponentIndex < 0) return type == typeof(Transform) ? go.transform : go;
        // The index is used as it stands, so ComponentList must hold the Transform at 0 and then
        // the components in template order.
        object component = go.ComponentList[reference.ComponentIndex];
        return component;
    }

    // ---- events ----
}
