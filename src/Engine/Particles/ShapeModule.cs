using System.Numerics;

namespace Waystone.Engine.Particles;

/// <summary>Where particles are born and which way they start moving.</summary>
public sealed class ShapeModule
{
    public bool Enabled { get; set; } = true;

    public ParticleSystemShapeType ShapeType { get; set; } = ParticleSystemShapeType.Cone;

    public float Radius { get; set; } = 1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float Angle { get; set; } = 25f;

    /// <summary>Size of the box shape.</summary>
    public Vector3 Scale { get; set; } = Vector3.One;
}
