namespace Tessaron;

/// <summary>
/// A bounded pool: at most <see cref="Capacity"/> items are ever created. Released items are reused last-in
/// first-out. Ten lifecycle events let the owner set items up, show and hide them, and free them on dispose.
/// </summary>
public sealed class PoPool<T> where T : class
{
    public const int DEFAULT_CAPACITY = 16;

    private Stack<T>? stock;
    private List<T>? loan;
    private Action<T>? onInit, onPreGet, onGet, onPostGet, onPreRelease, onRelease, onPostRelease, onPreDestroy, onDestroy, onPostDestroy;

    public PoPool(int capacity = DEFAULT_CAPACITY)
    {
        Capacity = capacity;
        stock = new Stack<T>(capacity);
        loan = new List<T>(capacity);
    }

    public int Capacity { get; private set; }

    public int Count { get; private set; }

    public Func<T>? CreateFunction { get; set; }

    public bool IsDisposed { get; private set; }

    public event Action<T> OnInit { add => onInit += value; remove => onInit -= value; }
    public event Action<T> OnPreGet { add => onPreGet += value; remove => onPreGet -= value; }
    public event Action<T> OnGet { add => onGet += value; remove => onGet -= value; }
    public event Action<T> OnPostGet { add => onPostGet += value; remove => onPostGet -= value; }
    public event Action<T> OnPreRelease { add => onPreRelease += value; remove => onPreRelease -= value; }
    public event Action<T> OnRelease { add => onRelease += value; remove => onRelease -= value; }
    public event Action<T> OnPostRelease { add => onPostRelease += value; remove => onPostRelease -= value; }
    public event Action<T> OnPreDestroy { add => onPreDestroy += value; remove => onPreDestroy -= value; }
    public event Action<T> OnDestroy { add => onDestroy += value; remove => onDestroy -= value; }
    public event Action<T> OnPostDestroy { add => onPostDestroy += value; remove => onPostDestroy -= value; }

    /// <summary>The most recently released item, or a new one while under capacity; none when exhausted or disposed.</summary>
    public T? Get()
    {
        if (IsDisposed) return null;
        T item;
        if (stock!.Count > 0)
        {
            item = stock.Pop();
        }
        else
        {
            // A pool without a factory cannot make items: it behaves as exhausted.
            if (Count >= Capacity || CreateFunction is null) return null;
            item = CreateFunction();
            onInit?.Invoke(item);
            Count++;
        }

        loan!.Add(item);
        onPreGet?.Invoke(item);
        onGet?.Invoke(item);
        onPostGet?.Invoke(item);
        return item;
    }

    /// <summary>Returns an item on loan to the stock; anything else is ignored.</summary>
    public void Release(T item)
    {
        if (IsDisposed || !loan!.Remove(item)) return;
        stock!.Push(item);
        onPreRelease?.Invoke(item);
        onRelease?.Invoke(item);
        onPostRelease?.Invoke(item);
    }

    /// <summary>Raises the destroy events for every item (on loan first, then the stock from the top) and drops everything.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        foreach (T item in loan!) RaiseDestroy(item);
        foreach (T item in stock!) RaiseDestroy(item);
        loan.Clear();
        stock.Clear();
        onInit = onPreGet = onGet = onPostGet = onPreRelease = onRelease = onPostRelease = onPreDestroy = onDestroy = onPostDestroy = null;
        stock = null;
        loan = null;
        CreateFunction = null;
        Capacity = 0;
        Count = 0;
    }

    private void RaiseDestroy(T item)
    {
        onPreDestroy?.Invoke(item);
        onDestroy?.Invoke(item);
        onPostDestroy?.Invoke(item);
    }
}
