namespace Waystone.ArtGen;

/// <summary>The art could not be made: a tool is missing or failed, or the output cannot be written.</summary>
public sealed class ArtGenException : Exception
{
    public ArtGenException()
    {
    }

    public ArtGenException(string message)
        : base(message)
    {
    }

    public ArtGenException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
