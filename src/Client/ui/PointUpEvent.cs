using Waystone.Engine.Objects;
using Waystone.Engine.UI.Events;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// Pointer up to the script function in <see cref="OnPointerUpHandle"/>, when it is set. Ups go to what took the press,
/// so the object needs a press handler too (a button, say), as for any up handler.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("PointUpEvent")]
public sealed class PointUpEvent : Behaviour, IPointerUpHandler
{
    [ScriptMember]
    public Action<PointerEventData>? OnPointerUpHandle;

    [ScriptMember]
    public void OnPointerUp(PointerEventData eventData) => OnPointerUpHandle?.Invoke(eventData);

    [ScriptMember]
    public void ClearHandle() => OnPointerUpHandle = null;
}
