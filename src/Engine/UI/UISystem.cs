using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.UI.Events;
using Waystone.Engine.UI.Layout;
using Waystone.Engine.UI.Rendering;

namespace Waystone.Engine.UI;

/// <summary>
/// The UI of one engine context: the enabled canvases and their draw lists, the current event system,
/// the layout queue, the default font and the backend's glyph rasterizer. The context runs it twice a frame:
/// pointer events in the input phase (<see cref="RunEvents"/>), then layout and draw lists before rendering
/// (<see cref="PrepareFrame"/>).
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class UISystem
{
    /// <summary>A material of this shader draws its graphic in grey (a greyed-out button).</summary>
    public const string GrayscaleShaderName = "UI/Grayscale";

    private readonly EngineContext _context;
    private readonly List<Canvas> _canvases = new();
    private readonly List<CanvasScaler> _scalers = new();
    private readonly List<EventSystem> _eventSystems = new();
    private readonly List<Graphic> _tinting = new();
    private readonly Dictionary<Canvas, CanvasDrawList> _listsByCanvas = new();
    private readonly List<CanvasDrawList> _drawLists = new();
    private readonly List<Canvas> _staleCanvases = new();
    private readonly List<(Graphic Graphic, int Depth)> _hits = new();
    private readonly Dictionary<(float Width, Color Color), Material> _sdfMaterials = new();
    private int _structureVersion = -1;
    private int _styleVersion;

    internal UISystem(EngineContext context)
    {
        _context = context;
        Layout = new LayoutRebuilder(context);
    }

    /// <summary>Makes glyph bitmaps; set by the backend. Without one, text lays out but has no glyph pixels.</summary>
    public IGlyphRasterizer? GlyphRasterizer { get; set; }

    /// <summary>The font of texts that name none (the application sets the CJK font).</summary>
    public Font? DefaultFont { get; set; }

    public LayoutRebuilder Layout { get; }

    /// <summary>
    /// Raised after each click an event system delivered, with the pointer and the object that handled it: for
    /// watchers that must see clicks meant for other objects (an overlay that lets some clicks through).
    /// </summary>
    public event Action<PointerEventData, SceneObject>? ClickDelivered;

    /// <summary>The event system that processes input: the one enabled last.</summary>
    public EventSystem? EventSystem => _eventSystems.Count > 0 ? _eventSystems[^1] : null;

    /// <summary>The draw lists in drawing order, back to front.</summary>
    public IReadOnlyList<CanvasDrawList> DrawLists => _drawLists;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Moves when a canvas group or another shared style changes; every draw list rebuilds.</summary>
    public int StyleVersion => _styleVersion;

    internal void NoteClick(PointerEventData data, SceneObject handler) => ClickDelivered?.Invoke(data, handler);

    /// <summary>The draw list of <paramref name="canvas"/> (a root or an override-sorting canvas), or null.</summary>
    public CanvasDrawList? GetDrawList(Canvas canvas)
    {
        EnsureStructure();
        return _listsByCanvas.GetValueOrDefault(canvas);
    }

    /// <summary>Every UI graphic under <paramref name="screenPoint"/> that takes pointer events, topmost first.</summary>
    public void RaycastAll(System.Numerics.Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        UpdateRoots();
        EnsureStructure();
        var sortIndex = 0;
        for (var l = _drawLists.Count - 1; l >= 0; l--)
        {
            var list = _drawLists[l];
            var raycaster = FindRaycaster(list.Canvas);
            if (raycaster is null)
            {
                continue;
            }

            _hits.Clear();
            list.Raycast(screenPoint, _hits);
            foreach (var (graphic, depth) in _hits)
            {
                results.Add(new RaycastResult
                {
                    SceneObject = graphic.SceneObject,
                    Module = raycaster,
                    Depth = depth,
                    SortingOrder = list.Canvas.SortingOrder,
                    ScreenPosition = screenPoint,
                    Index = sortIndex++,
                    Distance = 0f,
                });
            }
        }
    }

    /// <summary>The shared distance-field material of one outline setting, so texts that look alike batch together.</summary>
    internal Material GetSdfMaterial(float outlineWidth, Color outlineColor)
    {
        if (!_sdfMaterials.TryGetValue((outlineWidth, outlineColor), out var material) || material.IsDestroyed)
        {
            material = new Material(_context, SdfText.ShaderName, $"sdf outline {outlineWidth}");
            material.SetFloat(SdfText.OutlineWidthProperty, outlineWidth);
            material.SetColor(SdfText.OutlineColorProperty, outlineColor);
            _sdfMaterials[(outlineWidth, outlineColor)] = material;
        }

        return material;
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    internal void AddScaler(CanvasScaler scaler)
    {
        if (!_scalers.Contains(scaler))
        {
            _scalers.Add(scaler);
        }
    }

    internal void RemoveScaler(CanvasScaler scaler) => _scalers.Remove(scaler);

    internal void AddEventSystem(EventSystem system)
    {
        _eventSystems.Remove(system);
        _eventSystems.Add(system);
    }

    internal void RemoveEventSystem(EventSystem system) => _eventSystems.Remove(system);

    internal void NoteVisualChange()
    {
    }

    internal void NoteStyleChange() => _styleVersion++;

    internal void NoteTinting(Graphic graphic)
    {
        if (!_tinting.Contains(graphic))
        {
            _tinting.Add(graphic);
        }
    }

    /// <summary>The input phase: canvases follow the screen, then the event system turns input into pointer events.</summary>
    internal void RunEvents()
    {
        UpdateRoots();
        var system = EventSystem;
        if (system is not null && system.IsActiveAndEnabled)
        {
            system.Process();
        }
    }

    /// <summary>Before rendering: transitions advance, layouts rebuild, draw lists refresh.</summary>
    internal void PrepareFrame()
    {
        AdvanceTints();
        UpdateRoots();
        EnsureStructure();
        Layout.RebuildPending();
        Layout.RunPostLayout();
        var lists = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_drawLists);
        foreach (var list in lists)
        {
            list.PrepareResources();
        }

        foreach (var list in lists)
        {
            list.Refresh(_styleVersion);
        }
    }

    private void UpdateRoots()
    {
        foreach (var scaler in _scalers)
        {
            scaler.Apply();
        }

        foreach (var canvas in _canvases)
        {
            canvas.UpdateRootTransform();
        }
    }

    private void AdvanceTints()
    {
        if (_tinting.Count == 0)
        {
            return;
        }

        var time = _context.Time;
        for (var i = _tinting.Count - 1; i >= 0; i--)
        {
            var graphic = _tinting[i];
            graphic.AdvanceTint(time.DeltaTime, time.UnscaledDeltaTime);
            if (!graphic.IsTinting || graphic.IsDestroyed)
            {
                _tinting.RemoveAt(i);
            }
        }
    }

    private void EnsureStructure()
    {
        if (_structureVersion == _context.HierarchyVersion)
        {
            return;
        }

        _structureVersion = _context.HierarchyVersion;
        _drawLists.Clear();
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.HasOwnDrawList)
            {
                continue;
            }

            if (!_listsByCanvas.TryGetValue(canvas, out var list))
            {
                list = new CanvasDrawList(canvas);
                _listsByCanvas[canvas] = list;
            }

            list.Order = _drawLists.Count;
            list.Collect();
            _drawLists.Add(list);
        }

        _staleCanvases.Clear();
        foreach (var canvas in _listsByCanvas.Keys)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.HasOwnDrawList)
            {
                _staleCanvases.Add(canvas);
            }
        }

        foreach (var canvas in _staleCanvases)
        {
            _listsByCanvas.Remove(canvas);
        }

        _drawLists.Sort(CompareDrawOrder);

        // Texts and layouts may depend on what moved in or out.
        Layout.MarkAllControllers();
    }

    // Camera-drawn canvases first, by camera depth; overlays last; then sorting order; then registration order.
    private static int CompareDrawOrder(CanvasDrawList a, CanvasDrawList b)
    {
        var overlayA = a.Camera is null;
        var overlayB = b.Camera is null;
        if (overlayA != overlayB)
        {
            return overlayA ? 1 : -1;
        }

        if (!overlayA)
        {
            var depth = a.CameraDepth.CompareTo(b.CameraDepth);
            if (depth != 0)
            {
                return depth;
            }
        }

        var order = SortingOrderOf(a.Canvas).CompareTo(SortingOrderOf(b.Canvas));
        if (order != 0)
        {
            return order;
        }

        // A nested canvas draws over its root at equal order.
        var nesting = a.Canvas.IsRootCanvas.CompareTo(b.Canvas.IsRootCanvas);
        return nesting != 0 ? -nesting : a.Order.CompareTo(b.Order);
    }

    private static int SortingOrderOf(Canvas canvas) => canvas.OverrideSorting || canvas.IsRootCanvas ? canvas.SortingOrder : canvas.RootCanvas.SortingOrder;

    private static GraphicRaycaster? FindRaycaster(Canvas canvas)
    {
        for (var t = canvas.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true } raycaster)
            {
                return raycaster;
            }
        }

        return null;
    }
}
