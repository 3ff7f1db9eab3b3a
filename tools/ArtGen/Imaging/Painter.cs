using System.Numerics;

namespace Waystone.ArtGen.Imaging;

/// <summary>Paints signed-distance shapes onto a canvas with anti-aliased edges, inside an optional clip box.</summary>
internal sealed class Painter
{
    private readonly Canvas _canvas;
    private readonly int _left;
    private readonly int _top;
    private readonly int _right;
    private readonly int _bottom;

    public Painter(Canvas canvas)
        : this(canvas, 0, 0, canvas.Width, canvas.Height)
    {
    }

    /// <summary>A painter limited to a box; shape coordinates stay those of the whole canvas.</summary>
    public Painter(Canvas canvas, int left, int top, int width, int height)
    {
        _canvas = canvas;
        _left = Math.Max(0, left);
        _top = Math.Max(0, top);
        _right = Math.Min(canvas.Width, left + width);
        _bottom = Math.Min(canvas.Height, top + height);
    }

    public Canvas Canvas => _canvas;

    public void Fill(Func<Vector2, float> shape, Vector4 color) => Fill(shape, _ => color);

    public void Fill(Func<Vector2, float> shape, Func<Vector2, Vector4> paint)
    {
        for (var y = _top; y < _bottom; y++)
        {
            for (var x = _left; x < _right; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = shape(p);
                if (d < 0.5f)
                {
                    _canvas.Blend(x, y, paint(p), Math.Clamp(0.5f - d, 0, 1));
                }
            }
        }
    }

    /// <summary>An outline of the given width outside the shape, then the shape itself.</summary>
    public void FillOutlined(Func<Vector2, float> shape, Func<Vector2, Vector4> paint, Vector4 outline, float width)
    {
        Fill(p => shape(p) - width, outline);
        Fill(shape, paint);
    }

    public void FillOutlined(Func<Vector2, float> shape, Vector4 color, Vector4 outline, float width) => FillOutlined(shape, _ => color, outline, width);

    /// <summary>A soft drop shadow: the shape blurred by distance, offset.</summary>
    public void Shadow(Func<Vector2, float> shape, Vector2 offset, float softness, Vector4 color)
    {
        for (var y = _top; y < _bottom; y++)
        {
            for (var x = _left; x < _right; x++)
            {
                var d = shape(new Vector2(x + 0.5f, y + 0.5f) - offset);
                if (d < softness)
                {
                    var t = Math.Clamp(1 - ((d + softness) / (2 * softness)), 0, 1);
                    _canvas.Blend(x, y, color, t * t * (3 - (2 * t)));
                }
            }
        }
    }

    /// <summary>A vertical gradient from top colour to bottom colour over a span of rows.</summary>
    public static Func<Vector2, Vector4> Vertical(float top, float bottom, Vector4 topColor, Vector4 bottomColor) =>
        p => Rgba.Lerp(topColor, bottomColor, Math.Clamp((p.Y - top) / (bottom - top), 0, 1));

    /// <summary>A radial gradient, centre colour to rim colour.</summary>
    public static Func<Vector2, Vector4> Radial(Vector2 centre, float radius, Vector4 inner, Vector4 outer) =>
        p => Rgba.Lerp(inner, outer, Math.Clamp(Vector2.Distance(p, centre) / radius, 0, 1));
}
