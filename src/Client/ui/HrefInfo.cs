using Waystone.Engine.Mathematics;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>A link inside a text, as scripts describe it: its character range, name, colour, value and hit boxes.</summary>
[ScriptClass("HrefInfo")]
public sealed class HrefInfo
{
    [ScriptMember]
    public HrefInfo()
    {
    }

    [ScriptMember]
    public int startIndex;

    [ScriptMember]
    public int endIndex;

    [ScriptMember]
    public string? name;

    [ScriptMember]
    public string? color;

    [ScriptMember]
    public string? value;

    [ScriptMember]
    public Rect[] boxes = [];
}
