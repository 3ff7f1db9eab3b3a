namespace Waystone.Client.Update;

/// <summary>A response body longer than the size its table lists, its Content-Length or a cap allows; the transfer stops at once.</summary>
public sealed class BodyLimitException : IOException
{
    public BodyLimitException(string message)
        : base(message)
    {
    }
}
