/*
 * Works out which assets a scene can still reach, so that Resources.ReleaseUnreferenced can drop
 * the other cached entries. CollectUsed starts from the skybox and root objects, WalkObject goes
 * down the hierarchy, WalkValue reads fields, and Visit sorts each value and hands assets to Mark,
 * which walks on through them. Two sets travel through this recursion: used is the result and
 * visited stops loops among game objects and plain objects. Types are ruled out before their
 * values are read, so an asset reachable only through such a type counts as unused.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace GumLab.Engine;

/// <summary>Finds the assets that live objects still refer to, by walking their fields (found once per type).</summary>
internal static class AssetReferences
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();
    private static readonly ConcurrentDictionary<Type, bool> Holders = new();

    public static HashSet<EngineObject> CollectUsed(Scene? scene)
    {
        // Compared by reference, so two distinct assets that call themselves equal stay separate
        // entries.
        var used = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
        var visited = new HashSet<object>(ReferenceEqualityComparer.Instance);
        // With no scene the set is empty, and ReleaseUnreferenced then empties the whole cache.
        if (scene is null) return used;
        // The scene's own fields are not walked, so its skybox has to be marked by name.
        if (scene.skybox is not null) Mark(scene.skybox, used, visited);
        foreach (GameObject root in scene.RootObjects) WalkObject(root, used, visited);
        return used;
    }

    private static void WalkObject(GameObject go, HashSet<EngineObject> used, HashSet<object> visited)
    {
        if (!visited.Add(go)) return;
        IReadOnlyList<Component> components = go.ComponentList;
        // Goes straight to WalkValue because Visit would turn away a component whose object is in
        // a scene.
        for (int i = 0; i < components.Count; i++) WalkValue(components[i], used, visited, 0);
        Transform t = go.transform;
        for (int i = 0; i < t.childCount; i++) WalkObject(t.GetChild(i).gameObject, used, visited);
    }

    private static void Mark(EngineObject asset, HashSet<EngineObject> used, HashSet<object> visited)
    {
        // Adding before walking ends cycles: two assets that refer to each other are each walked
        // once.
        if (!used.Add(asset)) return;
        if (asset is GameObject template) WalkObject(template, used, visited);
        else WalkValue(asset, used, visited, 0);
    }

    private static void WalkValue(object owner, HashSet<EngineObject> used, HashSet<object> visited, int depth)
    {
        // Bounds the recursion through nested plain objects and collections; Mark starts again at
        // 0 for each asset it reaches.
        if (depth > 16) return;
        foreach (FieldInfo f in Fields.GetOrAdd(owner.GetType(), Collect))
        {
            object? value = f.GetValue(owner);
            Visit(value, used, visited, depth);
        }
    }

    private static void Visit(object? value, HashSet<EngineObject> used, HashSet<object> visited, int depth)
    {
        // Tests the run-time type, since a field declared as object or a base class passes Collect
        // whatever it holds.
        if (value is null || (value is not EngineObject && !MayHoldAsset(value.GetType()))) return;
        switch (value)
        {
            // An object without a scene is a template and is marked; one in a scene is left to the
            // walk from the roots.
            case GameObject go when go.scene is null:
                Mark(go, used, visited);
                return;
            case GameObject:
                return;
            case Component c:
                // A reference to a template's component keeps the GameObject it sits on; an
                // unattached component has none to follow.
                if (c.IsAttached && c.gameObject.scene is null) Mark(c.gameObject, used, visited);
                return;
            case EngineObject asset:
                Mark(asset, used, visited);
                return;
            case string:
                return;
            case IEnumerable items:
                if (!visited.Add(value)) return;
                foreach (object? item in items) Visit(item is DictionaryEntry de ? de.Value : item, used, visited, depth + 1);
                return;
        }

        Type t = value.GetType();
        if (t.IsPrimitive || t.IsEnum || t.IsPointer) return;
        // A boxed struct is a new object at each read, so remembering its reference would never
        // stop a repeat.
        if (!t.IsValueType && !visited.Add(value)) return;
        WalkValue(value, used, visited, depth + 1);
    }

    private static FieldInfo[] Collect(Type type)
    {
        var list = new List<FieldInfo>();
        // Climbs the base types because GetFields on a derived type omits private fields of its
        // bases; DeclaredOnly keeps inherited ones from being listed twice.
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (MayHoldAsset(f.FieldType)) list.Add(f);
            }
        }

        return list.ToArray();
    }

    /// <summary>
    /// Whether a value of type <paramref name="t"/> can lead to an asset, found once per type. Arrays and lists of plain
    /// values (sound samples, curve keys, vertices) and structs of plain values are not walked: walking them would box
    /// every element and find nothing.
    /// </summary>
    private static bool MayHoldAsset(Type t) => Holders.GetOrAdd(t, static type => FieldMayHoldAsset(type, 0));

    /// <summary>
    /// Answers from the type alone. For float[] the array passes Shallow, its element float does
    /// not, so the answer is false; for Texture2D[] it is true.
    /// </summary>
    private static bool FieldMayHoldAsset(Type t, int depth)
    {
        if (!Shallow(t)) return false;
        // Types nested this deep are assumed to hold assets: a needless walk costs time, a wrong
        // no would release an asset in use.
        if (depth > 4) return true;
        if (t.IsArray) return FieldMayHoldAsset(t.GetElementType()!, depth + 1);
        if (t.IsGenericType && typeof(IEnumerable).IsAssignableFrom(t) && t.Namespace is { } gns && gns.StartsWith("System.Collections", StringComparison.Ordinal))
        {
            foreach (Type argument in t.GetGenericArguments())
            {
                if (FieldMayHoldAsset(argument, depth + 1)) return true;
            }

            return false;
        }

        if (t.IsValueType)
        {
            for (Type? b = t; b is not null && b != typeof(ValueType); b = b.BaseType)
            {
                foreach (FieldInfo f in b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType != t && FieldMayHoldAsset(f.FieldType, depth + 1)) return true;
                }
            }

            return false;
        }

        // A class or interface field may hold a derived object with more fields, so its declared
        // type cannot rule assets out.
        return true;
    }

    private static bool Shallow(Type t)
    {
        // Engine run-time state (physics bodies, the solver's own objects) never refers to assets.
        if (typeof(IHoldsNoAssets).IsAssignableFrom(t) || t.Assembly == typeof(Jitter2.World).Assembly) return false;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t.IsPointer) return false;
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        // Plain object is let through because it can hold anything; Visit then judges the actual
        // value.
        if (t.Namespace is { } ns && ns.StartsWith("System", StringComparison.Ordinal) && !typeof(IEnumerable).IsAssignableFrom(t) && t != typeof(object)) return false;
        if (t.IsValueType && t.Namespace is { } vns && vns.StartsWith("System", StringComparison.Ordinal)) return false;
        // Fields of these types are not followed; WalkObject covers the hierarchy itself.
        if (t == typeof(Transform) || t == typeof(Scene)) return false;
        return true;
    }
}

/// <summary>Engine run-time state that holds no assets: the unused-asset walk does not look inside it.</summary>
internal interface IHoldsNoAssets
{
}
