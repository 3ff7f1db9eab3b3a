namespace Waystone.Engine.Rendering;

public enum LineAlignment
{
    /// <summary>The line's width faces the camera.</summary>
    View = 0,

    /// <summary>The line's width lies across the object's forward axis.</summary>
    TransformZ = 1,
}
