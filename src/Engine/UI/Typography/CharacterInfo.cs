using System.Numerics;
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.UI.Typography;

/// <summary>
/// One laid-out character or inline sprite: its box in the text's local space (pen to advance, descent to
/// ascent), where it came from in the source text, and its line and link.
/// </summary>
public struct CharacterInfo
{
    public int Character;

    /// <summary>Index of the character in the source text (tags included).</summary>
    public int Index;

    /// <summary>Drawn: not white space and on a line that is shown.</summary>
    public bool IsVisible;

    public TextElementType ElementType;

    /// <summary>The sprite's index in the sprite atlas; -1 for characters.</summary>
    public int SpriteIndex;

    public Vector2 BottomLeft;
    public Vector2 TopRight;
    public float Baseline;
    public float PointSize;
    public Color32 Color;
    public int LineNumber;

    /// <summary>Index into the text's links; -1 outside links.</summary>
    public int LinkIndex;

    public bool Bold;
    public bool Italic;

    public readonly bool Contains(Vector2 point) =>
        point.X >= BottomLeft.X && point.X <= TopRight.X && point.Y >= BottomLeft.Y && point.Y <= TopRight.Y;
}
