using Waystone.ArtGen.Imaging;

namespace Waystone.ArtGen.Textures;

/// <summary>Seamless ground textures, one per surface, covering <see cref="Units"/> world units a side (for terrain shaders that tile them).</summary>
internal static class GroundTextures
{
    public const int Units = 4;

    public const int PixelsPerUnit = 64;

    public static Canvas Paint(GroundKind kind)
    {
        var painter = new GroundPainter(Units);
        var canvas = new Canvas(Units * PixelsPerUnit, Units * PixelsPerUnit);
        canvas.Fill((x, y) => painter.Color(kind, x / PixelsPerUnit, y / PixelsPerUnit));
        return canvas;
    }
}
