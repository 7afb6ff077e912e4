namespace Farshot.Platform;

/// <summary>
/// The subscribers of one event, in a list made with its owner. A soldier's parts subscribe to each other's
/// events when they wake, which for a reinforcement is the frame of a kill: a combined delegate is a new object
/// for every subscriber after the first, this list makes nothing until it outgrows its room. Subscribers are
/// called in the order they came; one that leaves while the event is being raised is not called after that, one
/// that joins then waits for the next raise. A list of plain actions is raised with <see cref="HandlersRaise"/>;
/// others as <c>int n = list.BeginRaise(); try { for (int i = 0; i &lt; n; i++) list[i]?.Invoke(...); } finally { list.EndRaise(); }</c>.
/// </summary>
public sealed class Handlers<T> where T : Delegate
{
    private T?[] _items;
    private int _count, _raising;
    private bool _holes;

    public Handlers(int room = 4) => _items = new T?[Math.Max(1, room)];

    /// <summary>Subscribers now, those that left during a raise still counted until it ends.</summary>
    public int Count => _count;

    public T? this[int index] => _items[index];

    public void Add(T? handler)
    {
        if (handler is null) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = handler;
    }

    /// <summary>Takes out the last subscription equal to <paramref name="handler"/>, as removing from a combined delegate does.</summary>
    public void Remove(T? handler)
    {
        if (handler is null) return;
        for (int i = _count - 1; i >= 0; i--)
        {
            if (!Equals(_items[i], handler)) continue;
            if (_raising > 0)
            {
                _items[i] = null;
                _holes = true;
            }
            else
            {
                Array.Copy(_items, i + 1, _items, i, _count - i - 1);
                _items[--_count] = null;
            }
            return;
        }
    }

    /// <summary>Starts a raise: call the non-null entries below the number returned, then <see cref="EndRaise"/>.</summary>
    public int BeginRaise()
    {
        _raising++;
        return _count;
    }

    public void EndRaise()
    {
        if (--_raising > 0 || !_holes) return;
        _holes = false;
        int kept = 0;
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } h) _items[kept++] = h;
        Array.Clear(_items, kept, _count - kept);
        _count = kept;
    }
}

/// <summary>Raising the lists of plain actions; events whose handlers take their argument by reference loop themselves.</summary>
public static class HandlersRaise
{
    public static void Raise<TA>(this Handlers<Action<TA>> list, TA a)
    {
        int n = list.BeginRaise();
        try
        {
            for (int i = 0; i < n; i++) list[i]?.Invoke(a);
        }
        finally
        {
            list.EndRaise();
        }
    }

    public static void Raise<TA, TB>(this Handlers<Action<TA, TB>> list, TA a, TB b)
    {
        int n = list.BeginRaise();
        try
        {
            for (int i = 0; i < n; i++) list[i]?.Invoke(a, b);
        }
        finally
        {
            list.EndRaise();
        }
    }
}
