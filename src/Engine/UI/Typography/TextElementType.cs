namespace Waystone.Engine.UI.Typography;

public enum TextElementType
{
    Character = 0,
    Sprite = 1,
}
