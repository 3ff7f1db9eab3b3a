namespace Waystone.Client.World;

/// <summary>A scene description that cannot be read; the message names where (the key path) and what was wrong.</summary>
public sealed class SceneInfoFormatException : Exception
{
    public SceneInfoFormatException(string message)
        : base(message)
    {
    }

    public SceneInfoFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
