using Waystone.Engine.Objects;

namespace Waystone.Client.World;

/// <summary>
/// The big world's visibility component, added by start-up. The visibility thread comes with the big-world
/// issue; until then the component only exists on the start-up object.
/// </summary>
public sealed class SceneBoundsCheaker : Behaviour
{
}
