namespace Waystone.ArtGen.Audio;

/// <summary>The voices of the music.</summary>
internal enum Instrument
{
    Pad,
    Harp,
    Bell,
    Flute,
    Bass,
    Kick,
    Shaker,
    Drum,
}
