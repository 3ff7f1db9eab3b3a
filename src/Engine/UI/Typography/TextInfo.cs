namespace Waystone.Engine.UI.Typography;

/// <summary>The result of laying out a text: characters, lines and links. Rebuilt in place when the text changes.</summary>
public sealed class TextInfo
{
    internal CharacterInfo[] CharacterBuffer = new CharacterInfo[16];
    internal LineInfo[] LineBuffer = new LineInfo[4];
    internal readonly List<LinkInfo> LinkList = new();

    public int CharacterCount { get; internal set; }

    public int LineCount { get; internal set; }

    public int LinkCount => LinkList.Count;

    public ReadOnlySpan<CharacterInfo> Characters => CharacterBuffer.AsSpan(0, CharacterCount);

    public ReadOnlySpan<LineInfo> Lines => LineBuffer.AsSpan(0, LineCount);

    public IReadOnlyList<LinkInfo> Links => LinkList;

    /// <summary>Width of the widest line.</summary>
    public float Width { get; internal set; }

    /// <summary>From the top of the first line to the bottom of the last.</summary>
    public float Height { get; internal set; }

    /// <summary>The text with its tags removed.</summary>
    public string ParsedText { get; internal set; } = string.Empty;
}
