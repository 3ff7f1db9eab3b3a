using Waystone.Engine.UI.Widgets;
using Waystone.Scripting.Binding;

namespace Waystone.Scripting.EngineTypes;

/// <summary>The dropdown's option list in script form: texts in, counts and texts out.</summary>
public static class DropdownScripting
{
    [ScriptMember]
    public static void AddOptions(this Dropdown dropdown, string[] texts) => dropdown.AddOptions(texts);

    [ScriptMember]
    public static int GetOptionCount(this Dropdown dropdown) => dropdown.Options.Count;

    /// <summary>The text of the option at a zero-based index, or nil outside the list.</summary>
    [ScriptMember]
    public static string? GetOptionText(this Dropdown dropdown, int index) =>
        index >= 0 && index < dropdown.Options.Count ? dropdown.Options[index].text : null;
}
