/*
 * Checks that a ListView holds only the items in or next to its viewport, reuses them, and keeps
 * them in place while it is scrolled, moved, shrunk or refreshed. Each test builds a 200 by 200
 * rig with a template named "row", gets the list from MakeList and starts it with InitListView,
 * whose callback supplies the item for an index. It then moves the content, drags, or calls the
 * list, and runs frames where the result depends on them. AssertShownCoverTheView compares the
 * shown range with the scroll offset for several tests.
 */
using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI.Lists;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Engine.Tests.UI.Lists;

public sealed class ListViewTests
{
    [Theory]
    [InlineData(ListArrangement.TopToBottom)]
    [InlineData(ListArrangement.LeftToRight)]
    public void ScrolledEndToEnd_ShowsWhatIsInViewOnly_AndAsksForEachIndexOnceAsItComesIn(ListArrangement arrangement)
    {
        using var ui = new UIFixture();
        var rig = new ListRig(ui, 200f, 200f);
        rig.Template("row", 50f, 50f);
        var view = MakeList(rig, arrangement);
        var asked = new List<int>();
        var shownNow = new HashSet<int>();
        // Remove returns false for an index that is not in the set, so recycling the same index
        // twice fails here. Together with the Add below, this lets an index be asked for again
        // only after it was recycled.
        view.OnItemRecycled = (index, _) => Assert.True(shownNow.Remove(index), $"{index} recycled but not shown");
        view.InitListView(10_000, (list, index) =>
        {
            Assert.True(shownNow.Add(index), $"{index} asked for while shown");
            asked.Add(index);
            var item = list.NewListViewItem("row")!;
            item.ItemIndex = index;
            return item;
        });
        ui.Frame();

        // 50 units a frame, end to end: each index comes in once, and nothing beyond the four or five in view exists.
        var step = arrangement == ListArrangement.TopToBottom ? new Vector2(0f, 50f) : new Vector2(-50f, 0f);
        var lastIndexInView = -1;
        while (view.LastShownIndex < 9_999)
        {
            // Later rows come into view as the content moves up, later columns as it moves left,
            // which is why the two steps differ in sign.
            rig.Content.AnchoredPosition += step;
            ui.Frame();
            Assert.InRange(view.LastShownIndex - view.FirstShownIndex + 1, 4, 5);
            AssertShownCoverTheView(rig, view);
            lastIndexInView = view.LastShownIndex;
        }

        Assert.Equal(9_999, lastIndexInView);
        // Comparing the whole sequence proves three things at once: no index was left out, none
        // was asked for twice, and they came in ascending order.
        Assert.Equal(Enumerable.Range(0, 10_000), asked);
        Assert.InRange(view.CreatedItemCount, 4, 6);
    }

    [Fact]
    public void Fling_CoastsThroughTheListWithTheScrollRectsInertia_AndSpringsBackAtTheEnd()
    {
        using var ui = new UIFixture();
        var rig = new ListRig(ui, 200f, 200f);
        rig.Template("row", 200f, 40f);
        var view = MakeList(rig, ListArrangement.TopToBottom);
        view.InitListView(20, (list, index) => list.NewListViewItem("row"));
        ui.Frame();

        ui.Drag(rig.Centre - new Vector2(0f, 80f), rig.Centre + new Vector2(0f, 80f), steps: 4);
        var released = view.ScrollOffset;
        var furthest = released;
        // The i == 0 part runs one frame even if the velocity still reads zero right after the
        // release, and 600 frames is the limit if the content does not come to rest.
        for (var i = 0; i < 600 && (rig.Scroll.Velocity != Vector2.Zero || i == 0); i++)
        {
            ui.Frame();
            furthest = MathF.Max(furthest, view.ScrollOffset);
            AssertShownCoverTheView(rig, view);
        }

        // It went on past the release and past the last row (20 x 40 - 200 = 600 at most) and came back to it.
        Assert.True(furthest > 600.5f, $"no overshoot: {released} -> {furthest}");
        Assert.Equal(600f, view.ScrollOffset, 1f);
        Assert.Equal(19, view.LastShownIndex);
    }

    [Fact]
    public void ItemsOfDifferentLengths_AreMeasuredAsTheyShow_AndWhatIsOnScreenDoesNotJumpWhenItemsAboveAreMeasured()
    {
        using var ui = new UIFixture();
        var rig = new ListRig(ui, 200f, 200f);
        rig.Template("row", 200f, 50f);
        var view = MakeList(rig, ListArrangement.TopToBottom);
        // Lengths repeat as 30, 55, 80, 105, so they all differ from the template's 50 and an
        // unmeasured item is counted at the wrong length.
        static float Length(int index) => 30f + (index % 4 * 25f);
        view.InitListView(500, (list, index) =>
        {
            var item = list.NewListViewItem("row")!;
            ((RectTransform)((Component)item).Transform).SizeDelta = new Vector2(200f, Length(index));
            return item;
        });

        // Far down: everything above is still of the template's length.
        view.MovePanelToItemIndex(300, 0f);
        ui.Frame();
        var top = (RectTransform)((Component)view.GetShownItemByIndex(300)!).Transform;
        Assert.Equal(ListRig.Bottom + 200f, ListRig.ScreenRect(top).Max.Y, 0.01f);

        // Scrolling back up measures item after item above; the ones on screen move only by the scroll itself.
        for (var frame = 0; frame < 40; frame++)
        {
            // The second shown item cannot leave the view in one step: the first is at most 105
            // long, so the second starts no more than 105 below the top and moves 20 down in a 200
            // view.
            var watched = view.FirstShownIndex + 1;
            var before = ListRig.ScreenRect((RectTransform)((Component)view.GetShownItemByIndex(watched)!).Transform).Max.Y;
            rig.Content.AnchoredPosition -= new Vector2(0f, 20f);
            ui.Frame();
            var after = ListRig.ScreenRect((RectTransform)((Component)view.GetShownItemByIndex(watched)!).Transform).Max.Y;
            // Item 299, for example, is 105 long but counts as 50 until it is measured. Without a
            // matching correction of the scroll position, the items below it would jump by 55 at
            // that moment.
            Assert.Equal(before - 20f, after, 0.01f);
        }

        // Shown items sit end to end at their own lengths.
        for (var i = view.FirstShownIndex; i < view.LastShownIndex; i++)
        {
            var a = ListRig.ScreenRect((RectTransform)((Component)view.GetShownItemByIndex(i)!).Transform);
            var b = ListRig.ScreenRect((RectTransform)((Component)view.GetShownItemByIndex(i + 1)!).Transform);
            Assert.Equal(Length(i), a.Max.Y - a.Min.Y, 0.01f);
            Assert.Equal(a.Min.Y, b.Max.Y, 0.01f);
        }
    }

    [Fact]
    public void CountShrunkDuringADrag_KeepsTheContentUntilReleased_ThenSpringsBackToTheNewEnd()
    {
        using var ui = new UIFixture();
        var rig = new ListRig(ui, 200f, 200f);
        rig.Template("row", 200f, 50f);
        var view = MakeList(rig, ListArrangement.TopToBottom);
        var asked = new List<int>();
        view.InitListView(1_000, (list, index) =>
        {
            asked.Add(index);
            return list.NewListViewItem("row");
        });
        view.MovePanelToItemIndex(500, 0f);
        ui.Frame();

        // The button stays down from here to Release, so the count changes in the middle of a
        // drag, with the content near offset 500 x 50 = 25,000.
        ui.Press(rig.Centre.X, rig.Centre.Y - 50f);
        ui.MoveTo(rig.Centre.X, rig.Centre.Y - 20f);
        ui.MoveTo(rig.Centre.X, rig.Centre.Y);
        // Clearing here leaves just the requests made from the shrink onward; indexes near 500
        // asked for earlier would fail the 0 to 11 check.
        asked.Clear();
        view.SetListItemCount(12, resetPos: false);
        ui.MoveTo(rig.Centre.X, rig.Centre.Y + 20f);
        Assert.All(asked, index => Assert.InRange(index, 0, 11));
        ui.Release();
        for (var i = 0; i < 600 && view.ScrollOffset > 400.5f; i++)
        {
            ui.Frame();
        }

        // 12 rows of 50 in a 200 view: the end is at 400, showing rows 8 to 11.
        Assert.Equal(400f, view.ScrollOffset, 0.5f);
        Assert.Equal((8, 11), (view.FirstShownIndex, view.LastShownIndex));
        AssertShownCoverTheView(rig, view);
    }

    /// <summary>
    /// The target is index x 30 - offset, held within 0 to 2800. Item 10 at offset 45 gives 300 -
    /// 45 = 255, item 99 would start at 2970 and stops at 2800, and item 2 at offset 100 gives -40
    /// and stops at 0. An index outside the list ends up at the nearer end.
    /// </summary>
    [Theory]
    // index, offset, expected scroll offset: 100 rows of 30 (3000) in a 200 view, so the end is at 2800
    [InlineData(10, 0f, 300f)]
    [InlineData(10, 45f, 255f)]
    [InlineData(99, 0f, 2800f)]
    [InlineData(100, 0f, 2800f)]
    [InlineData(5_000, 0f, 2800f)]
    [InlineData(-3, 0f, 0f)]
    [InlineData(2, 100f, 0f)]
    public void MovePanelToItemIndex_PutsTheItemAtTheOffset_WithinTheContentsEnds(int index, float offset, float expected)
    {
        using var ui = new UIFixture();
        var rig = new ListRig(ui, 200f, 200f);
        rig.Template("row", 200f, 30f);
        var view = MakeList(rig, ListArrangement.TopToBottom);
        view.InitListView(100, (list, _) => list.NewListViewItem("row"));
        // The velocity is set first so that the move has something to cancel; if it survived, the
        // three frames below would carry the content away from the expected offset.
        rig.Scroll.Velocity = new Vector2(0f, 500f);

        view.MovePanelToItemIndex(index, offset);
        ui.Frames(3);

        Assert.Equal(expected, view.ScrollOffset, 0.01f);
        Assert.Equal(Vector2.Zero, rig.Scroll.Velocity);
        AssertShownCoverTheView(rig, view);
    }

    [Fact]
    public void MissingTemplate_IsLoggedOnce_AndLeavesAGapWhileTheOthersShow()
    {
        using var ui = new UIFixture();
        var rig = new ListRig(ui, 200f, 200f);
        rig.Template("row", 200f, 50f);
        var view = MakeList(rig, ListArrangement.TopToBottom);
        var asked = new List<int>();
        view.InitListView(20, (list, index) =>
        {
            asked.Add(index);
            return list.NewListViewItem(index == 2 ? "no such row" : "row");
        });
        ui.Frames(5);

        // Index 2 appears once although five frames ran, so a slot the provider left empty is
        // remembered and not asked for again each frame.
        Assert.Equal([0, 1, 2, 3], asked);
        Assert.Null(view.GetShownItemByIndex(2));
        Assert.NotNull(view.GetShownItemByIndex(3));
        Assert.Single(ui.Engine.Log.Entries, e => e.Message.Contains("no item template named 'no such row'", StringComparison.Ordinal));
        var row3 = ListRig.ScreenRect((RectTransform)((Component)view.GetShownItemByIndex(3)!).Transform);
        // Row 3 sits 3 x 50 = 150 below the top, so the empty slot keeps the template's length.
        Assert.Equal(ListRig.Bottom + 200f - 150f, row3.Max.Y, 0.01f);
    }

    [Fact]
    public void RefreshWithFirstIndex_ShowsThatIndexWhereTheFirstItemWas_AndGivesTheOldItemsBack()
    {
        using var ui = new UIFixture();
        var rig = new ListRig(ui, 200f, 200f);
        rig.Template("row", 200f, 50f);
        var view = MakeList(rig, ListArrangement.TopToBottom);
        var recycled = new List<int>();
        view.OnItemRecycled = (index, _) => recycled.Add(index);
        view.InitListView(100, (list, _) => list.NewListViewItem("row"));
        // At 525 the view spans 525 to 725: row 10 has 25 hidden at the top, and row 14, from 700
        // to 750, is cut at the bottom.
        rig.Content.AnchoredPosition = new Vector2(0f, 525f);
        ui.Frame();
        Assert.Equal((10, 14), (view.FirstShownIndex, view.LastShownIndex));
        recycled.Clear();

        view.RefreshAllShownItemWithFirstIndex(40);

        // No frame runs between the refresh and these checks, so the recycling, from last to
        // first, and the refill must both happen inside the call.
        Assert.Equal([14, 13, 12, 11, 10], recycled);
        Assert.Equal((40, 44), (view.FirstShownIndex, view.LastShownIndex));
        // 40 x 50 plus the 25 by which row 10 was scrolled past the top gives 2025.
        Assert.Equal(2025f, view.ScrollOffset, 0.01f);
        Assert.Equal(5, view.CreatedItemCount);
    }

    [Fact]
    public void ProviderChangingTheList_IsRefused_AndAnItemItTookButDidNotReturnGoesBackToThePool()
    {
        using var ui = new UIFixture();
        var rig = new ListRig(ui, 200f, 200f);
        rig.Template("row", 200f, 100f);
        var view = MakeList(rig, ListArrangement.TopToBottom);
        Exception? refused = null;
        view.InitListView(3, (list, index) =>
        {
            // Index 0 creates two items, the spare and the kept one. The spare returns to the
            // pool, so index 1 takes it and creates just one more, which makes three in all.
            var spare = list.NewListViewItem("row");
            if (index == 0)
            {
                refused = Record.Exception(() => list.SetListItemCount(1));
            }

            return list.NewListViewItem("row");
        });

        Assert.IsType<InvalidOperationException>(refused);
        Assert.Equal((0, 1), (view.FirstShownIndex, view.LastShownIndex));

        // Two items taken per index, one kept: the spares went back and served the next index.
        Assert.Equal(3, view.CreatedItemCount);
        Assert.Throws<InvalidOperationException>(() => view.NewListViewItem("row"));
    }

    [Fact]
    public void EmptyList_ShowsNothing_AndMovesDoNothing()
    {
        using var ui = new UIFixture();
        var rig = new ListRig(ui, 200f, 200f);
        rig.Template("row", 200f, 50f);
        var view = MakeList(rig, ListArrangement.TopToBottom);
        var asked = 0;
        view.InitListView(0, (list, _) =>
        {
            asked++;
            return list.NewListViewItem("row");
        });
        view.MovePanelToItemIndex(3, 0f);
        view.RefreshAllShownItemWithFirstIndex(2);
        ui.Drag(rig.Centre, rig.Centre + new Vector2(0f, 80f), steps: 3);
        ui.Frames(30);

        Assert.Equal(0, asked);
        Assert.Equal(-1, view.FirstShownIndex);
        Assert.Equal(0f, view.ScrollOffset, 0.5f);
    }

    private static ListView MakeList(ListRig rig, ListArrangement arrangement)
    {
        // The root is switched off while the component is added, so the arrangement is set before
        // the list becomes active. Elastic movement lets the content run past its ends and spring
        // back, which the fling and shrink tests depend on.
        rig.Root.SetActive(false);
        var view = rig.Root.AddComponent<ListView>();
        view.Arrangement = arrangement;
        rig.Root.SetActive(true);
        rig.Scroll.MovementType = MovementType.Elastic;
        return view;
    }

    // Every item that overlaps the viewport is shown, and every shown slot is on or near the screen.
    private static void AssertShownCoverTheView(ListRig rig, ListView view)
    {
        if (view.ItemCount == 0)
        {
            return;
        }

        for (var i = view.FirstShownIndex; i <= view.LastShownIndex; i++)
        {
            // A slot left empty by a missing template is skipped. The first and last slots may lie
            // just off screen, but those between them must be visible.
            if (view.GetShownItemByIndex(i) is Component item)
            {
                Assert.True(rig.InView((RectTransform)item.Transform) || i == view.FirstShownIndex || i == view.LastShownIndex, $"{i} shown off screen");
            }
        }

        var before = view.FirstShownIndex - 1;
        var after = view.LastShownIndex + 1;
        var viewStart = view.ScrollOffset;
        var viewEnd = viewStart + (view.Arrangement == ListArrangement.TopToBottom ? rig.Height : rig.Width);
        if (before >= 0)
        {
            // The start of the first shown item less the spacing is the end of the item before it,
            // which must not reach into the view.
            Assert.True(view.ItemStart(before + 1) - view.ItemSpacing <= viewStart + 0.01f, $"{before} should be shown");
        }

        if (after < view.ItemCount)
        {
            Assert.True(view.ItemStart(after) >= viewEnd - 0.01f, $"{after} should be shown");
        }
    }
}
