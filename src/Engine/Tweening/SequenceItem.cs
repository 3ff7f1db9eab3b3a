namespace Waystone.Engine.Tweening;

/// <summary>One entry of a sequence: a nested tween or a callback, at a time from the sequence's start.</summary>
internal readonly record struct SequenceItem(double Start, TweenCore? Tween, Action? Callback);
