using Waystone.Engine.Objects;
using Waystone.Engine.UI.Events;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>Pointer down to the script function in <see cref="OnPointerDownHandle"/>, when it is set.</summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("PointDownEvent")]
public sealed class PointDownEvent : Behaviour, IPointerDownHandler
{
    [ScriptMember]
    public Action<PointerEventData>? OnPointerDownHandle;

    [ScriptMember]
    public void OnPointerDown(PointerEventData eventData) => OnPointerDownHandle?.Invoke(eventData);
}
