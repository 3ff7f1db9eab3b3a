using Waystone.Engine.Objects;
using Waystone.Engine.UI.Events;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>Something dragged and dropped on the object calls <see cref="dropAction"/>.</summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("DropTrigger")]
public sealed class DropTrigger : Behaviour, IDropHandler
{
    public Action? dropAction;

    public void OnDrop(PointerEventData eventData) => dropAction?.Invoke();
}
