namespace Waystone.Engine.UI.Lists;

/// <summary>What a <see cref="Scroller"/> asks of the data it shows.</summary>
public interface IScrollerDataSource
{
    /// <summary>A cell view was just made from its template (it is not shown yet).</summary>
    void InitItem(CellView cellView);

    int GetNumberOfCells(Scroller scroller);

    /// <summary>The length along the scroller's direction of the cell of <paramref name="dataIndex"/>.</summary>
    float GetCellViewSize(Scroller scroller, int dataIndex);

    /// <summary>The filled cell view for <paramref name="dataIndex"/>, taken from <see cref="Scroller.GetCellView"/>.</summary>
    CellView? GetCellView(Scroller scroller, int dataIndex, int cellIndex);
}
