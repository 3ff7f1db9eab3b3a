namespace Waystone.Client.Util;

/// <summary>A <see cref="LoopLink{T}"/> operation that cannot run: the list is empty or the index is outside it.</summary>
public sealed class LoopLinkException : InvalidOperationException
{
    public LoopLinkException()
    {
    }

    public LoopLinkException(string message)
        : base(message)
    {
    }

    public LoopLinkException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
