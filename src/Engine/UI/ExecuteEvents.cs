namespace GumLab.Engine.UI;

/// <summary>Sends an event to the handlers of an object (every enabled handler on it), or up its parents to the first that handles it.</summary>
public static class ExecuteEvents
{
    // One handler buffer per nesting level: a handler may send further events while its own list is walked.
    [ThreadStatic] private static List<List<IEventSystemHandler>>? buffers;
    [ThreadStatic] private static int depth;

    /// <summary>
    /// Calls <paramref name="call"/> with <paramref name="data"/> on every enabled handler of type T on
    /// <paramref name="target"/>; true when there was one. Pass a static lambda: nothing is allocated.
    /// </summary>
    public static bool Execute<T, TData>(GameObject? target, TData data, Action<T, TData> call) where T : class, IEventSystemHandler
    {
        if (!target.Exists() || !target.activeInHierarchy) return false;
        buffers ??= new List<List<IEventSystemHandler>>();
        if (buffers.Count <= depth) buffers.Add(new List<IEventSystemHandler>(4));
        List<IEventSystemHandler> list = buffers[depth];
        list.Clear();
        IReadOnlyList<Component> components = target.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is T && c is IEventSystemHandler h && (c is not Behaviour b || b.isActiveAndEnabled)) list.Add(h);
        }

        if (list.Count == 0) return false;
        depth++;
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                try
                {
                    call((T)list[i], data);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            depth--;
            list.Clear();
        }

        return true;
    }

    /// <summary>Calls <paramref name="call"/> on every enabled handler of type T on <paramref name="target"/>.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class, IEventSystemHandler =>
        Execute<T, Action<T>>(target, call, static (h, c) => c(h));

    /// <summary>The object itself or its first parent that can handle T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (Transform? t = root?.transform; t is not null; t = t.parent)
        {
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        }

        return null;
    }

    /// <summary>Sends to the first object up from <paramref name="root"/> that handles T; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T, TData>(GameObject? root, TData data, Action<T, TData> call) where T : class, IEventSystemHandler
    {
        GameObject? handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, data, call);
        return handler;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        if (!go.activeInHierarchy) return false;
        IReadOnlyList<Component> components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is T && (c is not Behaviour b || b.isActiveAndEnabled)) return true;
        }

        return false;
    }
}
