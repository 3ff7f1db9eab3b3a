namespace Waystone.Engine.Animation;

/// <summary>A key of an <see cref="AnimationCurve"/>: its time, value and the slopes into and out of it.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
