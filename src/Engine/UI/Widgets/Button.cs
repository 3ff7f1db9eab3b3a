using Waystone.Engine.Input;
using Waystone.Engine.UI.Events;

namespace Waystone.Engine.UI.Widgets;

/// <summary>Raises <see cref="OnClick"/> on a left click (or submit) while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        Press(eventData);
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            Press(null);
        }
    }

    /// <summary>What a click does; the pointer data is null for a submit.</summary>
    protected virtual void Press(PointerEventData? eventData) => OnClick.Invoke();
}
