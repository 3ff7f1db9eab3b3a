namespace Waystone.Engine.Animation;

/// <summary>An alpha at a normalized time of a <see cref="Gradient"/>.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);
