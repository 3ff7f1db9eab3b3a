namespace Waystone.Engine.UI.Lists;

/// <summary>
/// The lengths of a list's items along its axis, with the gap between neighbours: where each item starts and
/// which item covers a distance, in logarithmic time for lists of any length (a binary indexed tree of sums).
/// Sums are kept in doubles so that a long run of size changes does not drift.
/// </summary>
internal sealed class ItemExtents
{
    private double[] _tree = new double[1];
    private float[] _sizes = [];
    private int _count;
    private float _spacing;

    public int Count => _count;

    public float Spacing => _spacing;

    /// <summary>Every item's length plus the gaps between them.</summary>
    public float Total => _count == 0 ? 0f : (float)(Prefix(_count) + ((double)_spacing * (_count - 1)));

    /// <summary>
    /// Sets the number of items: items below the smaller of the old and new counts keep their lengths, the others
    /// take <paramref name="defaultSize"/>. Grows its arrays only when the count passes their length.
    /// </summary>
    public void Resize(int count, float defaultSize, float spacing)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var keep = Math.Min(_count, count);
        if (_sizes.Length < count)
        {
            var grown = new float[Math.Max(count, _sizes.Length * 2)];
            Array.Copy(_sizes, grown, keep);
            _sizes = grown;
            _tree = new double[grown.Length + 1];
        }

        for (var i = keep; i < count; i++)
        {
            _sizes[i] = defaultSize;
        }

        _count = count;
        _spacing = spacing;
        Build();
    }

    public float Size(int index) => _sizes[index];

    /// <summary>Sets one item's length without updating the sums; <see cref="Rebuild"/> must follow before any query.</summary>
    public void SetSizeDeferred(int index, float size) => _sizes[index] = size;

    /// <summary>Recomputes the sums after <see cref="SetSizeDeferred"/>, in linear time.</summary>
    public void Rebuild() => Build();

    /// <summary>Changes one item's length; true when it changed.</summary>
    public bool SetSize(int index, float size)
    {
        var delta = (double)size - _sizes[index];
        if (delta == 0d)
        {
            return false;
        }

        _sizes[index] = size;
        for (var i = index + 1; i <= _count; i += i & -i)
        {
            _tree[i] += delta;
        }

        return true;
    }

    /// <summary>Distance from the first item's start to the start of item <paramref name="index"/> (0 … Count).</summary>
    public float Start(int index) => (float)(Prefix(index) + ((double)_spacing * index));

    /// <summary>The item whose length (with the gap after it) covers <paramref name="distance"/>, clamped to the items; -1 when empty.</summary>
    /// <remarks>An item that ends exactly at the distance does not cover it; the next one does.</remarks>
    public int IndexAt(float distance)
    {
        if (_count == 0)
        {
            return -1;
        }

        if (distance <= 0f)
        {
            return 0;
        }

        // Descend the tree: the largest prefix of items whose lengths and gaps end at or before the distance.
        var index = 0;
        var covered = 0d;
        var step = 1;
        while (step * 2 <= _count)
        {
            step *= 2;
        }

        for (; step > 0; step >>= 1)
        {
            var next = index + step;
            if (next <= _count)
            {
                var end = covered + _tree[next] + ((double)_spacing * step);
                if (end <= distance)
                {
                    index = next;
                    covered = end;
                }
            }
        }

        return Math.Min(index, _count - 1);
    }

    /// <summary>The last item that starts before <paramref name="distance"/> (the first item when none does); -1 when empty.</summary>
    public int LastStartingBefore(float distance)
    {
        var index = IndexAt(distance);
        return index > 0 && Start(index) >= distance ? index - 1 : index;
    }

    private double Prefix(int count)
    {
        var sum = 0d;
        for (var i = count; i > 0; i -= i & -i)
        {
            sum += _tree[i];
        }

        return sum;
    }

    private void Build()
    {
        Array.Clear(_tree, 0, _count + 1);
        for (var i = 1; i <= _count; i++)
        {
            _tree[i] += _sizes[i - 1];
            var parent = i + (i & -i);
            if (parent <= _count)
            {
                _tree[parent] += _tree[i];
            }
        }
    }
}
