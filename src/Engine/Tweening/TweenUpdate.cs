namespace Waystone.Engine.Tweening;

/// <summary>Which step of the frame advances a tween.</summary>
public enum TweenUpdate
{
    /// <summary>After the behaviours' updates, before routines and late updates.</summary>
    Normal = 0,

    /// <summary>After the behaviours' late updates, before rendering.</summary>
    Late = 1,

    /// <summary>Only when <see cref="TweenRunner.ManualUpdate"/> is called.</summary>
    Manual = 2,
}
