namespace Waystone.Engine.Rendering;

/// <summary>How colours are blended when drawn: as stored (gamma) or in linear light.</summary>
public enum ColorSpace
{
    Gamma = 0,
    Linear = 1,
}
