using System.Numerics;
using BenchmarkDotNet.Attributes;
using Waystone.Client.UI;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Timing;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Widgets;
using Waystone.Scripting;

namespace Waystone.Bench.UI;

/// <summary>
/// Headless frames of a bag grid of 100,000 entries (two rows, four columns in view, each cell a frame and an
/// icon) scrolled by one screen per frame, the refresh callback setting each new cell's icon. Beside it in the same
/// run: the same frame with the refresh callback in Lua; a hand-written reference that places the ten cells
/// straight from the scroll position; the floor, where the content only moves back and forth by a pixel (the
/// scroll rect's move and the draw list's rebuild, no cell changes hands); and a layout that builds the visible
/// cells afresh every frame. The memory column must read zero for the recycling list.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class GridLoopScrollBench
{
    public const int Entries = 100_000;
    public const int Rows = 2;
    public const int ColumnsInView = 4;
    public const float Cell = 80f;
    public const float Pitch = 88f;

    private const int IconCount = 32;
    private const int WarmUpFrames = 3_000;
    private static readonly float ScreenWidth = ColumnsInView * Pitch;
    private static readonly int TotalColumns = Entries / Rows;

    private readonly List<Scene> _scenes = [];
    private Scene _recycling = null!;
    private HorizitalGridLoopScroll _grid = null!;
    private Scene _lua = null!;
    private Scene _direct = null!;
    private Scene _floor = null!;
    private Scene _rebuilt = null!;
    private DirectPlacement _placement = null!;
    private RebuiltLayout _layout = null!;
    private LuaHost _host = null!;
    private string _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("waystone-bench-lists-").FullName;
        _recycling = NewScene("recycling");
        _grid = AddGrid(_recycling);
        _grid.ItemReflashHandle = item => _recycling.ShowIcon(item.sceneObject!, item.dataIndex);
        _grid.ResetScroll(Entries);
        _grid.Reflash();

        _host = new LuaHost();
        Waystone.Scripting.ScriptBindings.Register(_host);
        Waystone.Client.ScriptBindings.Register(_host);
        _lua = NewScene("lua");
        var luaGrid = AddGrid(_lua);
        _host.SetGlobal("grid", luaGrid);
        _host.DoString("""
            shown = {}
            grid.ItemReflashHandle = function(item) shown[item.sort] = item.dataIndex end
            grid:ResetScroll(100000)
            grid:Reflash()
            """);

        _direct = NewScene("direct");
        _placement = new DirectPlacement(_direct, _direct.ShowIcon);
        _floor = NewScene("floor");
        new DirectPlacement(_floor, _floor.ShowIcon).Place(0f);
        _rebuilt = NewScene("rebuilt");
        _layout = new RebuiltLayout(_rebuilt);

        for (var i = 0; i < 50; i++)
        {
            RecyclingList();
            RecyclingListWithALuaCallback();
            DirectPlacementReference();
            Floor();
            RebuiltEveryFrame();
        }
    }

    [Benchmark(Baseline = true)]
    public void Floor() => _floor.Frame(_floor.FlipPixel());

    [Benchmark]
    public void DirectPlacementReference()
    {
        var offset = _direct.NextScreen();
        _placement.Place(offset);
        _direct.Frame(offset);
    }

    [Benchmark]
    public void RecyclingList() => _recycling.Frame(_recycling.NextScreen());

    [Benchmark]
    public void RecyclingListWithALuaCallback() => _lua.Frame(_lua.NextScreen());

    [Benchmark]
    public void RebuiltEveryFrame()
    {
        var offset = _rebuilt.NextScreen();
        _layout.Build(offset);
        _rebuilt.Frame(offset);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var scene in _scenes)
        {
            scene.Context.Dispose();
        }

        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Counts the managed bytes of <paramref name="frames"/> frames of each variant after warming up, for the bench command.</summary>
    public static void Report(int frames, TextWriter output)
    {
        var bench = new GridLoopScrollBench();
        bench.Setup();
        try
        {
            var variants = new (string Name, Action Frame)[]
            {
                ("floor", bench.Floor), ("direct placement", bench.DirectPlacementReference), ("recycling list", bench.RecyclingList),
                ("recycling list, Lua callback", bench.RecyclingListWithALuaCallback), ("rebuilt every frame", bench.RebuiltEveryFrame),
            };

            // Long enough for the JIT's second tier to replace every variant's code before anything is timed.
            for (var i = 0; i < WarmUpFrames; i++)
            {
                foreach (var variant in variants)
                {
                    variant.Frame();
                }
            }

            foreach (var (name, frame) in variants)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var clock = System.Diagnostics.Stopwatch.StartNew();
                for (var i = 0; i < frames; i++)
                {
                    frame();
                }

                clock.Stop();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                output.WriteLine(FormattableString.Invariant($"{name,-30} {clock.Elapsed.TotalMicroseconds / frames,9:F1} us/frame {bytes / (double)frames,10:F1} bytes/frame over {frames} frames"));
            }

            // The list did scroll: its window follows the content, with the same ten cells.
            var column = (int)(-bench._recycling.Content.AnchoredPosition.X / Pitch) + 1;
            output.WriteLine(FormattableString.Invariant($"recycling list: viewport at column {column}, window {bench._grid.minIndex} to {bench._grid.maxIndex}, {bench._grid.CreatedCellCount} cells made"));
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private static HorizitalGridLoopScroll AddGrid(Scene scene)
    {
        var template = scene.Root.CreateChild(HorizitalGridLoopScroll.TemplateName);
        scene.MakeCell(template);
        template.SetActive(false);
        scene.Root.SetActive(false);
        var grid = scene.Root.AddComponent<HorizitalGridLoopScroll>();
        scene.Root.SetActive(true);
        grid.Row = Rows;
        grid.Column = ColumnsInView;
        grid.CellSize = new Vector2(Cell, Cell);
        grid.Spacing = new Vector2(Pitch - Cell, Pitch - Cell);
        return grid;
    }

    private Scene NewScene(string name)
    {
        var scene = new Scene(Path.Combine(_root, name));
        _scenes.Add(scene);
        return scene;
    }

    /// <summary>One context with a canvas, a scroll rect over a viewport, the icon sprites and the scroll position.</summary>
    private sealed class Scene
    {
        private readonly Sprite[] _icons = new Sprite[IconCount];
        private float _offset;
        private bool _flip;

        public Scene(string root)
        {
            Context = new EngineContext(EngineOptions.ForTests(root, new ManualClock()));
            Context.Screen.SetSize(1280, 720);
            CanvasFrameBench.AddCamera(Context);
            var canvas = new SceneObject(Context, "Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var frameTexture = Texture2D.Solid(Context, new Color32(120, 80, 40));
            FrameSprite = Sprite.Create(frameTexture);
            for (var i = 0; i < IconCount; i++)
            {
                _icons[i] = Sprite.Create(Texture2D.Solid(Context, new Color32((byte)(i * 8), 160, (byte)(255 - (i * 8)))));
            }

            Root = canvas.CreateChild("Bag");
            Corner(Root, new Vector2(100f, 100f), new Vector2(ScreenWidth, (Rows * Pitch) - (Pitch - Cell)));
            var viewport = Root.CreateChild(HorizitalGridBase.ViewportName);
            Corner(viewport, Vector2.Zero, ((RectTransform)Root.Transform).SizeDelta);
            viewport.AddComponent<RectMask>();
            Content = (RectTransform)viewport.CreateChild("Content").Transform;
            Content.AnchorMin = Content.AnchorMax = Content.Pivot = new Vector2(0f, 0.5f);
            Content.SizeDelta = new Vector2(TotalColumns * Pitch, ((RectTransform)Root.Transform).SizeDelta.Y);
            Root.SetActive(false);
            Scroll = Root.AddComponent<ScrollRect>();
            Scroll.Content = Content;
            Scroll.Viewport = (RectTransform)viewport.Transform;
            Scroll.Vertical = false;
            Scroll.MovementType = MovementType.Unrestricted;
            Root.SetActive(true);
        }

        public EngineContext Context { get; }

        public SceneObject Root { get; }

        public RectTransform Content { get; }

        public ScrollRect Scroll { get; }

        public Sprite FrameSprite { get; }

        /// <summary>One screen on, back to the start after the last screen.</summary>
        public float NextScreen()
        {
            _offset += ScreenWidth;
            if (_offset > (TotalColumns * Pitch) - ScreenWidth)
            {
                _offset = 0f;
            }

            return _offset;
        }

        public float FlipPixel()
        {
            _flip = !_flip;
            return _flip ? 1f : 0f;
        }

        public void Frame(float offset)
        {
            Content.AnchoredPosition = new Vector2(-offset, 0f);
            Context.RunFrame();
        }

        public void MakeCell(SceneObject cell)
        {
            Corner(cell, Vector2.Zero, new Vector2(Cell, Cell));
            cell.AddComponent<Image>().Sprite = FrameSprite;
            var icon = cell.CreateChild("icon");
            Corner(icon, new Vector2(8f, 8f), new Vector2(64f, 64f));
            icon.AddComponent<Image>();
        }

        public void ShowIcon(SceneObject cell, int index) =>
            cell.Transform.GetChild(0).SceneObject.GetComponent<Image>()!.Sprite = _icons[index % IconCount];

        public static void Corner(SceneObject obj, Vector2 at, Vector2 size)
        {
            var rect = (RectTransform)obj.Transform;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = at;
            rect.SizeDelta = size;
        }
    }

    /// <summary>
    /// The reference: ten cells made once, each frame the five columns from the one at the viewport's left placed
    /// where they belong, and a cell refreshed only when its column changed.
    /// </summary>
    private sealed class DirectPlacement
    {
        private readonly SceneObject[] _cells = new SceneObject[(ColumnsInView + 1) * Rows];
        private readonly int[] _columns = new int[ColumnsInView + 1];
        private readonly Action<SceneObject, int> _refresh;

        public DirectPlacement(Scene scene, Action<SceneObject, int> refresh)
        {
            _refresh = refresh;
            for (var i = 0; i < _cells.Length; i++)
            {
                _cells[i] = scene.Content.SceneObject.CreateChild("cell");
                scene.MakeCell(_cells[i]);
                var rect = (RectTransform)_cells[i].Transform;
                rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
            }

            Array.Fill(_columns, -1);
        }

        public void Place(float offset)
        {
            var first = Math.Min((int)(offset / Pitch), TotalColumns - ColumnsInView - 1);
            for (var c = 0; c <= ColumnsInView; c++)
            {
                var column = first + c;

                // Each slot takes the columns whose number leaves its remainder, so a column that stays keeps its cells.
                var slot = column % (ColumnsInView + 1);
                if (_columns[slot] == column)
                {
                    continue;
                }

                _columns[slot] = column;
                for (var r = 0; r < Rows; r++)
                {
                    var cell = _cells[(slot * Rows) + r];
                    ((RectTransform)cell.Transform).AnchoredPosition = new Vector2(column * Pitch, -r * Pitch);
                    _refresh(cell, (column * Rows) + r + 1);
                }
            }
        }
    }

    /// <summary>The layout without recycling: the visible cells destroyed and made again from the template every frame.</summary>
    private sealed class RebuiltLayout
    {
        private readonly Scene _scene;
        private readonly SceneObject _template;
        private readonly List<SceneObject> _cells = [];

        public RebuiltLayout(Scene scene)
        {
            _scene = scene;
            _template = scene.Root.CreateChild("template");
            scene.MakeCell(_template);
            _template.SetActive(false);
        }

        public void Build(float offset)
        {
            foreach (var cell in _cells)
            {
                EngineObject.DestroyImmediate(cell);
            }

            _cells.Clear();
            var first = (int)(offset / Pitch);
            for (var c = 0; c <= ColumnsInView && first + c < TotalColumns; c++)
            {
                for (var r = 0; r < Rows; r++)
                {
                    var cell = EngineObject.Instantiate(_template, _scene.Content, worldPositionStays: false);
                    cell.SetActive(true);
                    var rect = (RectTransform)cell.Transform;
                    rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
                    rect.AnchoredPosition = new Vector2((first + c) * Pitch, -r * Pitch);
                    _scene.ShowIcon(cell, ((first + c) * Rows) + r + 1);
                    _cells.Add(cell);
                }
            }
        }
    }
}
