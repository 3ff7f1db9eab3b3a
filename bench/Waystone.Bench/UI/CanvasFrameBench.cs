using System.Numerics;
using BenchmarkDotNet.Attributes;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Timing;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;

namespace Waystone.Bench.UI;

/// <summary>
/// Headless frames of an unchanged canvas of 2,000 images and 200 texts, and frames in which one image changes
/// colour, which rebuild the canvas's draw list: the memory column must read zero for the canvas frames. The
/// empty scene's frame is there to show the engine frame's own cost, not as a baseline of the canvas; the speed
/// figure of the canvas is "canvas-vs-raylib", against a bare Raylib-cs program drawing the same quads.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class CanvasFrameBench
{
    private const int Images = 2000;
    private const int Texts = 200;

    private EngineContext _empty = null!;
    private EngineContext _canvas = null!;
    private EngineContext _recoloured = null!;
    private Image _changing = null!;
    private bool _flip;
    private string _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("waystone-bench-ui-").FullName;
        _empty = new EngineContext(EngineOptions.ForTests(Path.Combine(_root, "empty"), new ManualClock()));
        _canvas = new EngineContext(EngineOptions.ForTests(Path.Combine(_root, "canvas"), new ManualClock()));
        _recoloured = new EngineContext(EngineOptions.ForTests(Path.Combine(_root, "recoloured"), new ManualClock()));
        AddCamera(_empty);
        AddCamera(_canvas);
        AddCamera(_recoloured);
        Populate(_canvas);
        _changing = Populate(_recoloured).Transform.GetChild(0).SceneObject.GetComponent<Image>()!;
        for (var i = 0; i < 10; i++)
        {
            _canvas.RunFrame();
            _empty.RunFrame();
            OneImageRecolouredFrame();
        }
    }

    [Benchmark]
    public void EmptyFrame() => _empty.RunFrame();

    [Benchmark]
    public void UnchangedCanvasFrame() => _canvas.RunFrame();

    [Benchmark]
    public void OneImageRecolouredFrame()
    {
        _flip = !_flip;
        _changing.Color = _flip ? Waystone.Engine.Mathematics.Color.White : new Waystone.Engine.Mathematics.Color(1f, 0.5f, 0.5f);
        _recoloured.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _canvas.Dispose();
        _recoloured.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>The camera of the benchmark scene, clearing to a solid colour as the App's cameras do.</summary>
    public static Camera AddCamera(EngineContext context)
    {
        var camera = new SceneObject(context, "Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        return camera;
    }

    /// <summary>The benchmark canvas: a grid of 50 x 40 images, then five columns of texts over them; returns its root.</summary>
    public static SceneObject Populate(EngineContext context)
    {
        var fontPath = SourceTree.CjkFont;
        context.UI.DefaultFont = Font.LoadTtf(context, fontPath);
        var texture = Texture2D.Solid(context, new Waystone.Engine.Mathematics.Color32(200, 120, 40));
        var sprite = Sprite.Create(texture);
        var root = new SceneObject(context, "Bench Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        for (var i = 0; i < Images; i++)
        {
            var obj = root.CreateChild($"Image {i}");
            var rect = (RectTransform)obj.Transform;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = new Vector2((i % 50) * 25f, (i / 50) * 17f);
            rect.SizeDelta = new Vector2(24f, 16f);
            obj.AddComponent<Image>().Sprite = sprite;
        }

        for (var i = 0; i < Texts; i++)
        {
            var obj = root.CreateChild($"Text {i}");
            var rect = (RectTransform)obj.Transform;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = new Vector2((i % 5) * 250f, (i / 5) * 17f);
            rect.SizeDelta = new Vector2(240f, 16f);
            var text = obj.AddComponent<Text>();
            text.FontSize = 14;
            text.Text = $"第 {i} 行 status line";
        }

        return root;
    }
}
