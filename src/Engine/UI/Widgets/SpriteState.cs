using Waystone.Engine.Assets;

namespace Waystone.Engine.UI.Widgets;

/// <summary>The sprites a selectable swaps in per state; null keeps the normal sprite.</summary>
[Serializable]
public struct SpriteState
{
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? selectedSprite;
    public Sprite? disabledSprite;
}
