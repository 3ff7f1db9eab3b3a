namespace Waystone.Engine.Objects;

public enum SendMessageOptions
{
    /// <summary>An error line is logged when no component has the method.</summary>
    RequireReceiver = 0,
    DontRequireReceiver = 1,
}
