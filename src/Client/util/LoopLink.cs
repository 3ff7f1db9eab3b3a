namespace Waystone.Client.Util;

/// <summary>
/// A circular singly linked list: from <see cref="Head"/>, following <c>next</c> visits every node once and
/// comes back to the head. Positions count from the head as 0. Used by the ring scroll lists.
/// </summary>
/// <remarks>
/// Not thread-safe. Lengths and positions are found by walking the ring (the lists it serves hold a screenful
/// of cells), so callers that relink nodes by hand never leave a stale count behind.
/// </remarks>
public sealed class LoopLink<T>
{
    public const string EmptyListMessage = "链表为空";
    public const string InsertIntoEmptyMessage = "数据链表为空";
    public const string DeleteFromEmptyMessage = "链表为空，没有可清除的项";
    public const string InsertIndexMessage = "给定索引超出链表长度";
    public const string IndexMessage = "索引超出链表长度";

    private LoopLinkNode<T>? _head;

    public LoopLink()
    {
    }

    /// <summary>A list whose only node is <paramref name="head"/>.</summary>
    public LoopLink(LoopLinkNode<T> head)
    {
        Head = head;
    }

    /// <summary>The first node, or null when the list is empty. Setting a node makes it the only node.</summary>
    public LoopLinkNode<T>? Head
    {
        get => _head;
        set
        {
            _head = value;
            if (value is not null)
            {
                value.next = value;
            }
        }
    }

    /// <summary>The node at <paramref name="index"/>.</summary>
    /// <exception cref="LoopLinkException">The list is empty.</exception>
    /// <exception cref="LoopLinkException">The index is outside the list.</exception>
    public LoopLinkNode<T> this[int index]
    {
        get
        {
            if (_head is null)
            {
                throw new LoopLinkException(EmptyListMessage);
            }

            return NodeAt(index) ?? throw new LoopLinkException(IndexMessage);
        }
    }

    public int GetLength()
    {
        if (_head is null)
        {
            return 0;
        }

        var count = 1;
        for (var node = _head.next; node is not null && node != _head; node = node.next)
        {
            count++;
        }

        return count;
    }

    public bool IsEmpty() => _head is null;

    /// <summary>Always false: the list grows without bound.</summary>
    public bool IsFull() => false;

    public void Clear() => _head = null;

    /// <summary>Adds <paramref name="item"/> after the last node (in an empty list it becomes the head).</summary>
    public void Append(T item)
    {
        if (_head is null)
        {
            Head = new LoopLinkNode<T>(item);
            return;
        }

        var last = Last();
        last.next = new LoopLinkNode<T>(item) { next = _head };
    }

    /// <summary>Inserts before the node at <paramref name="index"/>; index 0 makes a new head, the length appends.</summary>
    /// <exception cref="LoopLinkException">The list is empty (refill an emptied list with <see cref="Append"/>).</exception>
    /// <exception cref="LoopLinkException">The index is negative or past the length.</exception>
    public void Insert(T item, int index)
    {
        if (_head is null)
        {
            throw new LoopLinkException(InsertIntoEmptyMessage);
        }

        if (index < 0 || index > GetLength())
        {
            throw new LoopLinkException(InsertIndexMessage);
        }

        if (index == 0)
        {
            var last = Last();
            var node = new LoopLinkNode<T>(item) { next = _head };
            last.next = node;
            _head = node;
            return;
        }

        var before = NodeAt(index - 1)!;
        before.next = new LoopLinkNode<T>(item) { next = before.next };
    }

    /// <summary>
    /// Removes the node at <paramref name="index"/>. Deleting the head moves it on and relinks the last node
    /// to the new head, so the only node of a one-node list stays (it is its own successor).
    /// </summary>
    /// <exception cref="LoopLinkException">The list is empty.</exception>
    /// <exception cref="LoopLinkException">The index is outside the list.</exception>
    public void Delete(int index)
    {
        if (_head is null)
        {
            throw new LoopLinkException(DeleteFromEmptyMessage);
        }

        if (index < 0 || index >= GetLength())
        {
            throw new LoopLinkException(InsertIndexMessage);
        }

        if (index == 0)
        {
            var last = Last();
            _head = _head.next!;
            last.next = _head;
            return;
        }

        var before = NodeAt(index - 1)!;
        before.next = before.next!.next;
    }

    /// <summary>The data of the node at <paramref name="index"/>.</summary>
    /// <exception cref="LoopLinkException">The index is outside the list (always, when it is empty).</exception>
    public T GetItem(int index) => (NodeAt(index) ?? throw new LoopLinkException(IndexMessage)).data;

    /// <summary>The position of the first node whose data equals <paramref name="value"/>, or -1.</summary>
    /// <exception cref="LoopLinkException">The list is empty.</exception>
    public int Locate(T value)
    {
        if (_head is null)
        {
            throw new LoopLinkException(EmptyListMessage);
        }

        var comparer = EqualityComparer<T>.Default;
        var position = 0;
        var node = _head;
        do
        {
            if (comparer.Equals(node.data, value))
            {
                return position;
            }

            position++;
            node = node.next;
        }
        while (node is not null && node != _head);

        return -1;
    }

    private LoopLinkNode<T> Last()
    {
        var node = _head!;
        while (node.next is not null && node.next != _head)
        {
            node = node.next;
        }

        return node;
    }

    private LoopLinkNode<T>? NodeAt(int index)
    {
        if (_head is null || index < 0)
        {
            return null;
        }

        var node = _head;
        for (var i = 0; i < index; i++)
        {
            node = node.next;
            if (node is null || node == _head)
            {
                return null;
            }
        }

        return node;
    }
}
