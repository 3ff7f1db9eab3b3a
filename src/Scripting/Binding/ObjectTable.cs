using System.Runtime.CompilerServices;

namespace Waystone.Scripting.Binding;

/// <summary>
/// The native objects that scripts hold, by slot. A userdata stores its slot and the slot's stamp;
/// the stamp changes when the slot is freed, so a stale userdata never reaches a newer object.
/// </summary>
internal sealed class ObjectTable
{
    private const int InitialCapacity = 256;

    private object?[] _objects = new object?[InitialCapacity];
    private int[] _stamps = new int[InitialCapacity];
    private int[] _free = new int[InitialCapacity];
    private int _freeCount;
    private int _used;
    private readonly Dictionary<object, int> _slots = new(ReferenceEqualityComparer.Instance);

    public int Count => _slots.Count;

    public bool TryGetSlot(object value, out int slot) => _slots.TryGetValue(value, out slot);

    /// <summary>Gives <paramref name="value"/> a new slot, replacing the one it had (whose userdata is being finalized).</summary>
    public int Add(object value, out int stamp)
    {
        int slot;
        if (_freeCount > 0)
        {
            slot = _free[--_freeCount];
        }
        else
        {
            if (_used == _objects.Length)
            {
                Grow();
            }

            slot = _used++;
        }

        _objects[slot] = value;
        _slots[value] = slot;
        stamp = _stamps[slot];
        return slot;
    }

    public int StampOf(int slot) => _stamps[slot];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(int slot, int stamp)
    {
        var objects = _objects;
        if ((uint)slot >= (uint)_used || _stamps[slot] != stamp)
        {
            return null;
        }

        return objects[slot];
    }

    /// <summary>Called from the userdata's finalizer.</summary>
    public void Release(int slot, int stamp)
    {
        if ((uint)slot >= (uint)_used || _stamps[slot] != stamp)
        {
            return;
        }

        var value = _objects[slot];
        if (value is not null && _slots.TryGetValue(value, out var current) && current == slot)
        {
            _slots.Remove(value);
        }

        _objects[slot] = null;
        _stamps[slot]++;
        if (_freeCount == _free.Length)
        {
            Array.Resize(ref _free, _free.Length * 2);
        }

        _free[_freeCount++] = slot;
    }

    private void Grow()
    {
        var size = _objects.Length * 2;
        Array.Resize(ref _objects, size);
        Array.Resize(ref _stamps, size);
    }
}
