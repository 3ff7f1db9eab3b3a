namespace Waystone.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn on top of everything in screen pixels, no camera.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>A plane at <see cref="Canvas.PlaneDistance"/> in front of a camera, filling its view.</summary>
    ScreenSpaceCamera = 1,

    /// <summary>A rect in the world, seen through the world camera.</summary>
    WorldSpace = 2,
}
