namespace Waystone.Engine.Particles;

public enum ParticleSystemStopBehavior
{
    /// <summary>Stop emitting and clear the particles alive.</summary>
    StopEmittingAndClear = 0,

    /// <summary>Stop emitting; the particles alive live out their lives.</summary>
    StopEmitting = 1,
}
