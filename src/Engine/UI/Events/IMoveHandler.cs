namespace Waystone.Engine.UI.Events;

/// <summary>A navigation key was pressed while the object is selected.</summary>
public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}
