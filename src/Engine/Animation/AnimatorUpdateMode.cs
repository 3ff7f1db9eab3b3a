namespace Waystone.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time.</summary>
    Normal = 0,

    /// <summary>Real time, unaffected by the time scale.</summary>
    UnscaledTime = 2,
}
