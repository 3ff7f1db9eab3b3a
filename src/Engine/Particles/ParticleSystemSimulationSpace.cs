namespace Waystone.Engine.Particles;

/// <summary>Local particles move with the system's object; world particles stay where they were emitted.</summary>
public enum ParticleSystemSimulationSpace
{
    Local = 0,
    World = 1,
}
