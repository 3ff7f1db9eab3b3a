/*
 * Drives the horizontal grid list with a Lua script and simulated mouse input, both as one long
 * series of columns and in pages. Make builds the scene and list, then Fill publishes the list as
 * the Lua global grid and runs the script's fill function, which sets sizes and handlers before it
 * resets the scroll. Drag and StepUntil advance frames, and Lines turns the held cells into text
 * to compare. For long scrolls the nested Window compares the held columns after each frame with
 * those of the frame before.
 */
using System.Numerics;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.UI;
using Waystone.Engine.Input;
using Waystone.Engine.Objects;
using Waystone.Engine.UI.Widgets;
using Waystone.Scripting;

namespace Waystone.Client.Tests.UI;

public sealed class HorizitalGridLoopScrollTests : IDisposable
{
    /// <summary>
    /// handedAt keeps the frame in which each data index was last handed to the script, and
    /// handedCount the total of such calls. Window.Check reads the first, the long scroll test the
    /// second. Only ItemInitHandle writes to the recorder.
    /// </summary>
    private const string Script = """
        handedAt = {}
        handedCount = 0
        function fill(list, rows, columns, count)
            list.row = rows
            list.column = columns
            list.cellSize = Vector2.New(100, 100)
            list.ItemInitHandle = function(item) rec("init %d", item.dataIndex) end
            list.ItemReflashHandle = function(item)
                handedAt[item.dataIndex] = Time.frameCount
                handedCount = handedCount + 1
            end
            list:ResetScroll(count)
            list:Reflash()
        end
        """;

    private readonly TestEnvironment _env = new();
    private readonly BridgeRig _rig;
    private readonly UIScene _ui;

    public HorizitalGridLoopScrollTests()
    {
        _rig = new BridgeRig(_env).AddScript("Grid", Script);
        _ui = new UIScene(_env);
        // Running the file defines the global fill function, which Fill calls by name.
        _rig.Host.DoFile("Grid");
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void AHundredThousandEntries_DraggedFlungAndScrolledEndToEndAndBack_HoldTenCells_AndHandEachIndexWhenItsColumnComesIn()
    {
        var (scene, list) = Make(_ui, series: true);
        Fill(list, rows: 2, columns: 4, count: 100_000);
        // Check demands that columns already held were handed over in an earlier frame, so the
        // frame of Fill has to pass before the first check.
        _env.Step();
        var window = new Window(this, scene, list);
        window.Check();

        // A drag and a fling with the scroll rect's own inertia.
        var input = _env.Context.Input;
        input.SetMousePosition(scene.Centre + new Vector2(150f, 0f));
        input.SetMouseButton(MouseButton.Left, true);
        _env.Step();
        // The pointer goes from 150 right of the centre to 150 left of it in four moves of 75, one
        // a frame, which leaves the content speed for the fling.
        for (var i = 1; i <= 4; i++)
        {
            input.SetMousePosition(scene.Centre + new Vector2(150f - (75f * i), 0f));
            _env.Step();
            window.Check();
        }

        input.SetMouseButton(MouseButton.Left, false);
        // The first two frames run whatever the velocity is, so a zero just after the release
        // cannot end the loop early; 600 frames is the cap.
        for (var i = 0; i < 600 && (i < 2 || scene.Scroll.Velocity != Vector2.Zero); i++)
        {
            _env.Step();
            window.Check();
        }

        Assert.True(-scene.Content.AnchoredPosition.X > 1_000f, $"the fling went only to {scene.Content.AnchoredPosition.X}");

        // One screen (four columns) a frame to the end, then back at an uneven pace.
        scene.Scroll.Inertia = false;
        // Two rows make 50,000 columns of 100 pixels, so the end is at 5,000,000 - 400 =
        // 4,999,600. Floats that large are 0.5 apart, hence the half pixel of slack.
        while (list.maxIndex < 50_000 || -scene.Content.AnchoredPosition.X < (50_000 * 100f) - 400f - 0.5f)
        {
            scene.Content.AnchoredPosition -= new Vector2(400f, 0f);
            _env.Step();
            window.Check();
        }

        while (list.minIndex > 1 || scene.Content.AnchoredPosition.X < -0.5f)
        {
            // 337 is no multiple of the column width, so the view stops at changing offsets within
            // a column on the way back.
            scene.Content.AnchoredPosition += new Vector2(337f, 0f);
            _env.Step();
            window.Check();
        }

        // Ten cells are five columns of two: the four that fit the view and one more for a view
        // that cuts through a column at both edges.
        Assert.Equal(10, list.CreatedCellCount);
        Assert.Equal(5, list.activeItems.Count + list.itemsPool.Count);
        // EverHanded is a set, so this proves that no index was missed. The next assertion
        // compares totals, so a hand-over that Check did not expect would make handedCount too
        // large.
        Assert.Equal(Enumerable.Range(1, 100_000), window.EverHanded.Order());
        Assert.Equal(window.Entries, _rig.Host.Globals.Get<long>("handedCount"));
    }

    /// <summary>
    /// A page holds six cells, so seven entries need two pages. Horizontal numbers a page row by
    /// row, so its first column holds 1 and 1 + 3 = 4; Vertical goes down each column, giving 1 and
    /// 2. Column four opens page two with 7 in both cases. Numbers above 7 are cells without an
    /// entry.
    /// </summary>
    [Theory]
    // rank, the data indices of the four lines' cells (top, bottom) on page 1, then on page 2
    [InlineData(RankType.Horizontal, "1,4|2,5|3,6|7,10", "8,11|9,12|3,6|7,10")]
    [InlineData(RankType.Vertical, "1,2|3,4|5,6|7,8", "9,10|11,12|5,6|7,8")]
    public void Paging_SevenEntriesInPagesOfThreeByTwo_TwoPagesOfSixColumnsInFourLines(RankType rank, string firstPage, string secondPage)
    {
        var (scene, list) = Make(_ui, series: false, rank: rank);
        Fill(list, rows: 2, columns: 3, count: 7);

        Assert.Equal([0f, 1f], list.pages!);
        Assert.Equal((6, 4, 2), (list.totalColumn, list.activeItems.Count, list.page_count));
        Assert.Equal(firstPage, Lines(list));
        Assert.Equal(600f, scene.Content.SizeDelta.X);

        // A drag to the next page, released: the list snaps there; the two lines that left went after the others.
        _ui.Env.Step();
        Drag(scene, -160f);
        // The content is 600 wide in a view of 300, so 300 pixels can scroll and normalized
        // position 1 is the second page.
        StepUntil(() => MathF.Abs(scene.Scroll.HorizontalNormalizedPosition - 1f) < 0.001f);
        Assert.Equal(1, list.cur_page);
        // The first two places in activeItems held columns 1 and 2 and now hold columns 5 and 6;
        // the other two lines keep their places and indices.
        Assert.Equal(secondPage, Lines(list));
    }

    /// <summary>
    /// Pages lie 0.5 apart in normalized position. A drag of -290 covers about 0.48, almost a full
    /// page, and still turns just one; 40 pulls right on the first page, where there is nothing to
    /// turn to.
    /// </summary>
    [Theory]
    // drag in pixels, page it ends on: three pages of a 300 view scroll 600 pixels, so 0.03 of the way is 18 pixels
    [InlineData(-9f, 0)]
    [InlineData(-40f, 1)]
    [InlineData(-290f, 1)]
    [InlineData(40f, 0)]
    public void Paging_ADragOfTheSensitiveShareOrLessReturns_ALongerOneTurnsOnePageAtMost(float drag, int page)
    {
        var (scene, list) = Make(_ui, series: false);
        Fill(list, rows: 2, columns: 3, count: 18);
        _ui.Env.Step();
        Assert.Equal(3, list.page_count);

        // 9 pixels past the drag threshold is 0.015 of the 600 that can scroll; 40 is 0.05.
        Drag(scene, drag);
        // The target is looked up from cur_page on each test, so the wait follows whichever page
        // the list chose; the page itself is asserted afterwards.
        StepUntil(() => MathF.Abs(scene.Scroll.HorizontalNormalizedPosition - list.pages![list.cur_page]) < 0.0005f);

        Assert.Equal(page, list.cur_page);
    }

    [Fact]
    public void SeriesWithFewerEntriesThanFit_IsStillColumnsWide_ShowsOnlyTheNeededColumns_AndScrollingMovesNothing()
    {
        var (scene, list) = Make(_ui, series: true);
        Fill(list, rows: 2, columns: 4, count: 3);

        // Three entries fill only two columns, but the width stays at the four columns asked for,
        // equal to the view, which leaves nothing to scroll. Cell 4 completes the second column
        // without an entry.
        Assert.Equal(400f, scene.Content.SizeDelta.X);
        Assert.Equal("1,2|3,4", Lines(list));
        var before = list.activeItems.Select(l => l.rect.AnchoredPosition).ToArray();
        Drag(scene, -200f);
        _env.Frames(30);
        Assert.Equal(before, list.activeItems.Select(l => l.rect.AnchoredPosition));
        Assert.Equal("1,2|3,4", Lines(list));
    }

    [Fact]
    public void ResetWithTheSameCount_DoesNothing_ButTheDTListRebuildsAndTellsTheScriptEveryTime()
    {
        var (scene, list) = Make(_ui, series: true);
        Fill(list, rows: 2, columns: 4, count: 40);
        // Ten columns in, a rebuild would show as a jump back to the start, as new indices in the
        // lines or as recorded init calls.
        scene.Content.AnchoredPosition = new Vector2(-1_000f, 0f);
        _env.Step();
        var lines = Lines(list);
        _rig.ClearRecorded();

        list.ResetScroll(40);
        _env.Step();

        Assert.Equal(lines, Lines(list));
        Assert.Equal(-1_000f, scene.Content.AnchoredPosition.X, 0.01f);
        Assert.Empty(_rig.Recorded);

        var dtScene = new ListScene(_ui, new Vector2(300f, 200f), name: "DT");
        dtScene.Template("templet_cell", new Vector2(100f, 100f));
        var marks = dtScene.Root.CreateChild("Marks");
        var mark = marks.CreateChild("templet_mark");
        mark.AddComponent<Toggle>();
        // The mark is a template for the page toggles and stays inactive itself; page_marks ends
        // up with one toggle for each page.
        mark.SetActive(false);
        var dt = dtScene.Add<HorizitalGridLoopScrollDT>();
        dtScene.Wake();
        _rig.Host.SetGlobal("dt", dt);
        // 14 entries in pages of six need three pages. The second, identical ResetScroll must call
        // TotalItemInitHandle again, unlike the plain list above.
        _rig.Host.DoString("""
            dt.row = 2; dt.column = 3; dt.cellSize = Vector2.New(100, 100)
            dt.TotalItemInitHandle = function(all) rec("total %s", tostring(all)) end
            dt:ResetScroll(14); dt:ResetScroll(14)
            """);

        Assert.Equal(["total true", "total true"], _rig.Recorded.Where(r => r.StartsWith("total", StringComparison.Ordinal)));
        Assert.Equal(3, dt.page_count);
        Assert.Equal([true, false, false], dt.page_marks.Select(t => t.IsOn));
        dt.ChangeToPage(2);
        Assert.Equal([false, false, true], dt.page_marks.Select(t => t.IsOn));
    }

    [Fact]
    public void CountChangedMidScroll_GoesBackToTheStart_WithTheWindowBuiltAfresh()
    {
        var (scene, list) = Make(_ui, series: true);
        Fill(list, rows: 2, columns: 4, count: 1_000);
        scene.Content.AnchoredPosition = new Vector2(-20_000f, 0f);
        _env.Step();
        // The list is 200 columns in and still moving when the count drops to 30, so the 120
        // frames below would show any leftover speed carrying it off the start.
        scene.Scroll.Velocity = new Vector2(-2_000f, 0f);
        _env.Step();

        _rig.Host.DoString("grid:ResetScroll(30); grid:Reflash()");
        // Built before the next step, so the five new columns count as held and must not be handed
        // over again while the list rests.
        var window = new Window(this, scene, list);
        for (var i = 0; i < 120; i++)
        {
            _env.Step();
            window.Check();
        }

        Assert.Equal(0f, scene.Scroll.HorizontalNormalizedPosition, 3);
        Assert.Equal("1,2|3,4|5,6|7,8|9,10", Lines(list));
    }

    [Fact]
    public void BadPagesAndMissingParts_FailForTheScriptOrAreIgnored()
    {
        var (_, list) = Make(_ui, series: false);
        Fill(list, rows: 2, columns: 3, count: 7);

        // Two pages have the indices 0 and 1, so 2 is out of range. The script gets an error that
        // names the method, and the current page stays as it was.
        var error = Assert.Throws<ScriptException>(() => _rig.Host.DoString("grid:ChangeToPage(2)"));
        Assert.Contains("ChangeToPage", error.Message, StringComparison.Ordinal);
        Assert.Equal(0, list.cur_page);
        list.SetPage(0);
        Assert.Equal(2, list.page_count);

        // This scene never gets a Template call, so ResetScroll has no cell to copy and the error
        // has to name the missing templet_cell.
        var bare = new ListScene(_ui, new Vector2(300f, 200f), name: "Bare");
        var orphan = bare.Add<HorizitalGridLoopScroll>();
        bare.Wake();
        _rig.Host.SetGlobal("orphan", orphan);
        var missing = Assert.Throws<ScriptException>(() => _rig.Host.DoString("orphan:ResetScroll(5)"));
        Assert.Contains("templet_cell", missing.Message, StringComparison.Ordinal);

        // No entries: one page of cells past the count, which the script shows empty.
        Fill(list, rows: 2, columns: 3, count: 0);
        Assert.Equal(1, list.page_count);
        Assert.Equal("1,2|3,4|5,6", Lines(list));
    }

    /// <summary>
    /// Writes columns separated by bars and the cells of a column, top first, by commas: "1,2|3,4".
    /// Columns come in activeItems order, which need not be their order on screen.
    /// </summary>
    private static string Lines(HorizitalGridBase list) =>
        string.Join("|", list.activeItems.Select(l => string.Join(",", l.items.Select(i => i.dataIndex))));

    /// <summary>
    /// The view is four columns wide for a series and three for pages, to match the columns the
    /// tests pass to Fill. The loop and rank types are set before Wake, so the list wakes with
    /// them.
    /// </summary>
    private static (ListScene Scene, HorizitalGridLoopScroll List) Make(UIScene ui, bool series, RankType rank = RankType.Vertical)
    {
        var scene = new ListScene(ui, new Vector2(series ? 400f : 300f, 200f));
        scene.Template("templet_cell", new Vector2(100f, 100f));
        scene.Scroll.Vertical = false;
        scene.Scroll.MovementType = MovementType.Elastic;
        var list = scene.Add<HorizitalGridLoopScroll>();
        list.m_loopType = series ? LoopType.series : LoopType.paging;
        list.m_rankType = rank;
        scene.Wake();
        return (scene, list);
    }

    /// <summary>
    /// Replaces the global grid, so script lines such as grid:ResetScroll(30) act on the list
    /// filled last.
    /// </summary>
    private void Fill(HorizitalGridLoopScroll list, int rows, int columns, int count)
    {
        _rig.Host.SetGlobal("grid", list);
        _rig.Host.DoString($"fill(grid, {rows}, {columns}, {count})");
    }

    /// <summary>
    /// Presses at the centre, moves 11 pixels in the direction of dx, then covers dx in four equal
    /// moves, one a frame. With dx = -160 the pointer ends 171 left of the centre. The step after
    /// the release lets the list see the drag end.
    /// </summary>
    private void Drag(ListScene scene, float dx)
    {
        var input = _env.Context.Input;
        var from = scene.Centre;
        input.SetMousePosition(from);
        input.SetMouseButton(MouseButton.Left, true);
        _env.Step();

        // Past the drag threshold first, so the whole distance counts.
        var start = from + new Vector2(MathF.Sign(dx) * 11f, 0f);
        input.SetMousePosition(start);
        _env.Step();
        for (var i = 1; i <= 4; i++)
        {
            input.SetMousePosition(start + new Vector2(dx * i / 4f, 0f));
            _env.Step();
        }

        input.SetMouseButton(MouseButton.Left, false);
        _env.Step();
    }

    /// <summary>
    /// Tests the condition before each step, so it costs no frame when already true. Running out of
    /// frames fails the test at the last assertion.
    /// </summary>
    private void StepUntil(Func<bool> condition, int timeoutFrames = 600)
    {
        for (var i = 0; i < timeoutFrames && !condition(); i++)
        {
            _env.Step();
        }

        Assert.True(condition(), "the list did not get there");
    }

    /// <summary>
    /// Checks after each frame: every column the viewport shows is in the window, the window's columns sit where
    /// their number says with the data indices that belong to them, and the script was handed a column's indices
    /// in the frame it entered the window and not again while it stayed.
    /// </summary>
    private sealed class Window(HorizitalGridLoopScrollTests test, ListScene scene, HorizitalGridLoopScroll list)
    {
        /// <summary>
        /// Columns held at the previous check, or at construction before the first one. Check
        /// decides from this set whether a column stayed or has just entered.
        /// </summary>
        private HashSet<int> _columns = [.. list.activeItems.Select(l => l.column_index)];

        public HashSet<int> EverHanded { get; } = [.. list.activeItems.SelectMany(l => l.items.Select(i => i.dataIndex))];

        /// <summary>
        /// Counts the expected hand-overs, a column's return included, whereas EverHanded keeps
        /// each index once. It starts with two cells for each column already held.
        /// </summary>
        public long Entries { get; private set; } = list.activeItems.Count * 2;

        public void Check()
        {
            var frame = test._env.Context.Time.FrameCount;
            using var handed = test._rig.Host.Globals.Get<ScriptTable>("handedAt");
            var now = new HashSet<int>();
            foreach (var line in list.activeItems)
            {
                var column = line.column_index;
                Assert.True(now.Add(column), $"column {column} held twice");
                Assert.Equal(list.CalItemPos(column), line.rect.AnchoredPosition);
                for (var r = 0; r < line.items.Length; r++)
                {
                    var index = line.items[r].dataIndex;
                    // Two rows are assumed: column 3 holds ((3 - 1) * 2) + 1 = 5 on top and 6
                    // below.
                    Assert.Equal(((column - 1) * 2) + r + 1, index);
                    var at = handed.Get<long>(index);
                    if (_columns.Contains(column))
                    {
                        Assert.True(at < frame, $"index {index} handed again at frame {frame} while its column stayed");
                    }
                    else
                    {
                        Assert.True(at == frame, $"index {index} entered at frame {frame} but was handed at {at}");
                        EverHanded.Add(index);
                        Entries++;
                    }
                }
            }

            // The content moves left as the list scrolls, so x is the distance scrolled. At x =
            // 250 with a view of 400, columns 3 to 7 are visible. The 0.01 keeps out a column that
            // only touches the right edge: at x = 0 the last is 4, not 5.
            var x = -scene.Content.AnchoredPosition.X;
            var first = Math.Max(1, (int)MathF.Floor(x / 100f) + 1);
            var last = Math.Min(list.totalColumn, (int)MathF.Floor((x + scene.ViewSize.X - 0.01f) / 100f) + 1);
            for (var column = first; column <= last; column++)
            {
                Assert.True(now.Contains(column), $"column {column} is in view but not held (content at {-x}, window {string.Join(",", now)}, min {list.minIndex} max {list.maxIndex} last {list.lastPos} now {scene.Scroll.HorizontalNormalizedPosition})");
            }

            // Replaced only after the whole comparison, so the next frame is measured against this
            // one.
            _columns = now;
        }
    }
}
