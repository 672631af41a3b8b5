namespace GumLab.Engine.UI;

/// <summary>Sends an event to the handlers of an object (every enabled handler on it), or up its parents to the first that handles it.</summary>
public static class ExecuteEvents
{
    [ThreadStatic] private static List<IEventSystemHandler>? buffer;

    /// <summary>Calls <paramref name="call"/> on every handler of type T on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (!target.IsAlive() || !target.activeInHierarchy) return false;
        List<IEventSystemHandler> list = buffer ??= new List<IEventSystemHandler>(4);
        list.Clear();
        foreach (Component c in target.ComponentList)
        {
            if (c is T && c is IEventSystemHandler h && (c is not Behaviour b || b.isActiveAndEnabled)) list.Add(h);
        }

        if (list.Count == 0) return false;
        // Copy: handlers may send further events and reuse the buffer.
        IEventSystemHandler[] handlers = list.ToArray();
        foreach (IEventSystemHandler h in handlers)
        {
            try
            {
                call((T)h);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        return true;
    }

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
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, Action<T> call) where T : class, IEventSystemHandler
    {
        GameObject? handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, call);
        return handler;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        if (!go.activeInHierarchy) return false;
        foreach (Component c in go.ComponentList)
        {
            if (c is T && (c is not Behaviour b || b.isActiveAndEnabled)) return true;
        }

        return false;
    }
}
