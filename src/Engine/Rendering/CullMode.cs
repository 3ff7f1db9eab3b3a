namespace Waystone.Engine.Rendering;

/// <summary>Which faces are not drawn; front faces are wound clockwise as the camera sees them.</summary>
public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}
