namespace Waystone.Engine.UI.Events;

/// <summary>The button or finger that went down over the object came up (wherever it is now).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
