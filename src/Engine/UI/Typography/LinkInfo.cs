namespace Waystone.Engine.UI.Typography;

/// <summary>A link tag of a text: its id, the text it wraps and the characters that show it.</summary>
public readonly record struct LinkInfo(string LinkId, string LinkText, int FirstCharacterIndex, int CharacterCount);
