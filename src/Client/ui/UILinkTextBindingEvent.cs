using Waystone.Engine.UI;
using Waystone.Engine.UI.Events;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>A click on a link of the distance-field text on the same object to <see cref="BindingEvent.luaFuncName"/>(link id).</summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("UILinkTextBindingEvent")]
public sealed class UILinkTextBindingEvent : BindingEvent, IPointerClickHandler
{
    public SdfText? m_LinkText;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsAlive(m_LinkText) || eventData is null)
        {
            return;
        }

        // Seen through the camera its canvas is drawn by (the UI camera; none for an overlay canvas).
        var camera = m_LinkText.Canvas?.RootCanvas.EventCamera;
        var index = m_LinkText.FindIntersectingLink(eventData.Position, camera);
        if (index >= 0 && index < m_LinkText.TextInfo.LinkCount)
        {
            CallWindow(luaFuncName, m_LinkText.GetLinkId(index));
        }
    }

    protected override void Awake() => m_LinkText ??= GetComponent<SdfText>();
}
