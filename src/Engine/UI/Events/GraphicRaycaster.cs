using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;

namespace Waystone.Engine.UI.Events;

/// <summary>
/// Lets the pointer hit the graphics of the canvas it sits on (and of the canvases nested in it). A canvas
/// without a raycaster on it or above it is seen but not touched.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    public Canvas? Canvas => GetComponent<Canvas>();

    /// <summary>The camera pointer positions are seen through; null for overlay canvases.</summary>
    public Camera? EventCamera => Canvas?.EventCamera;
}
