using System.Numerics;
using Waystone.ArtGen.Imaging;

namespace Waystone.ArtGen.Ui;

/// <summary>Draws icon parts in the shared style: every part outlined in ink, a soft shadow under the finished picture.</summary>
internal sealed class IconPen
{
    public const float OutlineWidth = 2f;

    private readonly Painter _painter;

    public IconPen(int size)
    {
        Canvas = new Canvas(size, size);
        _painter = new Painter(Canvas);
    }

    public Canvas Canvas { get; }

    /// <summary>Rotation applied to shape coordinates about the centre (radians), for tools drawn upright and shown diagonal.</summary>
    public float Turn { get; set; }

    public Vector2 Centre => new(Canvas.Width / 2f);

    public void Part(Func<Vector2, float> shape, Func<Vector2, Vector4> paint, float outline = OutlineWidth)
    {
        var turn = Turn;
        var centre = Centre;
        Func<Vector2, Vector2> map = turn == 0 ? q => q : q => Sdf.Rotate(q, centre, -turn);
        if (outline > 0)
        {
            _painter.Fill(q => shape(map(q)) - outline, Palette.Ink);
        }

        _painter.Fill(q => shape(map(q)), q => paint(map(q)));
    }

    public void Part(Func<Vector2, float> shape, Vector4 color, float outline = OutlineWidth) => Part(shape, _ => color, outline);

    /// <summary>A detail without an outline (highlights, dots, streaks).</summary>
    public void Detail(Func<Vector2, float> shape, Vector4 color) => Part(shape, _ => color, 0);

    public void Detail(Func<Vector2, float> shape, Func<Vector2, Vector4> paint) => Part(shape, paint, 0);

    /// <summary>A soft white gleam, the same top-left light on every icon.</summary>
    public void Gleam(Vector2 at, Vector2 radii) => Detail(q => Sdf.Ellipse(q, at, radii), Palette.White.WithAlpha(0.55f));

    /// <summary>The picture over its own soft shadow, down and to the right.</summary>
    public Canvas Finish()
    {
        var result = new Canvas(Canvas.Width, Canvas.Height);
        for (var y = 0; y < Canvas.Height; y++)
        {
            for (var x = 0; x < Canvas.Width; x++)
            {
                float a = 0;
                for (var dy = -1; dy <= 1; dy++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        var sx = x - 1 + dx;
                        var sy = y - 2 + dy;
                        if ((uint)sx < (uint)Canvas.Width && (uint)sy < (uint)Canvas.Height)
                        {
                            a += Canvas[sx, sy].W;
                        }
                    }
                }

                result[x, y] = Palette.Shadow.WithAlpha(0.3f * a / 9);
            }
        }

        result.Draw(Canvas, 0, 0);
        return result;
    }

    public static Func<Vector2, Vector4> Vertical(float top, float bottom, Vector4 a, Vector4 b) => Painter.Vertical(top, bottom, a, b);

    public static Func<Vector2, Vector4> Radial(Vector2 centre, float radius, Vector4 inner, Vector4 outer) => Painter.Radial(centre, radius, inner, outer);
}
