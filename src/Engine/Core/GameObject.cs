using System.Diagnostics.CodeAnalysis;
using GumLab.Engine.Data;

namespace GumLab.Engine;

/// <summary>
/// A scene object: a name, a layer, an active flag, a <see cref="Transform"/> and an ordered list of components.
/// Searches are depth-first: own components first, then children in order.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = new(4);
    private bool activeSelfFlag = true;
    private int layerValue;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public GameObject(string name = "New Game Object")
        : this(name, Scene.Active, deferred: false)
    {
    }

    public GameObject(string name, params Type[] componentTypes)
        : this(name, Scene.Active, deferred: false)
    {
        foreach (Type type in componentTypes) AddComponent(type);
    }

    internal GameObject(string name, Scene? scene, bool deferred)
    {
        this.name = name;
        this.scene = scene;
        Building = deferred;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        activeInHierarchy = scene is not null && !deferred;
        scene?.AddRoot(this);
    }

    /// <summary>The scene the object lives in; none for templates loaded as assets.</summary>
    public Scene? scene { get; internal set; }

    public Transform transform { get; }

    public string tag { get; set; } = "Untagged";

    /// <summary>Physics and rendering layer, 0 to 31.</summary>
    public int layer
    {
        get => layerValue;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            if (layerValue == value) return;
            layerValue = value;
            // The physics counts its shapes by layer (queries skip layers it holds none of).
            if (scene is { } s && s.TryGetSystem(out PhysicsWorld? physics)) physics.LayerChanged(this);
        }
    }

    public bool activeSelf => activeSelfFlag;

    /// <summary>Active itself and all of its parents (and in a scene).</summary>
    public bool activeInHierarchy { get; internal set; }

    /// <summary>While true the object is being built from data: no lifecycle hooks run yet.</summary>
    internal bool Building { get; set; }

    /// <summary>For prefab templates: the data form they were built from, reused by Instantiate.</summary>
    internal ObjectTemplate? SourceTemplate { get; set; }

    internal IReadOnlyList<Component> ComponentList => components;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        activeSelfFlag = value;
        scene?.RefreshActiveState(this);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{name}'.");
        Component component = ComponentFactory.Create(type);
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
        if (!Building && activeInHierarchy) scene?.ActivateComponent(component);
    }

    internal void DestroyComponentNow(Component component)
    {
        Scene? s = scene;
        if (s is not null) s.TearDownComponent(component);
        else component.IsDestroyed = true;
        components.Remove(component);
    }

    public T? GetComponent<T>() where T : class
    {
        List<Component> list = components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T match && !list[i].IsDestroyed) return match;
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }

        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (Component c in components)
        {
            if (c is T match && !c.IsDestroyed) result.Add(match);
        }

        return result.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (Component c in components)
        {
            if (c is T match && !c.IsDestroyed) results.Add(match);
        }
    }

    /// <summary>Depth-first: this object first, then its children in order. Inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !(Building || scene is null) ) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeSelf) return null;
        T? own = go.GetComponent<T>();
        if (own is not null) return own;
        Transform t = go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            T? found = FindInChildren<T>(t.GetChild(i).gameObject, includeInactive);
            if (found is not null) return found;
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) in depth-first order.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        if (!includeInactive && !activeInHierarchy && !(Building || scene is null)) return;
        Collect(this, includeInactive, results);
    }

    private static void Collect<T>(GameObject go, bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !go.activeSelf) return;
        foreach (Component c in go.components)
        {
            if (c is T match && !c.IsDestroyed) results.Add(match);
        }

        Transform t = go.transform;
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i).gameObject, includeInactive, results);
    }

    /// <summary>This object, then its parents upwards; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            GameObject go = t.gameObject;
            if (!includeInactive && !go.activeInHierarchy && !(go.Building || go.scene is null)) continue;
            T? found = go.GetComponent<T>();
            if (found is not null) return found;
        }

        return null;
    }

    public bool CompareTag(string value) => tag == value;

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (scene is not null) scene.TearDownObject(this);
        else MarkDestroyedRecursive(this);
    }

    internal static void MarkDestroyedRecursive(GameObject go)
    {
        go.IsDestroyed = true;
        foreach (Component c in go.components) c.IsDestroyed = true;
        Transform t = go.transform;
        for (int i = 0; i < t.childCount; i++) MarkDestroyedRecursive(t.GetChild(i).gameObject);
    }
}
