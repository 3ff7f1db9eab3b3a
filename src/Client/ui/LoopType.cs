using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>How a horizontal grid list moves: freely, or snapping to pages.</summary>
[ScriptClass("LoopType")]
public enum LoopType
{
    series = 0,
    paging = 1,
}
