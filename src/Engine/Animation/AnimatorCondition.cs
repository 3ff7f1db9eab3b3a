namespace Waystone.Engine.Animation;

/// <summary>One test of a transition: a bool or trigger set (If) or not (IfNot), a number compared with <see cref="Threshold"/>.</summary>
public sealed record AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0f);
