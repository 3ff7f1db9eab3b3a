/*
 * Checks that a Scroller lays out cells of differing lengths, reuses a small number of cell views,
 * keeps its relative position over a reload, and reports clicks on cells. Make joins a rig, an
 * inactive cell template and a Source, and leaves the call to ReloadData to the test, which may
 * first change the spacing or the template. Source notes each index it is asked for and counts the
 * cells set up, so a test can tell reuse from creation.
 */
using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI.Lists;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Engine.Tests.UI.Lists;

public sealed class ScrollerTests
{
    [Fact]
    public void Reload_LaysCellsOutAtTheirLengths_AndScrollingEndToEndMakesOnlyWhatFits()
    {
        using var ui = new UIFixture();
        var (rig, scroller, source) = Make(ui, count: 5_000, size: i => 40f + (i % 3 * 10f));
        scroller.Spacing = 5f;
        // 5,000 cells are 1,666 groups of three and two left over, of 40 and 50. Each cell counts
        // one spacing after it, and the final 5 is taken off again because nothing follows the
        // last cell.
        scroller.ReloadData();

        // Lengths 40, 50, 60 repeat with 5 between: three cells take 165.
        Assert.Equal(5_000 / 3 * 165f + 40f + 50f + 10f - 5f, rig.Content.Rect.Height, 1f);
        while (scroller.LastActiveDataIndex < 4_999)
        {
            // 37 shares no factor with the 165 of a group, so over the run the view's edges cut
            // the cells at many different places.
            rig.Content.AnchoredPosition += new Vector2(0f, 37f);
            ui.Frame();
            for (var i = scroller.FirstActiveDataIndex; i <= scroller.LastActiveDataIndex; i++)
            {
                var cell = scroller.GetCellViewAtDataIndex(i)!;
                Assert.Equal(i, cell.DataIndex);
                var (min, max) = ListRig.ScreenRect((RectTransform)cell.Transform);
                Assert.Equal(40f + (i % 3 * 10f), max.Y - min.Y, 0.01f);
                Assert.Equal(ListRig.Bottom + 200f + rig.Content.AnchoredPosition.Y - scroller.CellStart(i), max.Y, 0.05f);
            }
        }

        // At most 200 / (40 + 5) + 2 cells at once, made once and recycled after that.
        Assert.InRange(scroller.CreatedCellCount, 5, 6);
        Assert.Equal(scroller.CreatedCellCount, source.Initialised);
        Assert.Equal(Enumerable.Range(0, 5_000), source.Asked);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void ReloadAtAFactor_KeepsThatShareOfTheWay_WhenTheCountChanges(float factor)
    {
        using var ui = new UIFixture();
        var (rig, scroller, source) = Make(ui, count: 100, size: _ => 50f);
        scroller.ReloadData();
        // The scroller is not told of the new count; it reads it from the source at the next
        // reload.
        source.Count = 41;

        scroller.ReloadData(factor);

        // 41 cells of 50 in a 200 view scroll 1850.
        Assert.Equal(factor, scroller.NormalizedScrollPosition, 3);
        Assert.Equal(1850f * factor, rig.Content.AnchoredPosition.Y, 0.01f);
        // At 0.25 the offset is 462.5, and 462.5 / 50 = 9.25, so cell 9 is the first in view.
        Assert.Equal((int)(1850f * factor / 50f), scroller.FirstActiveDataIndex);
    }

    [Fact]
    public void ClickOnACell_ReportsItSelected_ButADragOverItDoesNot()
    {
        using var ui = new UIFixture();
        var (rig, scroller, _) = Make(ui, count: 30, size: _ => 50f);
        var selected = new List<int>();
        scroller.ReloadData();
        // At offset 0 cells 0 to 3 fill the view. The handler reads DataIndex when it runs, not
        // when it is attached.
        for (var i = 0; i < 4; i++)
        {
            ((SelectableCellView)scroller.GetCellViewAtDataIndex(i)!).Selected = cell => selected.Add(cell.DataIndex);
        }

        // 125 above the bottom is 75 below the top, inside cell 1 (50 to 100). The drag starts at
        // the same point, so it would add a second 1 if it counted as a click.
        ui.Click(rig.Centre.X, ListRig.Bottom + 125f);
        ui.Drag(new Vector2(rig.Centre.X, ListRig.Bottom + 125f), new Vector2(rig.Centre.X, ListRig.Bottom + 185f), steps: 3);

        Assert.Equal([1], selected);
    }

    [Fact]
    public void NoTemplate_OrNoCells_ShowsNothing_AndSaysWhy()
    {
        using var ui = new UIFixture();
        var (_, scroller, source) = Make(ui, count: 10, size: _ => 50f);
        source.Template = null;
        scroller.ReloadData();
        ui.Frames(3);
        // Each index was asked for once across three frames, so a cell that came back null is not
        // requested again.
        Assert.Equal(Enumerable.Range(0, 4), source.Asked);
        Assert.Null(scroller.GetCellViewAtDataIndex(0));
        Assert.Contains(ui.Engine.Log.Entries, e => e.Message.Contains("no cell view template", StringComparison.Ordinal));

        source.Count = 0;
        // Even a factor of 1 must give position 0 here, as there is no length to take a share of.
        scroller.ReloadData(1f);
        Assert.Equal(-1, scroller.FirstActiveDataIndex);
        Assert.Equal(0f, scroller.NormalizedScrollPosition);
    }

    private static (ListRig Rig, Scroller Scroller, Source Source) Make(UIFixture ui, int count, Func<int, float> size)
    {
        var rig = new ListRig(ui, 200f, 200f);
        var templateObject = rig.Template("cell", 200f, 50f);
        templateObject.SetActive(false);
        var template = templateObject.AddComponent<SelectableCellView>();
        rig.Scroll.MovementType = MovementType.Elastic;
        var scroller = rig.Root.AddComponent<Scroller>();
        var source = new Source { Count = count, Size = size, Template = template };
        scroller.DataSource = source;
        return (rig, scroller, source);
    }

    private sealed class Source : IScrollerDataSource
    {
        public int Count { get; set; }

        public Func<int, float> Size { get; set; } = _ => 50f;

        public CellView? Template { get; set; }

        public List<int> Asked { get; } = new();

        public int Initialised { get; private set; }

        public void InitItem(CellView cellView) => Initialised++;

        public int GetNumberOfCells(Scroller scroller) => Count;

        public float GetCellViewSize(Scroller scroller, int dataIndex) => Size(dataIndex);

        public CellView? GetCellView(Scroller scroller, int dataIndex, int cellIndex)
        {
            Asked.Add(dataIndex);
            return scroller.GetCellView(Template);
        }
    }
}
