namespace Waystone.Engine.Animation;

/// <summary>What a clip does past its end.</summary>
public enum AnimationWrapMode : byte
{
    /// <summary>Stops at the last key.</summary>
    Once = 0,

    Loop = 1,

    PingPong = 2,
}
