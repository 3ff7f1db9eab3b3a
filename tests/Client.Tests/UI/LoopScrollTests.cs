/*
 * Scrolls a vertical and a horizontal looping list through scripted resets and checks that a small
 * set of reused cells covers the view. Each test gets its list from Make, which hooks script
 * callbacks that log cell creation and refresh into the rig. A reset from script lays the cells
 * out, and moving the content and stepping a frame then makes the list recycle them.
 */
using System.Numerics;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.UI;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Client.Tests.UI;

public sealed class LoopScrollTests : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly BridgeRig _rig;
    private readonly UIScene _ui;

    public LoopScrollTests()
    {
        _rig = new BridgeRig(_env);
        _ui = new UIScene(_env);
        _rig.Host.DoString("""
            function hook(list)
                list.ItemInitHandle = function(item) rec("init %d", item.sort) end
                list.ItemReflashHandle = function(item) rec("show %d", item.dataIndex) end
            end
            """);
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The shown count is the smaller of view count + 1 and the data count: 5 and 10 give 6, while
    /// 5 and 3 give 3.
    /// </summary>
    [Theory]
    // vertical, view count, data count -> cells shown with indices 0 … n - 1
    [InlineData(true, 5, 3, 3)]
    [InlineData(true, 5, 10, 6)]
    [InlineData(false, 3, 3, 3)]
    [InlineData(false, 3, 40, 4)]
    [InlineData(true, 4, 0, 0)]
    public void Reset_ShowsTheViewCountPlusOneOrEveryEntry_NumberedFromZero_EachMadeAndShownOnce(bool vertical, int viewCount, int dataCount, int shown)
    {
        var (_, list) = Make(vertical);

        _rig.Host.DoString($"list:ReSetScroll({viewCount}, {dataCount})");

        Assert.Equal(Enumerable.Range(0, shown), list.activeItems.Select(c => c.dataIndex));
        Assert.Equal(Enumerable.Range(0, shown), list.activeItems.Select(c => c.sort));
        // The init callback sees sort one higher than the value left after the reset, so the log
        // interleaves as init 1, show 0, init 2, show 1.
        Assert.Equal(Enumerable.Range(0, shown).SelectMany(i => new[] { $"init {i + 1}", $"show {i}" }), _rig.Recorded);
        // With no data the range is (0, -1), a maximum below the minimum.
        Assert.Equal((0, shown - 1), (list.minIndex, list.maxIndex));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ScrolledToTheEndAndBack_CoversTheViewAndNeverGoesPastEitherEnd(bool vertical)
    {
        var (scene, list) = Make(vertical);
        _rig.Host.DoString("list:SetPadding(Vector2.New(10, 10), Vector2.New(10, 10)); list:SetSpacing(5); list:ReSetScroll(4, 300)");
        _env.Step();
        _rig.ClearRecorded();
        // Scrolling forward moves vertical content up but horizontal content left, hence the
        // opposite signs.
        var along = vertical ? new Vector2(0f, 1f) : new Vector2(-1f, 0f);
        var pitch = 55f;
        // A 50 cell plus 5 spacing gives the pitch of 55. Both paddings count, the last spacing
        // does not, and the 200 view is subtracted, which gives 16315.
        var end = 10f + (300 * pitch) - 5f + 10f - 200f;
        for (var step = 0; step < 2; step++)
        {
            var forward = step == 0;
            // Running 200 past the end lets both clamps take hold, so the list is also tested 30
            // beyond each end.
            for (var moved = 0f; moved <= end + 200f; moved += 73f)
            {
                var at = forward ? MathF.Min(moved, end + 30f) : MathF.Max(end - moved, -30f);
                scene.Content.AnchoredPosition = along * at;
                _env.Step();
                Assert.All(list.activeItems, c => Assert.InRange(c.dataIndex, 0, 299));
                Assert.Equal(list.activeItems.Count, list.activeItems.Select(c => c.dataIndex).Distinct().Count());

                // Every entry the viewport shows has its cell there.
                var shown = list.activeItems.ToDictionary(c => c.dataIndex);
                var first = Math.Max(0, (int)MathF.Floor((at - 60f) / pitch) + 1);
                var last = Math.Min(299, (int)MathF.Ceiling((at + 190f) / pitch) - 1);
                for (var index = first; index <= last; index++)
                {
                    Assert.True(shown.ContainsKey(index), $"entry {index} in view at {at} has no cell");
                    var position = shown[index].rect!.AnchoredPosition;
                    Assert.Equal(10f + (index * pitch), vertical ? -position.Y : position.X, 0.01f);
                }
            }
        }

        Assert.Equal(5, list.itemCount);
        Assert.Equal(["show 0"], _rig.Recorded.TakeLast(1));
    }

    /// <summary>
    /// The axis and movement type are set before the scene wakes, and the hooks go in before a test
    /// resets the list, so the first init is logged.
    /// </summary>
    private (ListScene Scene, LineLoopScrollBase List) Make(bool vertical)
    {
        var scene = new ListScene(_ui, new Vector2(200f, 200f));
        scene.Template("Viewport/template", new Vector2(vertical ? 180f : 50f, vertical ? 50f : 180f));
        scene.Scroll.Vertical = vertical;
        scene.Scroll.Horizontal = !vertical;
        scene.Scroll.MovementType = MovementType.Unrestricted;
        LineLoopScrollBase list = vertical ? scene.Add<LoopScroll>() : scene.Add<HorizitalLoopScroll>();
        scene.Wake();
        _rig.Host.SetGlobal("list", list);
        _rig.Host.DoString("hook(list)");
        return (scene, list);
    }
}
