/*
 * Saves a painted map as three files that share its name: an RGBA image of the cells, a 16-bit
 * grey image of the heights and a JSON text that ties them together by file name. WritePreview
 * stands apart and saves only an enlarged cell image.
 */
using System.Globalization;
using System.Text;
using Waystone.Client.World;
using Waystone.ContentBuilder.Sources;
using Waystone.Engine.Assets;

namespace Waystone.MapGenerator;

/// <summary>Writes a painted map as the content builder reads it: &lt;name&gt;.map.json, its cell image and its height image.</summary>
public static class MapWriter
{
    public static IReadOnlyList<string> Write(DemoMap map, string folder)
    {
        Directory.CreateDirectory(folder);
        var c = map.Canvas;
        var cells = Path.Combine(folder, map.Name + AuthoredMap.CellsSuffix);
        var heights = Path.Combine(folder, map.Name + AuthoredMap.HeightsSuffix);
        var json = Path.Combine(folder, map.Name + AuthoredMap.Extension);
        File.WriteAllBytes(cells, PngFile.WriteRgba(c.Width, c.Height, c.ToRgba()));
        // Scales the map's height range linearly to 0..65535 and clamps what lies outside: with a
        // range of 0 to 3, height 1.5 becomes 32768. MaxHeight must be above MinHeight, or the
        // division has no usable result. The JSON below carries both limits, which are needed to
        // turn samples back into heights.
        var samples = c.Heights.Select(h => (ushort)Math.Round(Math.Clamp((h - map.MinHeight) / (map.MaxHeight - map.MinHeight), 0, 1) * ushort.MaxValue)).ToArray();
        File.WriteAllBytes(heights, PngFile.WriteGray16(c.Width, c.Height, samples));
        // The invariant culture keeps a limit such as 2.5 written with a point, which JSON
        // requires, whatever the machine's locale.
        var text = new StringBuilder()
            .Append("{\n")
            .Append(CultureInfo.InvariantCulture, $"  \"id\": {map.Id},\n")
            .Append(CultureInfo.InvariantCulture, $"  \"title\": \"{map.Title}\",\n")
            .Append(CultureInfo.InvariantCulture, $"  \"widthPixel\": {c.Width * MapGrid.tile_width},\n")
            .Append(CultureInfo.InvariantCulture, $"  \"cells\": \"{Path.GetFileName(cells)}\",\n")
            .Append(CultureInfo.InvariantCulture, $"  \"heights\": {{ \"image\": \"{Path.GetFileName(heights)}\", \"min\": {map.MinHeight}, \"max\": {map.MaxHeight} }}\n")
            .Append("}\n")
            .ToString();
        File.WriteAllText(json, text);
        return [json, cells, heights];
    }

    /// <summary>The cell image scaled up by <paramref name="scale"/>, for looking at.</summary>
    public static void WritePreview(DemoMap map, string path, int scale)
    {
        var c = map.Canvas;
        var source = c.ToRgba();
        var width = c.Width * scale;
        var rgba = new byte[width * c.Height * scale * 4];
        for (var y = 0; y < c.Height * scale; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Integer division repeats each cell as a square block: at scale 6, columns 0 to 5
                // all copy the four bytes of cell column 0.
                source.AsSpan(((x / scale) + ((y / scale) * c.Width)) * 4, 4).CopyTo(rgba.AsSpan(((y * width) + x) * 4));
            }
        }

        File.WriteAllBytes(path, PngFile.WriteRgba(width, c.Height * scale, rgba));
    }
}
