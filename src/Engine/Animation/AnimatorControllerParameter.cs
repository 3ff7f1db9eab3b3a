namespace Waystone.Engine.Animation;

/// <summary>A named value transitions test; <see cref="DefaultValue"/> holds floats, ints and bools (as 0 or 1).</summary>
public sealed record AnimatorControllerParameter(string Name, AnimatorControllerParameterType Type, float DefaultValue = 0f);
