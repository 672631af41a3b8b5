namespace GumLab.Engine;

/// <summary>
/// A stack of idle items for reuse. <see cref="Get"/> takes the most recently released idle item, or makes a new
/// one; <see cref="Release"/> puts an item back, or destroys it when <see cref="MaxSize"/> items are already idle.
/// With the collection check on, releasing an item that is already idle is refused with an error.
/// </summary>
public sealed class ObjectPool<T> : IDisposable where T : class
{
    private readonly Stack<T> idle;
    private readonly Func<T> createFunc;
    private readonly Action<T>? actionOnGet;
    private readonly Action<T>? actionOnRelease;
    private readonly Action<T>? actionOnDestroy;
    private readonly bool collectionCheck;

    /// <param name="createFunc">Makes a new item when none is idle.</param>
    /// <param name="actionOnGet">Runs on every item taken.</param>
    /// <param name="actionOnRelease">Runs on every item put back.</param>
    /// <param name="actionOnDestroy">Runs on an item the pool drops: released beyond <paramref name="maxSize"/>, or idle at <see cref="Clear"/>.</param>
    /// <param name="collectionCheck">Refuse to release an item that is already idle.</param>
    /// <param name="defaultCapacity">Room reserved for idle items at the start.</param>
    /// <param name="maxSize">Most idle items kept.</param>
    public ObjectPool(Func<T> createFunc, Action<T>? actionOnGet = null, Action<T>? actionOnRelease = null, Action<T>? actionOnDestroy = null,
        bool collectionCheck = true, int defaultCapacity = 10, int maxSize = 10000)
    {
        ArgumentNullException.ThrowIfNull(createFunc);
        if (maxSize <= 0) throw new ArgumentOutOfRangeException(nameof(maxSize), maxSize, "A pool keeps at least one idle item.");
        this.createFunc = createFunc;
        this.actionOnGet = actionOnGet;
        this.actionOnRelease = actionOnRelease;
        this.actionOnDestroy = actionOnDestroy;
        this.collectionCheck = collectionCheck;
        MaxSize = maxSize;
        idle = new Stack<T>(Math.Max(0, defaultCapacity));
    }

    /// <summary>Most idle items kept.</summary>
    public int MaxSize { get; }

    /// <summary>Items made and not dropped: in use and idle.</summary>
    public int CountAll { get; private set; }

    public int CountActive => CountAll - CountInactive;

    public int CountInactive => idle.Count;

    public T Get()
    {
        T item;
        if (idle.Count > 0)
        {
            item = idle.Pop();
        }
        else
        {
            item = createFunc();
            CountAll++;
        }

        actionOnGet?.Invoke(item);
        return item;
    }

    /// <summary>Puts <paramref name="item"/> back; throws <see cref="InvalidOperationException"/> for an idle item when the check is on.</summary>
    public void Release(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (collectionCheck && idle.Count > 0 && idle.Contains(item))
            throw new InvalidOperationException("Trying to release an object that has already been released to the pool.");
        actionOnRelease?.Invoke(item);
        if (idle.Count < MaxSize)
        {
            idle.Push(item);
            return;
        }

        CountAll--;
        actionOnDestroy?.Invoke(item);
    }

    /// <summary>Drops every idle item; items in use are left to their holders and no longer counted.</summary>
    public void Clear()
    {
        while (idle.Count > 0)
        {
            T item = idle.Pop();
            actionOnDestroy?.Invoke(item);
        }

        // Items still in use are their holders' now: the pool no longer counts them.
        CountAll = 0;
    }

    public void Dispose() => Clear();
}
