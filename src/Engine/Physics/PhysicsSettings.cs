namespace Waystone.Engine.Physics;

/// <summary>
/// The physics switches of one context. The stand-in simulates no physics; the flags are kept so that code
/// which sets them (start-up turns automatic simulation off) reads back what it set.
/// </summary>
public sealed class PhysicsSettings
{
    /// <summary>Whether 3D physics steps on its own every fixed update.</summary>
    public bool AutoSimulation { get; set; } = true;

    /// <summary>Whether transform changes reach 3D physics before each query.</summary>
    public bool AutoSyncTransforms { get; set; }

    /// <summary>Whether 2D physics steps on its own every fixed update.</summary>
    public bool AutoSimulation2D { get; set; } = true;

    /// <summary>Whether transform changes reach 2D physics before each query.</summary>
    public bool AutoSyncTransforms2D { get; set; }
}
