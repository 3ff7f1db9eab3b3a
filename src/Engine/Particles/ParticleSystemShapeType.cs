namespace Waystone.Engine.Particles;

public enum ParticleSystemShapeType
{
    Sphere = 0,
    Hemisphere = 2,
    Cone = 4,
    Box = 5,
    Circle = 10,

    /// <summary>From the system's position along its forward axis.</summary>
    Point = 100,
}
