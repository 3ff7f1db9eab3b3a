using System.Numerics;
using Waystone.Engine.Rendering;

namespace Waystone.Engine.UI;

/// <summary>
/// A component beside a graphic that decides, point by point, whether the graphic is hit: false lets the pointer
/// through to what lies under it (a hole in an overlay).
/// </summary>
/// <remarks>Main thread, inside the event system's raycasts.</remarks>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
