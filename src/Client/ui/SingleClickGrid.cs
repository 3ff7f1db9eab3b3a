using Waystone.Engine.UI.Events;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>A grid cell that reports each click to its script's "OnSingleClick" at once.</summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("SingleClickGrid")]
public sealed class SingleClickGrid : QuorelGrid, IPointerClickHandler
{
    [ScriptMember]
    public void OnPointerClick(PointerEventData eventData) => CallFuncLua("OnSingleClick");
}
