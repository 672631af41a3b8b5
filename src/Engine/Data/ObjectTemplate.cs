/*
 * Holds a scene subtree as plain data, which SceneBuilder turns into live objects. Each
 * ObjectTemplate has child templates and ComponentTemplates, and each of the latter keeps an
 * ordered list of FieldValue pairs, a member with its DataNode. Parent and Owner link back up the
 * tree, and PathName and FieldPath follow them to name the place of a problem.
 */
using System.Numerics;

namespace GumLab.Engine.Data;

/// <summary>The data form of one scene object and its subtree: what files hold and what Instantiate copies.</summary>
public sealed class ObjectTemplate
{
    public string Name { get; set; } = "GameObject";
    public bool Active { get; set; } = true;
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<ComponentTemplate> Components { get; } = new();
    public List<ObjectTemplate> Children { get; } = new();
    /// <summary>
    /// Adding to Children does not set this; code that builds a tree sets both, or PathName stops
    /// short of the root.
    /// </summary>
    public ObjectTemplate? Parent { get; set; }
    public SourceLocation Location { get; set; } = SourceLocation.None;

    /// <summary>"Root/Child/Leaf" from the file's root, for messages.</summary>
    public string PathName => Parent is null ? Name : Parent.PathName + "/" + Name;

    public int CountObjects()
    {
        int n = 1;
        foreach (ObjectTemplate c in Children) n += c.CountObjects();
        return n;
    }

    /// <summary>A deep copy; data values are shared (they are never changed in place).</summary>
    public ObjectTemplate Clone(ObjectTemplate? parent = null)
    {
        var copy = new ObjectTemplate
        {
            Name = Name,
            Active = Active,
            Layer = Layer,
            Tag = Tag,
            Position = Position,
            Rotation = Rotation,
            Scale = Scale,
            Parent = parent,
            Location = Location,
        };
        // Passing copy makes the new components and children point up into the new tree instead of
        // this one.
        foreach (ComponentTemplate c in Components) copy.Components.Add(c.Clone(copy));
        foreach (ObjectTemplate child in Children) copy.Children.Add(child.Clone(copy));
        return copy;
    }
}

public sealed class ComponentTemplate
{
    public ComponentTemplate(Type type, ObjectTemplate owner, SourceLocation location)
    {
        Type = type;
        Owner = owner;
        Location = location;
    }

    public Type Type { get; }
    public ObjectTemplate Owner { get; internal set; }
    public SourceLocation Location { get; }
    public bool Enabled { get; set; } = true;
    public List<FieldValue> Fields { get; } = new();

    private ObjectTemplate? pathsOwner;
    private string[]? paths;

    /// <summary>Where field <paramref name="index"/> is, for messages ("Owner/Path:Type.field"), made once.</summary>
    internal string FieldPath(int index)
    {
        // Slots stay null until asked for. A changed field count or another Owner discards the
        // array, since its strings would name the wrong place.
        if (paths is null || paths.Length != Fields.Count || !ReferenceEquals(pathsOwner, Owner))
        {
            paths = new string[Fields.Count];
            pathsOwner = Owner;
        }

        return paths[index] ??= Owner.PathName + ":" + Type.Name + "." + Fields[index].Member.Name;
    }

    public void SetField(MemberBinding member, DataNode value)
    {
        // Replacing a field keeps the count, which FieldPath would not notice, so the cached paths
        // are dropped here.
        paths = null;
        for (int i = 0; i < Fields.Count; i++)
        {
            // A field of the same name is replaced in its slot, so the order in which the builder
            // sets fields stays the same.
            if (Fields[i].Member.Name == member.Name)
            {
                Fields[i] = new FieldValue(member, value);
                return;
            }
        }

        Fields.Add(new FieldValue(member, value));
    }

    public ComponentTemplate Clone(ObjectTemplate owner)
    {
        var copy = new ComponentTemplate(Type, owner, Location) { Enabled = Enabled };
        // FieldValue is a struct, so the copy has its own entries and a later SetField on it
        // leaves this template alone; only the DataNode values are shared.
        copy.Fields.AddRange(Fields);
        return copy;
    }
}

public readonly record struct FieldValue(MemberBinding Member, DataNode Value);
