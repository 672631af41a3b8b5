/*
 * Holds a tree of scene objects as plain data: an ObjectSpec per object, a ComponentSpec per
 * component and a FieldSpec pairing a member with its data value. SpecReader fills such trees and
 * SceneBuilder walks them to make live objects. Parent and Owner point back up the tree; adding to
 * Children or Components does not set them, so the code that adds must keep both directions in
 * step.
 */
using System.Numerics;

namespace GumLab.Engine.Data;

/// <summary>The data form of one scene object and its subtree: what files hold and what Instantiate copies.</summary>
public sealed class ObjectSpec
{
    public string Name { get; set; } = "GameObject";
    public bool Active { get; set; } = true;
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<ComponentSpec> Components { get; } = new();
    public List<ObjectSpec> Children { get; } = new();
    public ObjectSpec? Parent { get; set; }
    public SourceLocation Location { get; set; } = SourceLocation.None;

    /// <summary>"Root/Child/Leaf" from the file's root, for messages.</summary>
    public string PathName => Parent is null ? Name : Parent.PathName + "/" + Name;

    /// <summary>
    /// Counts this object too: a leaf gives 1, a parent of two leaves 3.
    /// </summary>
    public int CountObjects()
    {
        int n = 1;
        foreach (ObjectSpec c in Children) n += c.CountObjects();
        return n;
    }

    /// <summary>A deep copy; data values are shared (they are never changed in place).</summary>
    public ObjectSpec Clone(ObjectSpec? parent = null)
    {
        // The parent is only recorded in the copy; adding the copy to that parent's Children is
        // left to the caller.
        var copy = new ObjectSpec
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
        foreach (ComponentSpec c in Components) copy.Components.Add(c.Clone(copy));
        foreach (ObjectSpec child in Children) copy.Children.Add(child.Clone(copy));
        return copy;
    }
}

public sealed class ComponentSpec
{
    public ComponentSpec(Type type, ObjectSpec owner, SourceLocation location)
    {
        Type = type;
        Owner = owner;
        Location = location;
    }

    public Type Type { get; }
    public ObjectSpec Owner { get; internal set; }
    public SourceLocation Location { get; }
    public bool Enabled { get; set; } = true;
    public List<FieldSpec> Fields { get; } = new();

    private ObjectSpec? pathsOwner;
    private string[]? paths;

    /// <summary>Where field <paramref name="index"/> is, for messages ("Owner/Path:Type.field"), made once.</summary>
    internal string FieldPath(int index)
    {
        // Each path holds the owner's path and a field name, so a new owner or field count starts
        // the cache afresh.
        if (paths is null || paths.Length != Fields.Count || !ReferenceEquals(pathsOwner, Owner))
        {
            paths = new string[Fields.Count];
            pathsOwner = Owner;
        }

        return paths[index] ??= Owner.PathName + ":" + Type.Name + "." + Fields[index].Member.Name;
    }

    public void SetField(MemberBinding member, DataNode value)
    {
        paths = null;
        // Each data name has one slot: a later value replaces the earlier one in place, which is
        // how an override beats a prefab's value.
        for (int i = 0; i < Fields.Count; i++)
        {
            if (Fields[i].Member.Name == member.Name)
            {
                Fields[i] = new FieldSpec(member, value);
                return;
            }
        }

        Fields.Add(new FieldSpec(member, value));
    }

    public ComponentSpec Clone(ObjectSpec owner)
    {
        var copy = new ComponentSpec(Type, owner, Location) { Enabled = Enabled };
        // FieldSpec is a struct, so the copy gets its own slots: SetField on it leaves the
        // source's fields as they were, though both share the value nodes.
        copy.Fields.AddRange(Fields);
        return copy;
    }
}

public readonly record struct FieldSpec(MemberBinding Member, DataNode Value);
