namespace Waystone.Engine.Lighting;

/// <summary>How fog thickens with distance; shaders see it as the keyword FOG_LINEAR, FOG_EXP or FOG_EXP2.</summary>
public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}
