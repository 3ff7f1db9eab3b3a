using Waystone.Engine.UI.Events;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// A hold-to-talk button: pointer down to <see cref="OnBeginDragLuaFuc"/>(<c>_params</c>), each drag over an object
/// to <see cref="OnDragLuaFuc"/>(that object's name), pointer up to <see cref="OnEndDragLuaFuc"/>(<c>_params</c>).
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("UIVoiceBindingEvent")]
public sealed class UIVoiceBindingEvent : BindingEvent, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public string? OnBeginDragLuaFuc;
    public string? OnDragLuaFuc;
    public string? OnEndDragLuaFuc;

    public void OnPointerDown(PointerEventData eventData) => CallWindow(OnBeginDragLuaFuc, _params);

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData?.PointerCurrentRaycast.SceneObject is { } over && IsAlive(over))
        {
            CallWindow(OnDragLuaFuc, over.Name);
        }
    }

    public void OnPointerUp(PointerEventData eventData) => CallWindow(OnEndDragLuaFuc, _params);
}
