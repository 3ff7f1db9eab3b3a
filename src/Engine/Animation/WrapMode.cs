namespace Waystone.Engine.Animation;

/// <summary>What a curve or clip does past its end.</summary>
public enum WrapMode
{
    Default = 0,

    /// <summary>Plays once (curves: clamp to the end keys).</summary>
    Once = 1,
    Loop = 2,
    PingPong = 4,

    /// <summary>Plays once and holds the last pose.</summary>
    ClampForever = 8,
}
