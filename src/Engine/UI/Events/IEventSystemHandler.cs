namespace Waystone.Engine.UI.Events;

/// <summary>Base of the handler interfaces: a component implementing one receives that event.</summary>
public interface IEventSystemHandler
{
}
