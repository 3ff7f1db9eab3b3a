using Waystone.Engine.Objects;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// The line of a horizontal grid: a column of cells, top to bottom. With <see cref="data_index_spacing"/> 1 the
/// grid numbers column by column; above 1 it numbers row by row inside pages of that many columns.
/// </summary>
[ScriptClass("ColumnItem")]
public sealed class ColumnItem : LineItem
{
    [ScriptMember(Access = ScriptAccess.Read)]
    public int column_index;

    [ScriptMember(Access = ScriptAccess.Read)]
    public int data_index_spacing = 1;

    public ColumnItem(SceneObject obj, LoopScrollItem[] items)
        : base(obj, items)
    {
    }

    public override void SetDataIndex(int line)
    {
        column_index = line;
        Renumber();
    }

    public override int GetDataIndex(int local)
    {
        var rows = childCount;
        var spacing = data_index_spacing;
        var c = column_index;
        if (spacing <= 1)
        {
            return (rows * (c - 1)) + local + 1;
        }

        var page = (c + spacing - 1) / spacing;
        var place = c % spacing == 0 ? spacing : c % spacing;
        return place + (spacing * (local + (rows * (page - 1))));
    }
}
