namespace Waystone.Engine.Animation;

/// <summary>A cross-fade in progress: how far it is (0..1, the next state's weight) and how long it lasts in seconds.</summary>
public readonly record struct AnimatorTransitionInfo(float NormalizedTime, float Duration);
