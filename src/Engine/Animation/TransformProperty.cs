namespace Waystone.Engine.Animation;

/// <summary>The transform value an animation curve drives.</summary>
public enum TransformProperty : byte
{
    LocalPosition = 0,
    LocalRotation = 1,
    LocalScale = 2,
}
