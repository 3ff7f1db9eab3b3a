using Waystone.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Waystone.Engine.Raylib;

/// <summary>The system clipboard through the window: what other programs copied, and what this one copies for them.</summary>
/// <remarks>Main thread, while the window is open.</remarks>
internal sealed class RaylibClipboard : IClipboard
{
    // A paste of a whole file into a text box is a mistake; nothing on screen needs more than this.
    public const int MaxTextLength = 64 * 1024;

    public string GetText()
    {
        var text = RL.GetClipboardText_() ?? string.Empty;
        if (text.Length <= MaxTextLength)
        {
            return text;
        }

        return text[..(char.IsHighSurrogate(text[MaxTextLength - 1]) ? MaxTextLength - 1 : MaxTextLength)];
    }

    public void SetText(string text) => RL.SetClipboardText(text ?? string.Empty);
}
