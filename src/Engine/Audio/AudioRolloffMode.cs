namespace Waystone.Engine.Audio;

/// <summary>How a 3D sound fades between its minimum and maximum distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Inverse distance: full volume inside the minimum distance, then minimum / distance, held from the maximum distance on.</summary>
    Logarithmic = 0,

    /// <summary>Full volume inside the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    Linear = 1,

    /// <summary>The source's curve over distance / maximum distance (0..1), held at its end past the maximum distance.</summary>
    Custom = 2,
}
