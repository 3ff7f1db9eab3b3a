namespace Waystone.Engine.Input;

/// <summary>The system clipboard's text, as the window backend offers it.</summary>
/// <remarks>Main thread.</remarks>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string GetText();

    void SetText(string text);
}
