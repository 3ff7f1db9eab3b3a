using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>The order in which a horizontal grid numbers its cells: row by row inside pages, or column by column.</summary>
[ScriptClass("RankType")]
public enum RankType
{
    Horizontal = 0,
    Vertical = 1,
}
