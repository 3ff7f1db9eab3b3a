namespace Waystone.Engine.Animation;

/// <summary>What a clip track moves on its transform.</summary>
public enum TransformProperty
{
    LocalPosition = 0,
    LocalRotation = 1,
    LocalScale = 2,
}
