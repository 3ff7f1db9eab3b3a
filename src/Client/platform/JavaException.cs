namespace Waystone.Client.Platform;

/// <summary>An error raised on the Java side of a call (an exception thrown by a Java method, a missing method, a bad cast).</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message)
        : base(message)
    {
    }

    public JavaException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
