namespace Tessaron;

/// <summary>A publish-subscribe bus keyed by the exact payload type; emptied whenever a level goes away.</summary>
public sealed class EventEmitter
{
    public const int DEFAULT_CAPACITY = 8;

    private sealed class Statics
    {
        public EventEmitter? Instance;
        public int Capacity = DEFAULT_CAPACITY;
    }

    private static readonly ClassState<Statics> statics = new(static () => new Statics());

    private readonly Dictionary<Type, Action<object>?> events;

    public EventEmitter(int capacity) => events = new Dictionary<Type, Action<object>?>(capacity);

    /// <summary>Initial capacity of buses created later.</summary>
    public static int Capacity
    {
        get => statics.Value.Capacity;
        set => statics.Value.Capacity = value;
    }

    public static EventEmitter Singleton
    {
        get
        {
            Statics s = statics.Value;
            return s.Instance ??= new EventEmitter(s.Capacity);
        }
    }

    public void On<T>(Action<object> callback)
    {
        events.TryGetValue(typeof(T), out Action<object>? existing);
        events[typeof(T)] = existing + callback;
    }

    /// <summary>Removes one registration of <paramref name="callback"/>.</summary>
    public void Off<T>(Action<object> callback)
    {
        if (!events.TryGetValue(typeof(T), out Action<object>? existing)) return;
        events[typeof(T)] = existing - callback;
    }

    /// <summary>Removes every listener of T and forgets its event.</summary>
    public void Off<T>() => events.Remove(typeof(T));

    /// <summary>Calls the listeners of T in the order they were added, each with the boxed payload.</summary>
    public void Emit<T>(T data)
    {
        if (!events.TryGetValue(typeof(T), out Action<object>? listeners) || listeners is null) return;
        listeners(data!);
    }

    /// <summary>
    /// Calls the listeners of T with a payload the sender boxed itself. A sender that emits often can keep one box
    /// and overwrite it before each emit; listeners copy the payload out and never keep the object.
    /// </summary>
    public void EmitBoxed<T>(object boxed) where T : struct
    {
        if (boxed is not T) throw new ArgumentException($"The payload is not a {typeof(T).Name}.", nameof(boxed));
        if (!events.TryGetValue(typeof(T), out Action<object>? listeners) || listeners is null) return;
        listeners(boxed);
    }

    public bool Has<T>() => Count<T>() > 0;

    public int Count<T>() =>
        events.TryGetValue(typeof(T), out Action<object>? listeners) && listeners is not null ? listeners.GetInvocationList().Length : 0;

    public void Clear()
    {
        foreach (Type key in events.Keys.ToArray()) events[key] = null;
        events.Clear();
    }
}
