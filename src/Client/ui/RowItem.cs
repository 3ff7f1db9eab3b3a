using Waystone.Engine.Objects;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>The line of a vertical grid: a row of cells, left to right, numbered row by row.</summary>
[ScriptClass("RowItem")]
public sealed class RowItem : LineItem
{
    [ScriptMember(Access = ScriptAccess.Read)]
    public int row_index;

    public RowItem(SceneObject obj, LoopScrollItem[] items)
        : base(obj, items)
    {
    }

    public override void SetDataIndex(int line)
    {
        row_index = line;
        Renumber();
    }

    public override int GetDataIndex(int local) => (childCount * (row_index - 1)) + local + 1;
}
