using System.Numerics;
using Waystone.Engine.Lighting;

namespace Waystone.Engine.Rendering;

/// <summary>
/// One light as shaders receive it: position (w 1) or direction towards the light (w 0), colour times
/// intensity, attenuation (1 / range², cosine of the half cone, 1 / (inner cosine − outer cosine), 1 for
/// spots) and the spot direction.
/// </summary>
public struct LightData
{
    public Vector4 Position;
    public Vector4 Color;
    public Vector4 Attenuation;
    public Vector4 SpotDirection;

    /// <summary>The light it came from.</summary>
    public Light? Source;
}
