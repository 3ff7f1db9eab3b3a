/*
 * Draws a grid of 100,000 entries and a paged album in a real window, then compares pixels of a
 * screenshot with texels of the sprites. BuildGrid and BuildAlbum create the widgets before the
 * window opens; a frame hook scrolls both in frame 2 and requests the screenshot in frame 4, the
 * last one the host runs. The asserts come after the host is closed and work from constants in
 * screen units with y upwards, so a change to a position or size has to keep the arithmetic in the
 * asserts valid.
 */
using System.Numerics;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.UI;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Hosting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Raylib;
using Waystone.Engine.Rendering;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Events;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Client.Tests.UI;

/// <summary>A bag grid of a hundred thousand entries and an album page view drawn in a window with the demo's UI sprites.</summary>
[Collection(WindowCollection.Name)]
public sealed class ListWindowTests : IDisposable
{
    private const int Width = 960;
    private const int Height = 540;
    /// <summary>
    /// Distance from one cell's start to the next: 80 for the cell plus the spacing of 8 set on the
    /// grid and the album.
    /// </summary>
    private const float Pitch = 88f;
    private const float CellSize = 80f;
    private const int ScreenshotFrame = 4;

    // The grid's viewport: four columns and two rows of 80 with 8 between; scrolled half a column past column 12,344.
    private static readonly Vector2 GridAt = new(60f, 240f);
    private static readonly Vector2 GridSize = new(4 * Pitch, (2 * CellSize) + 8f);
    /// <summary>
    /// Half a column is left over on purpose, so that cells cross both side edges of the viewport
    /// and clipping can be seen. The product is 1,086,316, a whole number that a float still holds
    /// exactly.
    /// </summary>
    private static readonly float GridScroll = 12_344.5f * Pitch;

    // The album: pages of three by two cells, showing its second page.
    private static readonly Vector2 AlbumAt = new(560f, 240f);
    private static readonly Vector2 AlbumSize = new(3 * Pitch, 2 * Pitch);
    /// <summary>
    /// Centres the marks under the album: three marks of 20 take 60 of its 264 units, which leaves
    /// 102 on each side.
    /// </summary>
    private static readonly Vector2 MarksAt = new(560f + ((3 * Pitch) - 60f) / 2f, 200f);

    private static readonly Color32 Backdrop = new(24, 28, 40);

    /// <summary>
    /// A fresh folder per test instance keeps runs apart. The engine context is disposed at the end
    /// of the test method, before Dispose deletes the folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "waystone-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    /// <summary>
    /// Needs a display and is reported as skipped without one.
    /// </summary>
    [SkippableFact]
    public void GridLoopListAndPageView_DrawTheirCellsWithTheDemoSprites_ClippedToTheirViewports()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(out var reason), reason);
        var screenshot = Path.Combine(SourceTree.Root, "artifacts", "ui-lists.png");
        // The folder has to exist before File.Delete, which accepts a missing file but throws on a
        // missing folder. Deleting the old image keeps an earlier run's screenshot from being
        // compared.
        Directory.CreateDirectory(Path.GetDirectoryName(screenshot)!);
        File.Delete(screenshot);
        using var context = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(_root), writeLogToStandardOutput: false));
        var camera = new SceneObject(context, "Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Backdrop;
        context.UI.DefaultFont = Font.LoadTtf(context, SourceTree.CjkFont);
        var common = UISpriteSheet.Load(context, "common");
        var items = UISpriteSheet.Load(context, "items");
        var icons = items.Names.ToArray();
        var canvas = new SceneObject(context, "Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        new SceneObject(context, "EventSystem").AddComponent<EventSystem>();

        var (grid, gridContent) = BuildGrid(canvas, common, items, icons);
        var (album, marks) = BuildAlbum(canvas, common, items, icons);
        // Stays null until the screenshot callback runs, so the assert on it fails both when
        // saving failed and when the callback never came.
        bool? saved = null;
        using var hook = context.AddFrameHook(FramePhase.Input, () =>
        {
            if (context.Time.FrameCount == 2)
            {
                // Content moves left to show later columns, hence the minus sign. Pages count from
                // zero, so page 1 below is the second one.
                gridContent.AnchoredPosition = new Vector2(-GridScroll, 0f);
                album.ScrollToPage(1, 0f);
                marks.ChangeToPage(1);
            }

            if (context.Time.FrameCount == ScreenshotFrame)
            {
                context.RequestScreenshot(screenshot, ok => saved = ok);
            }
        });

        using (var host = WindowHost.TryCreate(context, new WindowOptions { Width = Width, Height = Height, Frames = ScreenshotFrame, Resizable = false, ShowDebugOverlay = false }, out var error))
        {
            Assert.True(host is not null, error);
            Assert.Equal(HostExitReason.FrameLimit, host.Run());
        }

        Assert.True(saved);
        // The viewport covers 4 columns from 12,344.5 to 12,348.5 and so touches five of them. The
        // grid counts columns from one, which makes them 12,345 to 12,349; two rows each give the
        // 10 cells expected below, however many entries there are.
        Assert.Equal((12_345, 12_349), (grid.minIndex, grid.maxIndex));
        Assert.Equal(10, grid.CreatedCellCount);
        var image = Texture2D.LoadPng(context, screenshot);

        // Column 12,346 (entries 24,691 over 24,692) starts 44 into the viewport: its slot frame and icon.
        var top = GridAt.Y + GridSize.Y - CellSize;
        var column = GridAt.X + 44f;
        // Positions inside a cell match texels of its sprites: 8 from the left edge hits the slot
        // frame, and 40 hits the icon's centre, as the icon starts at 8 and is 64 wide.
        AssertPixel(common.Texel("slot", 8, 40), image, column + 8f, top + 40f);
        AssertPixel(items.Texel(icons[24_691 % icons.Length], 32, 32), image, column + 40f, top + 40f);
        AssertPixel(items.Texel(icons[24_692 % icons.Length], 32, 32), image, column + 40f, GridAt.Y + 40f);

        // The half column at the left edge shows its right half; left of the viewport there is only the backdrop.
        AssertPixel(common.Texel("slot", 70, 40), image, GridAt.X + 26f, top + 40f);
        AssertPixel(Backdrop, image, GridAt.X - 4f, top + 40f);
        AssertPixel(Backdrop, image, GridAt.X + GridSize.X + 4f, top + 40f);

        // The album's second page starts with cell 6; the mark sits in the second slot.
        var albumTop = AlbumAt.Y + AlbumSize.Y - CellSize;
        AssertPixel(common.Texel("slot_selected", 8, 40), image, AlbumAt.X + 8f, albumTop + 40f);
        AssertPixel(items.Texel(icons[6 % icons.Length], 32, 32), image, AlbumAt.X + 40f, albumTop + 40f);
        AssertPixel(items.Texel(icons[11 % icons.Length], 32, 32), image, AlbumAt.X + (2 * Pitch) + 40f, albumTop - Pitch + 40f);
        // Marks are 20 wide, so the centres of the first and second are at 10 and 30.
        AssertPixel(common.Texel("page_dot_on", 10, 10), image, MarksAt.X + 30f, MarksAt.Y + 10f);
        AssertPixel(common.Texel("page_dot_off", 10, 10), image, MarksAt.X + 10f, MarksAt.Y + 10f);
    }

    /// <summary>
    /// Sets layout and callback first, then ResetScroll with the count and Reflash, so the cells
    /// are filled with the final sizes.
    /// </summary>
    private static (HorizitalGridLoopScroll Grid, RectTransform Content) BuildGrid(SceneObject canvas, UISpriteSheet common, UISpriteSheet items, string[] icons)
    {
        Title(canvas, "背包 · 100000 件", GridAt + new Vector2(0f, GridSize.Y + 12f));
        var root = Place(canvas, "Bag", GridAt, GridSize);
        var viewport = Place(root, "Viewport", Vector2.Zero, GridSize);
        viewport.AddComponent<RectMask>();
        var content = (RectTransform)viewport.CreateChild("Content").Transform;
        // The grid is handed no reference to this template; it is a child of the root with the
        // name templet_cell. It is made inactive so that it does not show up as a cell itself.
        var template = Cell(root, "templet_cell", common["slot"]);
        template.SetActive(false);
        // The root is inactive while its components are added, so Content and Viewport are already
        // assigned when it is activated.
        root.SetActive(false);
        var scroll = root.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = (RectTransform)viewport.Transform;
        scroll.Vertical = false;
        var grid = root.AddComponent<HorizitalGridLoopScroll>();
        root.SetActive(true);
        grid.Row = 2;
        grid.Column = 4;
        grid.CellSize = new Vector2(CellSize, CellSize);
        grid.Spacing = new Vector2(8f, 8f);
        grid.ItemReflashHandle = item => Fill(item.sceneObject!, items, icons, item.dataIndex);
        grid.ResetScroll(100_000);
        grid.Reflash();
        return (grid, content);
    }

    /// <summary>
    /// Thirteen cells at six per page give three pages, the last with a single cell; the total
    /// passed to the marks is written by hand and has to follow the count and the page size.
    /// </summary>
    private static (ScrollPageView Album, ScrollPageMarkCS Marks) BuildAlbum(SceneObject canvas, UISpriteSheet common, UISpriteSheet items, string[] icons)
    {
        Title(canvas, "图鉴 · 13 张", AlbumAt + new Vector2(0f, AlbumSize.Y + 12f));
        var root = Place(canvas, "Album", AlbumAt, AlbumSize);
        var viewport = Place(root, "Viewport", Vector2.Zero, AlbumSize);
        viewport.AddComponent<RectMask>();
        var content = (RectTransform)viewport.CreateChild("Content").Transform;
        var template = Cell(root, "cell", common["slot_selected"]);
        template.SetActive(false);
        root.SetActive(false);
        // The page layout and the cell source are set on the editor component, while the callback
        // and the count go to the view on the same object. Both are in place before the root is
        // activated, and OnRefresh is set before Init so that the first cells are filled.
        var editor = root.AddComponent<ScrollPageViewEditor>();
        editor._cellSource = template.AddComponent<ScrollPageViewCell>();
        editor._pageMode = true;
        editor.pageColumn = 3;
        editor.pageRow = 2;
        editor._spacing = new Vector2(8f, 8f);
        var album = root.AddComponent<ScrollPageView>();
        album.Content = content;
        album.Viewport = (RectTransform)viewport.Transform;
        album.Vertical = false;
        root.SetActive(true);
        album.OnRefresh = (index, cell) => Fill(cell.SceneObject, items, icons, index);
        album.Init(13);

        // The bar is placed one dot wide and its image is tiled, so the same sprite repeats when
        // the bar covers more pages. The lit dot is a child found under MarkChildName.
        var bar = Place(canvas, "Marks", MarksAt, new Vector2(20f, 20f));
        var dots = bar.AddComponent<Image>();
        dots.Sprite = common["page_dot_off"];
        dots.Type = ImageType.Tiled;
        var mark = Place(bar, ScrollPageMarkCS.MarkChildName, Vector2.Zero, new Vector2(20f, 20f));
        mark.AddComponent<Image>().Sprite = common["page_dot_on"];
        var marks = bar.AddComponent<ScrollPageMarkCS>();
        marks.SetTotalPage(3);
        return (album, marks);
    }

    /// <summary>
    /// Fill looks up the children by the names icon and label, so a rename has to happen in both.
    /// The label ends 18 above the cell's bottom, clear of the points at height 40 that the test
    /// samples.
    /// </summary>
    private static SceneObject Cell(SceneObject parent, string name, Sprite frame)
    {
        var cell = Place(parent, name, Vector2.Zero, new Vector2(CellSize, CellSize));
        var image = cell.AddComponent<Image>();
        image.Sprite = frame;
        image.Type = ImageType.Sliced;
        var icon = Place(cell, "icon", new Vector2(8f, 8f), new Vector2(64f, 64f));
        icon.AddComponent<Image>();
        var label = Place(cell, "label", new Vector2(4f, 2f), new Vector2(72f, 16f));
        var text = label.AddComponent<Text>();
        text.FontSize = 12;
        text.Alignment = TextAnchor.LowerRight;
        text.Color = new Color(1f, 0.95f, 0.8f, 1f);
        return cell;
    }

    /// <summary>
    /// Runs again whenever a cell is reused for another entry, so it must overwrite all that
    /// depends on the index. Icons repeat once the index passes their number; the asserts use the
    /// same remainder to know which icon to expect.
    /// </summary>
    private static void Fill(SceneObject cell, UISpriteSheet items, string[] icons, int index)
    {
        cell.Transform.Find("icon")!.SceneObject.GetComponent<Image>()!.Sprite = items[icons[index % icons.Length]];
        cell.Transform.Find("label")!.SceneObject.GetComponent<Text>()!.Text = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Title(SceneObject canvas, string text, Vector2 at)
    {
        var title = Place(canvas, "Title", at, new Vector2(300f, 28f)).AddComponent<Text>();
        title.Text = text;
        title.FontSize = 22;
        title.Color = new Color(0.95f, 0.85f, 0.6f, 1f);
    }

    /// <summary>
    /// Anchors and pivot at zero make the position an offset from the parent's lower left corner,
    /// which is why the asserts can add up the same constants to find a pixel.
    /// </summary>
    private static SceneObject Place(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var obj = parent.CreateChild(name);
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = at;
        rect.SizeDelta = size;
        return obj;
    }

    /// <summary>
    /// Allows each colour channel to differ by up to 12, so 100 against 112 passes and 113 fails;
    /// alpha is not compared. Coordinates are cut to whole pixels.
    /// </summary>
    private static void AssertPixel(Color32 expected, Texture2D image, float x, float y, int tolerance = 12)
    {
        var actual = image.GetPixel((int)x, (int)y);
        Assert.True(
            Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance,
            $"pixel ({x}, {y}) is {actual}, expected {expected}");
    }
}
