/*
 * Turns a template tree into live objects in two passes. CreateObjects walks the tree parent
 * first, makes each object with its components and records them in the built map and the component
 * list. Build then converts and sets the fields in that list's order, so a reference can reach an
 * object that comes later in the tree. Only a build without problems goes on to get its parent,
 * its pose and its activation.
 */
namespace GumLab.Engine.Data;

/// <summary>Builds live objects from an <see cref="ObjectTemplate"/>: objects and components first, then fields, then Awake/OnEnable.</summary>
internal static class SceneBuilder
{
    /// <summary>
    /// Builds <paramref name="tree"/> into <paramref name="scene"/> (or as an asset template when the scene is none).
    /// The root keeps its local placement under <paramref name="parent"/>.
    /// </summary>
    public static GameObject Build(ObjectTemplate tree, Scene? scene, Transform? parent, string? rootName = null,
        bool worldSpace = false, System.Numerics.Vector3? position = null, System.Numerics.Quaternion? rotation = null)
    {
        var built = new Dictionary<ObjectTemplate, GameObject>(tree.CountObjects());
        var components = new List<(ComponentTemplate tree, Component component)>();
        GameObject root = CreateObjects(tree, scene, null, built, components);
        if (rootName is not null) root.name = rootName;

        var diagnostics = new List<DataDiagnostic>();
        ConvertContext ctx = ConvertContext.ForBuild(built, diagnostics);
        for (int c = 0; c < components.Count; c++)
        {
            (ComponentTemplate cs, Component component) = components[c];
            ctx.WithOwner(cs.Owner);
            for (int i = 0; i < cs.Fields.Count; i++)
            {
                FieldValue field = cs.Fields[i];
                string path = cs.FieldPath(i);
                object? value = ValueConverter.Convert(field.Value, field.Member.Type, ctx, path);
                ValueConverter.TrySet(field.Member, component, value, field.Value, ctx, path);
            }
        }

        // Problems are gathered over all components before this check, so one exception reports
        // them together. The root is not yet attached to the parent, which therefore stays
        // untouched; the new objects are marked destroyed and the root leaves the scene.
        if (diagnostics.Count > 0)
        {
            GameObject.MarkDestroyedRecursive(root);
            if (scene is not null) scene.RemoveRoot(root);
            throw new SceneDataException(tree.Location.File, diagnostics);
        }

        if (parent is not null)
        {
            if (scene is not null) scene.RemoveRoot(root);
            if (worldSpace)
            {
                root.transform.SetParent(parent, true);
            }
            else
            {
                parent.AttachChildForBuild(root.transform);
            }
        }

        // Set after parenting, because these are world values that attaching to a parent could
        // shift; they replace the placement from the template.
        if (position is not null) root.transform.position = position.Value;
        if (rotation is not null) root.transform.rotation = rotation.Value;

        // Comes last so that Awake and OnEnable find fields, parent and pose in place. Without a
        // scene nothing is activated and only the Building flags are cleared, down the whole
        // subtree.
        if (scene is not null) scene.ActivateBuilt(root);
        else ClearBuilding(root);
        return root;
    }

    private static void ClearBuilding(GameObject go)
    {
        go.Building = false;
        Transform t = go.transform;
        for (int i = 0; i < t.childCount; i++) ClearBuilding(t.GetChild(i).gameObject);
    }

    private static GameObject CreateObjects(ObjectTemplate tree, Scene? scene, GameObject? parent,
        Dictionary<ObjectTemplate, GameObject> built, List<(ComponentTemplate, Component)> components)
    {
        var go = new GameObject(tree.Name, scene, deferred: true);
        if (!tree.Active) go.SetActive(false);
        go.layer = tree.Layer;
        go.tag = tree.Tag;
        Transform t = go.transform;
        t.SetLocalPositionAndRotation(tree.Position, tree.Rotation);
        t.localScale = tree.Scale;
        if (parent is not null)
        {
            // A child hangs under its parent, so it must not stay among the scene's roots as well.
            scene?.RemoveRoot(go);
            parent.transform.AttachChildForBuild(t);
        }

        built[tree] = go;
        foreach (ComponentTemplate cs in tree.Components)
        {
            Component c = ComponentFactory.Create(cs.Type);
            // Enabled has an effect only on a Behaviour, and is applied before the component is
            // attached to its object.
            if (c is Behaviour b && !cs.Enabled) b.enabled = false;
            go.AttachComponent(c);
            components.Add((cs, c));
        }

        foreach (ObjectTemplate child in tree.Children) CreateObjects(child, scene, go, built, components);
        return go;
    }
}
