using Waystone.Engine.Animation;

namespace Waystone.Engine.Bundles;

/// <summary>One state of a stored animator controller: its clip by reference, speed, loop setting and transitions.</summary>
public sealed record AnimatorStateData(string Name, AssetRef? Clip, float Speed = 1f, bool? Loop = null)
{
    public IReadOnlyList<AnimatorStateTransition> Transitions { get; init; } = [];
}
