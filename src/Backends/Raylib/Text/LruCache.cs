namespace Showroom.Backends.Raylib.Text;

/// <summary>
/// Least-recently-used cache of things that must be released (textures): entries not used for a
/// while go at the next sweep, and the oldest go as soon as there are more than the capacity.
/// </summary>
public sealed class LruCache<TKey, TValue>(int capacity, double maxIdleSeconds, Action<TValue> release) : IDisposable
    where TKey : notnull
{
    private readonly Dictionary<TKey, LinkedListNode<Entry>> _entries = [];

    // Most recently used first.
    private readonly LinkedList<Entry> _order = new();

    public int Count => _entries.Count;

    public bool Contains(TKey key) => _entries.ContainsKey(key);

    /// <summary>The cached value, marked as used at <paramref name="now"/>, or a new one made by <paramref name="create"/>.</summary>
    public TValue GetOrAdd(TKey key, double now, Func<TKey, TValue> create)
    {
        if (_entries.TryGetValue(key, out var node))
        {
            node.Value.LastUsed = now;
            _order.Remove(node);
            _order.AddFirst(node);
            return node.Value.Value;
        }

        var value = create(key);
        _entries[key] = _order.AddFirst(new Entry(key, value, now));
        while (_entries.Count > capacity)
        {
            Drop(_order.Last!);
        }

        return value;
    }

    /// <summary>Releases the entries last used more than the idle time before <paramref name="now"/>.</summary>
    public void Sweep(double now)
    {
        while (_order.Last is { } oldest && now - oldest.Value.LastUsed > maxIdleSeconds)
        {
            Drop(oldest);
        }
    }

    public void Dispose()
    {
        while (_order.Last is { } node)
        {
            Drop(node);
        }
    }

    private void Drop(LinkedListNode<Entry> node)
    {
        _order.Remove(node);
        _entries.Remove(node.Value.Key);
        release(node.Value.Value);
    }

    private sealed class Entry(TKey key, TValue value, double lastUsed)
    {
        public TKey Key { get; } = key;

        public TValue Value { get; } = value;

        public double LastUsed { get; set; } = lastUsed;
    }
}
