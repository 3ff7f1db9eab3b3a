namespace Waystone.Engine.Rendering;

/// <summary>
/// Draw order bands. Queues up to <see cref="GeometryLast"/> draw front to back (opaque); later ones back
/// to front (transparent).
/// </summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int GeometryLast = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;

    /// <summary>Highest queue; values are clamped to 0..5000.</summary>
    public const int Max = 5000;

    /// <summary>A material's queue that defers to its shader.</summary>
    public const int FromShader = -1;

    public static bool IsOpaque(int queue) => queue <= GeometryLast;

    /// <summary>Parses "Geometry", "Transparent+1", "AlphaTest-10" or a number; false for anything else.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out int queue)
    {
        text = text.Trim();
        var sign = text.IndexOfAny('+', '-');
        var name = sign > 0 ? text[..sign] : text;
        var offset = 0;
        if (sign > 0 && !int.TryParse(text[sign..], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out offset))
        {
            queue = 0;
            return false;
        }

        int basis;
        if (name.Equals("Background", StringComparison.OrdinalIgnoreCase))
        {
            basis = Background;
        }
        else if (name.Equals("Geometry", StringComparison.OrdinalIgnoreCase))
        {
            basis = Geometry;
        }
        else if (name.Equals("AlphaTest", StringComparison.OrdinalIgnoreCase))
        {
            basis = AlphaTest;
        }
        else if (name.Equals("GeometryLast", StringComparison.OrdinalIgnoreCase))
        {
            basis = GeometryLast;
        }
        else if (name.Equals("Transparent", StringComparison.OrdinalIgnoreCase))
        {
            basis = Transparent;
        }
        else if (name.Equals("Overlay", StringComparison.OrdinalIgnoreCase))
        {
            basis = Overlay;
        }
        else if (sign < 0 && int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out basis))
        {
            // A plain number.
        }
        else
        {
            queue = 0;
            return false;
        }

        queue = Math.Clamp(basis + offset, 0, Max);
        return true;
    }
}
