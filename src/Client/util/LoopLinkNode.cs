namespace Waystone.Client.Util;

/// <summary>One node of a <see cref="LoopLink{T}"/>.</summary>
public sealed class LoopLinkNode<T>
{
    public T data;

    /// <summary>The following node; in a list's ring never null.</summary>
    public LoopLinkNode<T>? next;

    public LoopLinkNode(T item)
    {
        data = item;
    }
}
