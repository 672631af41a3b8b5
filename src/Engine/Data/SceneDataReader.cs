/*
 * Builds an ObjectTemplate tree from an already parsed node tree. ReadRoot hands the root mapping
 * to ReadObject, which starts from a clone of a nested prefab or from an empty template, applies
 * the keys in a fixed order and calls itself for children. ReadComponent and ReadOverrides both
 * end in ReadFields, which looks keys up in FieldTable and hands their nodes on unconverted;
 * transform values are converted at once. The object total lasts as long as the instance, so each
 * file needs its own reader.
 */
using System.Globalization;
using System.Numerics;

namespace GumLab.Engine.Data;

/// <summary>
/// Turns the data tree of a prefab, level or scene file into an <see cref="ObjectTemplate"/>, resolving nested prefab
/// references and their overrides. Problems are collected, never thrown.
/// </summary>
internal sealed class SceneDataReader
{
    /// <summary>
    /// Listing a key here only stops the unknown-key problem; ReadObject must also read it. The
    /// comparison is ordinal, so "Name" is reported as unknown.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "name", "active", "layer", "tag", "transform", "components", "children", "prefab", "overrides",
    };

    private static readonly HashSet<string> TransformKeys = new(StringComparer.Ordinal) { "position", "rotation", "scale" };

    /// <summary>
    /// Names the root when the data gives no name; problems take their place from node locations
    /// instead.
    /// </summary>
    private readonly string file;
    /// <summary>The most objects one file may make, nested prefabs counted with all their objects.</summary>
    public const int MAX_OBJECTS = 20_000;

    /// <summary>
    /// Belongs to the caller and is only appended to here. ReadTransform also passes it to the
    /// converter, so both report into one list.
    /// </summary>
    private readonly List<DataDiagnostic> diagnostics;
    /// <summary>
    /// Takes the reference without its '@' and the place where it was written; a null result makes
    /// ReadObject leave the object out.
    /// </summary>
    private readonly Func<string, SourceLocation, ObjectTemplate?> loadPrefab;
    /// <summary>
    /// Own objects plus the full size of accepted prefabs. It grows only after the limit check in
    /// Count, so it stays at or below MAX_OBJECTS.
    /// </summary>
    private int objects;
    private bool tooMany;

    public SceneDataReader(string file, List<DataDiagnostic> diagnostics, Func<string, SourceLocation, ObjectTemplate?> loadPrefab)
    {
        this.file = file;
        this.diagnostics = diagnostics;
        this.loadPrefab = loadPrefab;
    }

    /// <summary>
    /// Null means there is no usable root. A non-null result can still have problems, since a bad
    /// key or child is skipped and reading goes on, so callers must look at the diagnostics too.
    /// </summary>
    public ObjectTemplate? ReadRoot(DataNode node)
    {
        if (node is not MapNode map)
        {
            Problem(node.Location, "", "the file must hold one object (a mapping with name, transform, components, children)");
            return null;
        }

        return ReadObject(map, null);
    }

    private void Problem(SourceLocation at, string path, string message) => diagnostics.Add(new DataDiagnostic(at, path, message));

    /// <summary>Counts the objects the file makes; past the limit it says so once and makes no more.</summary>
    private bool Count(int more, SourceLocation at, ObjectTemplate? parent)
    {
        // A refused amount is not added. With 19,990 objects counted, a prefab of 10 brings the
        // total to exactly 20,000 and passes, while one of 11 is refused and leaves 19,990.
        if (objects + more <= MAX_OBJECTS)
        {
            objects += more;
            return true;
        }

        // The refused object has no template yet, so the problem carries its parent's path, or an
        // empty one at the root.
        if (!tooMany) Problem(at, parent?.PathName ?? "", $"the file makes more than {MAX_OBJECTS} objects (nested prefabs counted with theirs)");
        tooMany = true;
        return false;
    }

    /// <summary>
    /// Returns null when the object and all below it must be left out: a bad or unloadable prefab
    /// reference, or the object limit. Faults in single keys are reported and skipped. The parent
    /// is passed in because PathName is needed for messages before the object is in its parent's
    /// child list.
    /// </summary>
    private ObjectTemplate? ReadObject(MapNode map, ObjectTemplate? parent)
    {
        ObjectTemplate tree;
        string? prefabRef = map.GetText("prefab");
        if (prefabRef is not null)
        {
            if (!prefabRef.StartsWith('@'))
            {
                Problem(map.Get("prefab")!.Location, parent?.PathName ?? "", $"prefab reference '{prefabRef}' must start with '@' (a resource path)");
                return null;
            }

            ObjectTemplate? template = loadPrefab(prefabRef[1..], map.Get("prefab")!.Location);
            if (template is null) return null;
            // The prefab is counted whole before it is cloned, so one that does not fit is left
            // out entirely and never copied. The steps below change the clone, not the template
            // that loadPrefab returned.
            if (!Count(template.CountObjects(), map.Location, parent)) return null;
            tree = template.Clone(parent);
            tree.Location = map.Location;
        }
        else
        {
            if (!Count(1, map.Location, parent)) return null;
            tree = new ObjectTemplate { Parent = parent, Location = map.Location };
        }

        foreach (KeyValuePair<string, DataNode> entry in map.Entries)
        {
            if (!ObjectKeys.Contains(entry.Key))
                Problem(entry.Value.Location, tree.PathName, $"unknown object key '{entry.Key}' (expected one of: {string.Join(", ", ObjectKeys)})");
        }

        // Without a name, a nested prefab keeps the one from its template, a plain child becomes
        // "GameObject", and a plain root takes the file name, so "levels/Cave.txt" gives "Cave".
        // Set early because later problems report PathName.
        if (map.GetText("name") is { } name) tree.Name = name;
        else if (prefabRef is null && parent is not null) tree.Name = "GameObject";
        else if (prefabRef is null) tree.Name = Path.GetFileNameWithoutExtension(file);

        if (map.Get("active") is ScalarNode activeNode)
        {
            if (bool.TryParse(activeNode.Text, out bool active)) tree.Active = active;
            else Problem(activeNode.Location, tree.PathName, $"active: '{activeNode.Text}' is not true or false");
        }

        if (map.Get("layer") is ScalarNode layerNode) ReadLayer(tree, layerNode);
        if (map.GetText("tag") is { } tag) tree.Tag = tag;
        if (map.Get("transform") is { } transformNode) ReadTransform(tree, transformNode);

        // A key with a null value counts as an empty list; other non-lists are reported. Entries
        // are appended, so on a nested prefab they come after what the clone already holds.
        if (map.Get("components") is { } componentsNode)
        {
            if (componentsNode is ListNode list)
            {
                foreach (DataNode c in list.Items) ReadComponent(tree, c);
            }
            else if (!(componentsNode is ScalarNode s && s.IsNull))
            {
                Problem(componentsNode.Location, tree.PathName, "components must be a list");
            }
        }

        if (map.Get("children") is { } childrenNode)
        {
            if (childrenNode is ListNode list)
            {
                foreach (DataNode c in list.Items)
                {
                    if (c is not MapNode childMap)
                    {
                        Problem(c.Location, tree.PathName, "a child must be a mapping");
                        continue;
                    }

                    // A child that comes back null is dropped alone; its siblings are still read.
                    ObjectTemplate? child = ReadObject(childMap, tree);
                    if (child is not null) tree.Children.Add(child);
                }
            }
            else if (!(childrenNode is ScalarNode s && s.IsNull))
            {
                Problem(childrenNode.Location, tree.PathName, "children must be a list");
            }
        }

        // Comes last so that override paths can also reach children added just above, and so that
        // override values win over the object's own keys.
        if (map.Get("overrides") is { } overridesNode)
        {
            if (prefabRef is null) Problem(overridesNode.Location, tree.PathName, "overrides are only allowed on a nested prefab");
            else ReadOverrides(tree, overridesNode);
        }

        return tree;
    }

    private void ReadLayer(ObjectTemplate tree, ScalarNode node)
    {
        // Text that parses as an integer is never tried as a name: "40" is a range problem, not a
        // lookup. Other text goes to Layers.NameToLayer, where a negative result means unknown. In
        // both failures the layer keeps its earlier value.
        if (int.TryParse(node.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
        {
            if (number is < 0 or > 31) Problem(node.Location, tree.PathName, $"layer {number} is outside 0..31");
            else tree.Layer = number;
            return;
        }

        int byName = Layers.NameToLayer(node.Text);
        if (byName < 0) Problem(node.Location, tree.PathName, $"unknown layer name '{node.Text}'");
        else tree.Layer = byName;
    }

    private void ReadTransform(ObjectTemplate tree, DataNode node)
    {
        if (node is not MapNode map)
        {
            Problem(node.Location, tree.PathName, "transform must be a mapping of position, rotation, scale");
            return;
        }

        foreach (KeyValuePair<string, DataNode> e in map.Entries)
        {
            if (!TransformKeys.Contains(e.Key)) Problem(e.Value.Location, tree.PathName + ".transform", $"unknown transform key '{e.Key}'");
        }

        // Conversion problems land in the same diagnostics list as the reader's own.
        var context = ConvertContext.ForValidation(tree, diagnostics);
        // The type pattern also filters out null, so a missing or unconvertible entry leaves the
        // value that the new template or the cloned prefab already had. The same holds for
        // rotation and scale.
        if (map.Get("position") is { } p && ValueConverter.Convert(p, typeof(Vector3), context, tree.PathName + ".transform.position") is Vector3 pos)
            tree.Position = pos;
        if (map.Get("rotation") is { } r && ValueConverter.Convert(r, typeof(Quaternion), context, tree.PathName + ".transform.rotation") is Quaternion rot)
            tree.Rotation = rot;
        if (map.Get("scale") is { } s && ValueConverter.Convert(s, typeof(Vector3), context, tree.PathName + ".transform.scale") is Vector3 scale)
            tree.Scale = scale;
    }

    private void ReadComponent(ObjectTemplate owner, DataNode node)
    {
        if (node is not MapNode map)
        {
            Problem(node.Location, owner.PathName, "a component must be a mapping with a 'type' key");
            return;
        }

        string? typeName = map.GetText("type");
        if (typeName is null)
        {
            Problem(map.Location, owner.PathName, "component without 'type'");
            return;
        }

        // Caught before the type lookup so that the message can point to the right key.
        if (typeName == "Transform")
        {
            Problem(map.Location, owner.PathName, "the Transform is set with the object's 'transform' key, not as a component");
            return;
        }

        Type? type = TypeRegistry.Find(typeName, typeof(Component), out string? ambiguity);
        // An abstract class cannot be instantiated, so it is refused like an unknown one. The
        // lookup's own message, when there is one, is preferred because it tells more.
        if (type is null || type.IsAbstract)
        {
            Problem(map.Get("type")!.Location, owner.PathName, ambiguity ?? $"unknown component type '{typeName}'");
            return;
        }

        var tree = new ComponentTemplate(type, owner, map.Location);
        // Bad fields are reported and skipped inside ReadFields, so the component is still added
        // with the fields that were good.
        ReadFields(tree, map, owner.PathName + ":" + typeName, ignore: "type");
        owner.Components.Add(tree);
    }

    /// <summary>
    /// Shared by new components and overrides; the ignore names are keys the caller has already
    /// dealt with, which would otherwise be reported as unknown fields. Values are not converted
    /// here, so a value of the wrong type is not noticed at this point.
    /// </summary>
    private void ReadFields(ComponentTemplate tree, MapNode map, string path, string ignore, string? ignore2 = null, string? ignore3 = null, string? ignore4 = null)
    {
        IReadOnlyDictionary<string, MemberBinding> table = FieldTable.For(tree.Type);
        foreach (KeyValuePair<string, DataNode> e in map.Entries)
        {
            if (e.Key == ignore || e.Key == ignore2 || e.Key == ignore3 || e.Key == ignore4) continue;
            // On a Behaviour this key sets the template's flag and never reaches the field table.
            // On other components it is looked up like an ordinary field.
            if (e.Key == "enabled" && typeof(Behaviour).IsAssignableFrom(tree.Type))
            {
                if (e.Value is ScalarNode s && bool.TryParse(s.Text, out bool enabled)) tree.Enabled = enabled;
                else Problem(e.Value.Location, path, "enabled must be true or false");
                continue;
            }

            if (!table.TryGetValue(e.Key, out MemberBinding? member))
            {
                Problem(e.Value.Location, path, $"unknown field '{e.Key}' of {tree.Type.Name}");
                continue;
            }

            tree.SetField(member, e.Value);
        }
    }

    /// <summary>
    /// Each item picks an object by path, then optionally one of its components, and changes the
    /// clone in place. A bad item is reported and skipped without stopping the rest.
    /// </summary>
    private void ReadOverrides(ObjectTemplate root, DataNode node)
    {
        if (node is not ListNode list)
        {
            Problem(node.Location, root.PathName, "overrides must be a list of { path, component, fields... }");
            return;
        }

        foreach (DataNode item in list.Items)
        {
            if (item is not MapNode map)
            {
                Problem(item.Location, root.PathName, "an override must be a mapping");
                continue;
            }

            // Without a path the override aims at the nested prefab's root, since "." resolves to
            // the starting object.
            string path = map.GetText("path") ?? ".";
            ObjectTemplate? target = TemplatePaths.Resolve(root, path);
            if (target is null)
            {
                Problem(map.Location, root.PathName, $"override path '{path}' matches no object of the prefab");
                continue;
            }

            // Applies to the object itself, whether or not a component is also named.
            if (map.Get("active") is ScalarNode active)
            {
                if (bool.TryParse(active.Text, out bool value)) target.Active = value;
                else Problem(active.Location, target.PathName, "active must be true or false");
            }

            string? componentName = map.GetText("component");
            // With no component there is nothing to hold field values, so keys beyond path and
            // active are reported, "index" among them.
            if (componentName is null)
            {
                foreach (KeyValuePair<string, DataNode> e in map.Entries)
                {
                    if (e.Key is not ("path" or "active")) Problem(e.Value.Location, target.PathName, $"override key '{e.Key}' needs a 'component'");
                }

                continue;
            }

            // Stays 0 when the key is absent, and TryParse also sets 0 on failure, so the first
            // match is used then.
            int index = 0;
            if (map.Get("index") is ScalarNode indexNode && !int.TryParse(indexNode.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out index))
                Problem(indexNode.Location, target.PathName, "index must be an integer");

            ComponentTemplate? component = null;
            int seen = 0;
            // The index counts only components of the named type, by short or full name. For
            // components A, B, A, the name A with index 1 passes the first A (seen 0), skips B and
            // stops at the third entry (seen 1).
            foreach (ComponentTemplate c in target.Components)
            {
                if (c.Type.Name != componentName && c.Type.FullName != componentName) continue;
                if (seen++ == index)
                {
                    component = c;
                    break;
                }
            }

            if (component is null)
            {
                Problem(map.Get("component")!.Location, target.PathName, $"override: the object has no component '{componentName}'" + (index > 0 ? $" number {index}" : ""));
                continue;
            }

            ReadFields(component, map, target.PathName + ":" + componentName, "path", "component", "index", "active");
        }
    }
}
