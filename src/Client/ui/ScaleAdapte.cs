using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;

namespace Waystone.Client.UI;

/// <summary>
/// Makes an element cover its canvas while keeping its aspect (a backdrop): centred, it takes the canvas's height and
/// overflows in width, or the other way round, whichever covers. It adapts again whenever the canvas's size changes.
/// <see cref="mode"/> 0 covers the screen, 1 the canvas's rect.
/// </summary>
/// <remarks>Main thread.</remarks>
public class ScaleAdapte : Behaviour
{
    /// <summary>How many parents up a canvas is looked for.</summary>
    public const int CanvasSearchDepth = 10;

    public RectTransform? rect;
    public RectTransform? canvasRect;

    /// <summary>0 screen-space overlay (the screen's size), 1 screen-space camera (the canvas rect's size), 2 world space.</summary>
    public int mode = 1;

    public Canvas? _canvas;
    public float _width;
    public float _height;

    /// <summary>Fits the element to a canvas of <paramref name="canvas_width"/> by <paramref name="canvas_height"/>.</summary>
    public void Adapt(float canvas_width, float canvas_height)
    {
        Context.Log.Info($"ScaleAdapte {canvas_width} {canvas_height}", this);
        if (!IsAlive(rect) || !(canvas_width > 0f) || !(canvas_height > 0f))
        {
            return;
        }

        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        var size = rect.Rect.Size;
        if (!(size.X > 0f) || !(size.Y > 0f))
        {
            return;
        }

        var cover = size.X / size.Y > canvas_width / canvas_height
            ? new Vector2(size.X * canvas_height / size.Y, canvas_height)
            : new Vector2(canvas_width, size.Y * canvas_width / size.X);
        Apply(size, cover);
    }

    /// <summary>Gives the element the covering size (by scale in the spinning variant).</summary>
    protected virtual void Apply(Vector2 size, Vector2 cover) => rect!.SizeDelta = cover;

    protected override void Awake()
    {
        rect = Transform as RectTransform;
        var t = Transform;
        for (var depth = 0; t is not null && depth <= CanvasSearchDepth; depth++, t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas)
            {
                _canvas = canvas;
                break;
            }
        }

        canvasRect = _canvas?.RectTransform;
    }

    protected override void OnEnable()
    {
        switch (mode)
        {
            case 0:
                Adapt(Context.Screen.Width, Context.Screen.Height);
                break;
            case 1 when IsAlive(canvasRect):
                var size = canvasRect.Rect.Size;
                Context.Log.Info($"ScaleAdapte canvas {size.X} {size.Y}", this);
                Adapt(size.X, size.Y);
                break;
        }
    }

    protected override void Update()
    {
        if (!IsAlive(canvasRect))
        {
            return;
        }

        var size = canvasRect.Rect.Size;
        if (size.X != _width || size.Y != _height)
        {
            _width = size.X;
            _height = size.Y;
            Adapt(_width, _height);
        }
    }
}
