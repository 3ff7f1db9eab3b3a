/*
 * Build writes two vertices per point, one on each side of the line, and joins each pair to the
 * one before with two triangles. It first measures the whole length, because stretched texture
 * coordinates need the total.
 */
using System.Numerics;
using Waystone.Engine.Animation;
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Rendering;

/// <summary>Turns a polyline with widths and colours along it into a strip of quads for one camera.</summary>
internal static class LineStrip
{
    /// <param name="points">World positions.</param>
    /// <param name="along">For each point, its place along the line (0..1) for width and colour.</param>
    public static void Build(StripBuilder builder, ReadOnlySpan<Vector3> points, ReadOnlySpan<float> along, Func<float, float> width, Func<float, Color> color,
        Vector3 cameraPosition, Vector3? fixedNormal, LineTextureMode textureMode)
    {
        builder.Clear();
        // Fewer than two points make no segment, so the builder is left empty.
        if (points.Length < 2)
        {
            return;
        }

        var total = 0f;
        for (var i = 1; i < points.Length; i++)
        {
            total += Vector3.Distance(points[i - 1], points[i]);
        }

        var distance = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            if (i > 0)
            {
                distance += Vector3.Distance(points[i - 1], points[i]);
            }

            var previous = points[Math.Max(0, i - 1)];
            var next = points[Math.Min(points.Length - 1, i + 1)];
            // The direction runs from the previous point to the next, which averages the bend at a
            // corner; the clamped indices make the end points use their single segment.
            var tangent = VectorMath.SafeNormalize(next - previous);
            var normal = fixedNormal ?? (points[i] - cameraPosition);
            var side = VectorMath.SafeNormalize(Vector3.Cross(tangent, normal));
            var half = width(along[i]) * 0.5f;
            Color32 c = color(along[i]);
            // For segments of length 3 and 1, Stretch gives u = 0, 0.75, 1 and Tile gives 0, 3, 4.
            // A line of zero length gets 0.
            var u = textureMode == LineTextureMode.Tile ? distance : total > 0f ? distance / total : 0f;
            builder.Vertex(points[i] - (side * half), c, new Vector2(u, 0f));
            builder.Vertex(points[i] + (side * half), c, new Vector2(u, 1f));
            if (i > 0)
            {
                // b is the first vertex of the previous pair: at i = 1 the triangles are 0, 1, 3
                // and 0, 3, 2.
                var b = (i - 1) * 2;
                builder.Triangle(b, b + 1, b + 3);
                builder.Triangle(b, b + 3, b + 2);
            }
        }
    }

    public static Color Lerp(Gradient? gradient, Color start, Color end, float t) => gradient?.Evaluate(t) ?? Color.LerpUnclamped(start, end, t);
}
