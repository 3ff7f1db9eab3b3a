using Waystone.Engine.Objects;
using Waystone.Engine.Templates;

namespace Waystone.Engine.UI.Lists;

/// <summary>
/// One cell of a <see cref="Scroller"/>. Cells made from the same template share its <see cref="CellIdentifier"/>
/// (the template object's name when empty) and are recycled among themselves.
/// </summary>
public class CellView : Behaviour
{
    [SerializeField] private string cellIdentifier = string.Empty;

    public string CellIdentifier
    {
        get => cellIdentifier;
        set => cellIdentifier = value ?? string.Empty;
    }

    /// <summary>The data index the cell shows.</summary>
    public int DataIndex { get; set; }

    /// <summary>The cell's place in the scroller (the data index; a looping scroller would repeat data indices).</summary>
    public int CellIndex { get; set; }

    /// <summary>The cell is shown by its scroller.</summary>
    public bool Active { get; internal set; }

    /// <summary>Called by <see cref="Scroller.RefreshActiveCellViews"/> on every shown cell.</summary>
    public virtual void RefreshCellView()
    {
    }
}
