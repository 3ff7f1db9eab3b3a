using Waystone.Engine.Mathematics;

namespace Waystone.Engine.UI.Typography;

/// <summary>One character or sprite of parsed text with the style its tags gave it.</summary>
internal struct TextElement
{
    public const int SpriteCodepoint = 0xFFFC;

    public int Codepoint;
    public int SourceIndex;
    public bool HasColor;
    public Color32 Color;
    public float Size;
    public bool Bold;
    public bool Italic;
    public int LinkIndex;
    public int SpriteIndex;

    public readonly bool IsSprite => SpriteIndex >= 0;

    public readonly bool IsWhiteSpace => !IsSprite && (Codepoint == ' ' || Codepoint == '\t' || Codepoint == 0x3000 || Codepoint == 0xA0);
}
