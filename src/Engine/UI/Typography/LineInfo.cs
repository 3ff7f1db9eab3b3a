namespace Waystone.Engine.UI.Typography;

/// <summary>One line of laid-out text, in the text's local space.</summary>
public readonly record struct LineInfo(int FirstCharacterIndex, int CharacterCount, float Width, float Baseline, float Ascender, float Descender, bool IsVisible);
