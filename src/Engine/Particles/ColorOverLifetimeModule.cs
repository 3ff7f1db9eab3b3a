using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Particles;

/// <summary>Multiplies each particle's start colour by a gradient over its age.</summary>
public sealed class ColorOverLifetimeModule
{
    public bool Enabled { get; set; }

    public MinMaxGradient Color { get; set; } = Mathematics.Color.White;
}
