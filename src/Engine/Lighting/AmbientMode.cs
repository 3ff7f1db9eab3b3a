namespace Waystone.Engine.Lighting;

/// <summary>Where ambient light comes from. Without a sky to sample, Skybox uses the three colours as Trilight does.</summary>
public enum AmbientMode
{
    Skybox = 0,
    Trilight = 1,
    Flat = 3,
    Custom = 4,
}
