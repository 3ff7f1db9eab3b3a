namespace Waystone.Engine.Input;

/// <summary>A clipboard of this process alone: what a context without a window (headless, tests) copies and pastes.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = string.Empty;

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? string.Empty;
}
