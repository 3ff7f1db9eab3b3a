namespace Waystone.Engine.Particles;

/// <summary>Multiplies each particle's start size by a curve over its age.</summary>
public sealed class SizeOverLifetimeModule
{
    public bool Enabled { get; set; }

    public MinMaxCurve Size { get; set; } = 1f;
}
