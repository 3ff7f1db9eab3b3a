namespace Waystone.Engine.UI.Events;

/// <summary>A press that may become a drag of this object; sent before the threshold is passed.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
