namespace Waystone.Client.Update;

/// <summary>A response body that broke off or ended before its declared length.</summary>
public sealed class ReceiveFailedException : IOException
{
    public ReceiveFailedException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
