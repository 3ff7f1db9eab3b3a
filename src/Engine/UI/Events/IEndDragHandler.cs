namespace Waystone.Engine.UI.Events;

/// <summary>The drag ended.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
