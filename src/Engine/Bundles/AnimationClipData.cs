/*
 * Holds a clip's init-only values: length and curves must be given, while omitted settings mean 30
 * frames per second, looping and no events.
 */
using Waystone.Engine.Animation;

namespace Waystone.Engine.Bundles;

/// <summary>An animation clip as a bundle stores it.</summary>
public sealed class AnimationClipData
{
    public required float Length { get; init; }

    public float FrameRate { get; init; } = 30f;

    public AnimationWrapMode WrapMode { get; init; } = AnimationWrapMode.Loop;

    public required IReadOnlyList<TransformCurve> Curves { get; init; }

    public IReadOnlyList<AnimationEvent> Events { get; init; } = [];
}
