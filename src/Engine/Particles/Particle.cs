using System.Numerics;
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Particles;

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    public float RemainingLifetime;
    public float StartSize;
    public float Size;
    public Color StartColor;
    public Color Color;
    public float Rotation;

    /// <summary>A per-particle random number (0..1) for values random between two curves.</summary>
    public float Random;

    /// <summary>Age as a fraction of the lifetime, 0 at birth.</summary>
    public readonly float NormalizedAge => StartLifetime > 0f ? Math.Clamp(1f - (RemainingLifetime / StartLifetime), 0f, 1f) : 1f;
}
