using Waystone.Engine.Objects;

namespace Waystone.Client.UI;

/// <summary>
/// Stands in the scene object "EventSystem" for the engine UI's event-system component until that lands;
/// <see cref="Core.GameRoot.eventSystem"/> holds it. It does nothing.
/// </summary>
public sealed class EventSystemPlaceholder : Behaviour
{
}
