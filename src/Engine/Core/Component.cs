using System.Diagnostics.CodeAnalysis;

namespace GumLab.Engine;

/// <summary>Something attached to a <see cref="GameObject"/>. Scripts derive from <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;

    /// <summary>The scene object this component is attached to.</summary>
    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a GameObject.");

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => owner?.name ?? base.name;
        set
        {
            if (owner is not null) owner.name = value;
            else base.name = value;
        }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    internal bool IsAttached => owner is not null;

    internal void Attach(GameObject go) => owner = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => gameObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Engine components hook their own set-up here; runs like Awake, once, when the object first becomes active.</summary>
    internal virtual void EngineAwake()
    {
    }

    /// <summary>Runs when the component becomes active and enabled.</summary>
    internal virtual void EngineEnable()
    {
    }

    /// <summary>Runs when the component stops being active and enabled.</summary>
    internal virtual void EngineDisable()
    {
    }

    /// <summary>Runs when the component is destroyed after it had been awoken.</summary>
    internal virtual void EngineDestroy()
    {
    }

    /// <summary>Whether the component counts as enabled for the lifecycle (Behaviours can be switched off).</summary>
    internal virtual bool SelfEnabled => true;

    internal bool awoken;
    internal bool enabledState;

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (owner is not null && this is not Transform)
        {
            owner.DestroyComponentNow(this);
            return;
        }

        IsDestroyed = true;
    }
}
