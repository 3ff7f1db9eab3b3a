using Waystone.Engine.Assets;

namespace Waystone.Engine.UI.Widgets;

/// <summary>One choice of a dropdown: its text and an optional image.</summary>
[Serializable]
public sealed class DropdownOption
{
    public string text = string.Empty;
    public Sprite? image;

    public DropdownOption()
    {
    }

    public DropdownOption(string text, Sprite? image = null)
    {
        this.text = text ?? string.Empty;
        this.image = image;
    }
}
