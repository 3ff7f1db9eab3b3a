using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Animation;

/// <summary>A colour at a normalized time of a <see cref="Gradient"/>.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);
