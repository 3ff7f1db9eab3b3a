using Waystone.Scripting.Binding;

namespace Waystone.Client.Core;

/// <summary>Constants shared with the scripts.</summary>
[ScriptClass("LuaConstant")]
public static class LuaConstant
{
    /// <summary>Edge length in UI units of one icon cell of the icon atlas.</summary>
    [ScriptMember]
    public const int atlas_icon = 60;
}
