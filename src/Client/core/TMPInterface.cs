using System.Numerics;
using Waystone.Client.UI;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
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
    /// <paramref name="onLinkClick"/>(link id, link text, link index) when a link is. Earlier click handlers of
    /// the text's button are removed. Nothing happens for an absent text or a component that is no SDF text.
    /// </summary>
    [ScriptMember]
    public static void AddLinkOrSpriteClick(Component? text, Action<string, string, int>? onLinkClick, Action<int, int>? onSpriteClick)
    {
        if (!EngineObject.IsAlive(text) || text is not ISdfText sdf)
        {
            return;
        }

        var owner = text.SceneObject;
        var button = owner.GetComponent<PointerClickButton>();
        if (button is null)
        {
            button = owner.AddComponent<PointerClickButton>();
            button.transition = false;
        }

        button.RemoveAllListeners();
        button.AddListener(point => OnClick(sdf, point, onLinkClick, onSpriteClick));
    }

    private static void OnClick(ISdfText text, Vector2 point, Action<string, string, int>? onLinkClick, Action<int, int>? onSpriteClick)
    {
        var camera = GameRoot.UICam;
        if (text.RectTransform is not { } rect || !RectTransformUtility.RectangleContainsScreenPoint(rect, point, camera))
        {
            return;
        }

        var character = text.FindIntersectingCharacter(point, camera, visibleOnly: true);
        if (character >= 0 && text.GetSpriteIndex(character) is var sprite and >= 0)
        {
            onSpriteClick?.Invoke(sprite, character);
        }

        var link = text.FindIntersectingLink(point, camera);
        if (link >= 0)
        {
            onLinkClick?.Invoke(text.GetLinkId(link), text.GetLinkText(link), link);
        }
    }
}
