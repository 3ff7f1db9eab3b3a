namespace Waystone.Engine.Particles;

public enum ParticleSystemRenderMode
{
    /// <summary>Quads facing the camera.</summary>
    Billboard = 0,

    /// <summary>Quads stretched along the particle's velocity.</summary>
    Stretch = 1,

    /// <summary>Quads lying flat, facing up.</summary>
    HorizontalBillboard = 2,

    /// <summary>Upright quads turned towards the camera.</summary>
    VerticalBillboard = 3,
}
