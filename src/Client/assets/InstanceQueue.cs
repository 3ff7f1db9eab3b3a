namespace Waystone.Client.Assets;

/// <summary>
/// A first-in first-out ring of references that can also drop one from its middle: parked pool instances leave
/// from the front when reused and from anywhere when destroyed. Allocates only when it grows.
/// </summary>
/// <remarks>Main thread.</remarks>
internal sealed class InstanceQueue<T>
    where T : class
{
    private const int InitialCapacity = 4;

    private T?[] _items = new T?[InitialCapacity];
    private int _head;

    public int Count { get; private set; }

    public void Enqueue(T item)
    {
        if (Count == _items.Length)
        {
            Grow();
        }

        _items[(_head + Count) % _items.Length] = item;
        Count++;
    }

    public bool TryDequeue(out T? item)
    {
        if (Count == 0)
        {
            item = null;
            return false;
        }

        item = _items[_head];
        _items[_head] = null;
        _head = (_head + 1) % _items.Length;
        Count--;
        return true;
    }

    /// <summary>Drops the first occurrence of <paramref name="item"/>, keeping the order of the rest.</summary>
    public bool Remove(T item)
    {
        for (var i = 0; i < Count; i++)
        {
            if (!ReferenceEquals(_items[(_head + i) % _items.Length], item))
            {
                continue;
            }

            for (var j = i; j < Count - 1; j++)
            {
                _items[(_head + j) % _items.Length] = _items[(_head + j + 1) % _items.Length];
            }

            _items[(_head + Count - 1) % _items.Length] = null;
            Count--;
            return true;
        }

        return false;
    }

    public bool Contains(T item)
    {
        for (var i = 0; i < Count; i++)
        {
            if (ReferenceEquals(_items[(_head + i) % _items.Length], item))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The items, oldest first (a copy).</summary>
    public T[] ToArray()
    {
        var copy = new T[Count];
        for (var i = 0; i < Count; i++)
        {
            copy[i] = _items[(_head + i) % _items.Length]!;
        }

        return copy;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _head = 0;
        Count = 0;
    }

    private void Grow()
    {
        var grown = new T?[_items.Length * 2];
        for (var i = 0; i < Count; i++)
        {
            grown[i] = _items[(_head + i) % _items.Length];
        }

        _items = grown;
        _head = 0;
    }
}
