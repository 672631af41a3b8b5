using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using GumLab.Engine.Data;

namespace GumLab.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. A destroyed object stays a valid
/// C# reference; test it with <see cref="EngineObjectExtensions.Exists"/>, never with <c>== null</c> alone.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;

    private string objectName = string.Empty;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    public int InstanceId { get; }

    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? string.Empty;
    }

    /// <summary>True once <see cref="Destroy(EngineObject?)"/> has taken effect (at the end of the frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroys the object at the end of the current frame; <c>OnDestroy</c> runs then.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Scene? scene = Scene.Active;
        if (scene is null)
        {
            obj.DestroyNow();
            return;
        }

        scene.QueueDestroy(obj, 0f);
    }

    /// <summary>Destroys the object after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed) return;
        Scene? scene = Scene.Active;
        if (scene is null)
        {
            obj.DestroyNow();
            return;
        }

        scene.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys the object at once. Meant for tools and tests; game code uses <see cref="Destroy(EngineObject?)"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    internal virtual void DestroyNow() => IsDestroyed = true;

    /// <summary>
    /// Clones <paramref name="original"/> through the scene data form: the subtree is written to a node tree and
    /// built again. References that pointed inside the subtree point inside the copy; others stay.
    /// The clone is a new root object named with the suffix "(Clone)".
    /// </summary>
    public static T Instantiate<T>(T original) where T : EngineObject =>
        Instantiate(original, null, false);

    /// <summary>Clones under <paramref name="parent"/>, keeping the original's local placement relative to it.</summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject =>
        Instantiate(original, parent, false);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        return Cloner.Clone(original, parent, instantiateInWorldSpace, null, null);
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        return Cloner.Clone(original, null, true, position, rotation);
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        return Cloner.Clone(original, parent, true, position, rotation);
    }

    /// <summary>The first live component of type <typeparamref name="T"/> on an active object of the active scene.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        Scene? scene = Scene.Active;
        if (scene is null) return null;
        foreach (GameObject root in scene.RootObjects)
        {
            if (!root.activeSelf) continue;
            T? found = root.GetComponentInChildren<T>();
            if (found is not null) return found;
        }

        return null;
    }

    public static List<T> FindObjectsOfType<T>() where T : class
    {
        var result = new List<T>();
        Scene? scene = Scene.Active;
        if (scene is null) return result;
        var buffer = new List<T>();
        foreach (GameObject root in scene.RootObjects)
        {
            if (!root.activeSelf) continue;
            root.GetComponentsInChildren(false, buffer);
            result.AddRange(buffer);
        }

        return result;
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>True when <paramref name="obj"/> is set and has not been destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
