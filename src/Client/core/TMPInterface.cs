using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Events;
using Waystone.Engine.UI.Typography;
using Waystone.Engine.UI.Widgets;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Core;

/// <summary>Link and sprite clicks on SDF texts for scripts.</summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("TMPInterface")]
public static class TMPInterface
{
    /// <summary>
    /// Makes <paramref name="text"/> clickable: a click inside its rect (as the UI camera sees it) calls
    /// <paramref name="onSpriteClick"/>(sprite index, character index) when a sprite is under the pointer, then
    /// <paramref name="onLinkClick"/>(link id, link text, link index) when a link is. The click handlers the text's
    /// button had are removed; a text without a button gets one that shows no press effect.
    /// </summary>
    [ScriptMember]
    public static void AddLinkOrSpriteClick(SdfText? text, Action<string, string, int>? onLinkClick, Action<int, int>? onSpriteClick)
    {
        if (!EngineObject.IsAlive(text))
        {
            return;
        }

        var owner = text.SceneObject;
        var button = owner.GetComponent<EventDataButton>();
        if (button is null)
        {
            button = owner.AddComponent<EventDataButton>();
            button.Transition = Transition.None;
        }

        button.OnClick.RemoveAllListeners();
        button.OnClickData = data => OnClick(text, data, onLinkClick, onSpriteClick);
    }

    private static void OnClick(SdfText text, PointerEventData data, Action<string, string, int>? onLinkClick, Action<int, int>? onSpriteClick)
    {
        if (!EngineObject.IsAlive(text))
        {
            return;
        }

        var camera = GameRoot.UICam;
        var point = data.Position;
        if (!RectTransformUtility.RectangleContainsScreenPoint(text.RectTransform, point, camera))
        {
            return;
        }

        var character = text.FindIntersectingCharacter(point, camera, visibleOnly: true);
        if (character >= 0)
        {
            var info = text.TextInfo.Characters[character];
            if (info.ElementType == TextElementType.Sprite)
            {
                onSpriteClick?.Invoke(info.SpriteIndex, character);
            }
        }

        var link = text.FindIntersectingLink(point, camera);
        if (link >= 0)
        {
            onLinkClick?.Invoke(text.GetLinkId(link), text.TextInfo.Links[link].LinkText, link);
        }
    }
}
