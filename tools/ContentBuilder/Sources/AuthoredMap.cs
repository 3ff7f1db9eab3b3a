/*
 * Turns one map description in JSON, with the images it names, into the bytes of a grid file and,
 * when heights are declared, a height file. Read checks the JSON first and collects its key faults
 * in one list, so that a single run reports them together; no image is opened until that list is
 * empty. ReadCells then maps pixels to cell bytes, and ReadHeights runs after it because it needs
 * the grid's size and hole bits. Failures the code catches go to the context's diagnostics and
 * come back as null, which each caller passes on.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text.Json;
using Waystone.Client.World;
using Waystone.Engine.Assets;

namespace Waystone.ContentBuilder.Sources;

/// <summary>
/// A map authored as images: <c>&lt;name&gt;.map.json</c> names the map's id and width in pixels, its cell image
/// (a PNG in the colours of <see cref="MapColourKey"/>, one pixel a cell) and optionally a greyscale height image
/// with the heights its darkest and lightest values stand for. Read into the grid file and the height file.
/// </summary>
public static class AuthoredMap
{
    public const string Extension = ".map.json";
    public const string CellsSuffix = ".cells.png";
    public const string HeightsSuffix = ".heights.png";

    /// <summary>Heights are stored as 16-bit thousandths.</summary>
    public const double MaxAbsoluteHeight = short.MaxValue / 1000.0;

    // Enough to find a wrong colour without flooding the build's output.
    private const int ReportedPixels = 5;

    /// <summary>
    /// Keys outside these two lists are reported as errors, so a new key must be added here as well
    /// as read below. The value of "title" is accepted without being read here.
    /// </summary>
    private static readonly string[] s_keys = ["id", "widthPixel", "title", "cells", "heights"];
    private static readonly string[] s_heightKeys = ["image", "min", "max"];

    /// <summary>The built grid and height bytes of one map; null (with the faults reported) when it cannot be built.</summary>
    /// <param name="gameRelative">The JSON's path under the game folder ("maps/meadow.map.json").</param>
    public static (int Id, byte[] Grid, byte[]? Heights, IReadOnlyList<string> Images)? Read(SourceContext context, string gameRelative)
    {
        var display = context.Display(gameRelative);
        // For "maps/meadow.map.json" the folder is "maps/" and the name "meadow". Without a slash
        // LastIndexOf gives -1 and the folder is empty. The path must end in the extension,
        // because its length is cut off unchecked.
        var folder = gameRelative[..(gameRelative.LastIndexOf('/') + 1)];
        var name = Path.GetFileName(gameRelative)[..^Extension.Length];
        var errors = new List<string>();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllBytes(context.FullPath(gameRelative)));
        }
        catch (JsonException ex)
        {
            // JsonException counts lines from zero, hence the + 1.
            context.Diagnostics.Error($"{display}:{(ex.LineNumber ?? 0) + 1}: not valid JSON: {ex.Message}");
            return null;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                context.Diagnostics.Error($"{display}: a map is one JSON object");
                return null;
            }

            Unknown(root, s_keys, string.Empty, errors);
            var id = Integer(root, "id", errors);
            var widthPixel = Integer(root, "widthPixel", errors);
            // Text gives null both for an absent key and for a bad value. The default name also
            // fills in for a bad value, but the error recorded then stops the build of this map
            // before the name is used.
            var cellsName = Text(root, "cells", errors) ?? name + CellsSuffix;
            string? heightsName = null;
            double min = 0, max = 0;
            if (root.TryGetProperty("heights", out var heights))
            {
                if (heights.ValueKind != JsonValueKind.Object)
                {
                    errors.Add("heights: must be an object with \"min\", \"max\" and optionally \"image\"");
                }
                else
                {
                    Unknown(heights, s_heightKeys, "heights.", errors);
                    heightsName = Text(heights, "image", errors, "heights.") ?? name + HeightsSuffix;
                    min = Number(heights, "min", errors);
                    max = Number(heights, "max", errors);
                    // Equal values pass and give a flat map. A missing bound counts as 0 here, so
                    // a lone max of -5 is reported for the missing min and for the order too. The
                    // limit of ±32.767 keeps the later cast to short in range.
                    if (!(min <= max) || Math.Abs(min) > MaxAbsoluteHeight || Math.Abs(max) > MaxAbsoluteHeight)
                    {
                        errors.Add($"heights: min {min} and max {max} must be in order and within ±{MaxAbsoluteHeight} (16-bit thousandths)");
                    }
                }
            }

            // Past this point id and widthPixel are known to be non-null, which the null-forgiving
            // operators below rely on.
            if (errors.Count > 0)
            {
                foreach (var error in errors)
                {
                    context.Diagnostics.Error($"{display}: {error}");
                }

                return null;
            }

            var images = new List<string> { folder + cellsName };
            var grid = ReadCells(context, folder + cellsName, widthPixel!.Value, display);
            if (grid is null)
            {
                return null;
            }

            byte[]? records = null;
            if (heightsName is not null)
            {
                images.Add(folder + heightsName);
                records = ReadHeights(context, folder + heightsName, grid.Value, min, max);
                if (records is null)
                {
                    return null;
                }
            }

            // Heights are null when the map declares none, but an empty array when each cell is a
            // hole or rounds to zero. The images are listed as game-relative paths.
            return (id!.Value, grid.Value.Cells, records, images);
        }
    }

    private static (int Width, int Height, byte[] Cells)? ReadCells(SourceContext context, string gameRelative, int widthPixel, string mapDisplay)
    {
        var display = context.Display(gameRelative);
        var image = ReadImage(context, gameRelative, display, png => PngFile.ReadRgba(png));
        if (image is null)
        {
            return null;
        }

        var (width, height, rgba) = image.Value;
        // The JSON repeats the width as a cross-check against the image; the map's height comes
        // from the image alone.
        if (width * MapGrid.tile_width != widthPixel)
        {
            context.Diagnostics.Error($"{mapDisplay}: widthPixel {widthPixel} does not match {display}: {width} cells wide is {width * MapGrid.tile_width} pixels ({MapGrid.tile_width} a cell)");
            return null;
        }

        // Cells are stored row by row from the first pixel: in an image 4 wide, index 6 is column
        // 2 of row 1.
        var cells = new byte[width * height];
        var wrong = new List<string>();
        var wrongCount = 0;
        for (var i = 0; i < cells.Length; i++)
        {
            // Packs the first three of a pixel's four bytes as 0xRRGGBB, so 0x12, 0x34, 0x56
            // becomes 0x123456. The fourth is alpha, and anything below 255 is refused even if the
            // colour is in the key.
            var rgb = (rgba[i * 4] << 16) | (rgba[(i * 4) + 1] << 8) | rgba[(i * 4) + 2];
            if (rgba[(i * 4) + 3] == byte.MaxValue && MapColourKey.TryGet(rgb, out var entry))
            {
                cells[i] = entry.Cell;
                continue;
            }

            // The counter rises for each wrong pixel, while only the first five are described, so
            // the message can give the full total.
            if (wrongCount++ < ReportedPixels)
            {
                wrong.Add(string.Create(CultureInfo.InvariantCulture, $"({i % width}, {i / width}) #{rgb:X6}{(rgba[(i * 4) + 3] == byte.MaxValue ? string.Empty : $" with alpha {rgba[(i * 4) + 3]}")}"));
            }
        }

        if (wrongCount > 0)
        {
            context.Diagnostics.Error($"{display}: {wrongCount} pixel{(wrongCount == 1 ? " is" : "s are")} not an opaque colour of the map key (docs/content-formats.md): {string.Join(", ", wrong)}{(wrongCount > ReportedPixels ? ", ..." : string.Empty)}");
            return null;
        }

        return (width, height, cells);
    }

    private static byte[]? ReadHeights(SourceContext context, string gameRelative, (int Width, int Height, byte[] Cells) grid, double min, double max)
    {
        var display = context.Display(gameRelative);
        var image = ReadImage(context, gameRelative, display, png => PngFile.ReadGray16(png));
        if (image is null)
        {
            return null;
        }

        var (width, height, samples) = image.Value;
        // Equal sizes let one index address the same cell in both the samples and the grid.
        if (width != grid.Width || height != grid.Height)
        {
            context.Diagnostics.Error($"{display}: {width} x {height} does not match the cell image's {grid.Width} x {grid.Height}");
            return null;
        }

        using var records = new MemoryStream();
        // One buffer, allocated outside the loop so the stack does not grow per cell, is
        // overwritten for each record: the cell index in bytes 0 to 3, the height in bytes 4 and
        // 5.
        Span<byte> record = stackalloc byte[HeightData.RecordLength];
        for (var i = 0; i < samples.Length; i++)
        {
            // Holes have no cell to carry a height.
            if ((grid.Cells[i] & MapGridItem.HoleBit) != 0)
            {
                continue;
            }

            // Sample 0 gives min and 65535 gives max. With min -1 and max 3 these are -1000 and
            // 3000, while sample 16384 comes to about 0.015 thousandths and rounds to 0.
            var thousandths = (short)Math.Round((min + ((max - min) * samples[i] / ushort.MaxValue)) * 1000.0, MidpointRounding.AwayFromZero);
            // Zero heights are left out, so the file is sparse and its records run in ascending
            // cell index.
            if (thousandths == 0)
            {
                continue;
            }

            BinaryPrimitives.WriteInt32LittleEndian(record, i);
            BinaryPrimitives.WriteInt16LittleEndian(record[4..], thousandths);
            records.Write(record);
        }

        return records.ToArray();
    }

    /// <summary>
    /// The struct constraint makes T? a Nullable, so null can signal failure. FileNotFoundException
    /// must be caught before its base IOException to get its own message; exception types not
    /// listed here propagate.
    /// </summary>
    private static T? ReadImage<T>(SourceContext context, string gameRelative, string display, Func<byte[], T> decode)
        where T : struct
    {
        try
        {
            return decode(File.ReadAllBytes(context.FullPath(gameRelative)));
        }
        catch (FileNotFoundException)
        {
            context.Diagnostics.Error($"{display}: missing (named by its map)");
        }
        catch (InvalidDataException ex)
        {
            context.Diagnostics.Error($"{display}: {ex.Message}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            context.Diagnostics.Error($"{display}: cannot be read: {ex.Message}");
        }

        return null;
    }

    /// <summary>
    /// Names are compared by exact case, so "Id" is reported as unknown.
    /// </summary>
    private static void Unknown(JsonElement element, string[] known, string prefix, List<string> errors)
    {
        foreach (var property in element.EnumerateObject())
        {
            if (!known.Contains(property.Name, StringComparer.Ordinal))
            {
                errors.Add($"{prefix}{property.Name}: unknown key (known: {string.Join(", ", known)})");
            }
        }
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on a value that is not a number. It
    /// returns false for 1.5 or 3000000000, and zero is accepted.
    /// </summary>
    private static int? Integer(JsonElement element, string key, List<string> errors)
    {
        if (element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) && number >= 0)
        {
            return number;
        }

        errors.Add($"{key}: required, a whole number from 0 to {int.MaxValue}");
        return null;
    }

    /// <summary>
    /// An absent key is no error and returns null so the caller can apply its default. Separators
    /// and a leading dot are refused because the name is appended to the map's folder:
    /// "cells/a.png" and "../a.png" both fail.
    /// </summary>
    private static string? Text(JsonElement element, string key, List<string> errors, string prefix = "")
    {
        if (!element.TryGetProperty(key, out var value))
        {
            return null;
        }

        var text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        if (text is null || text.Length == 0 || text.Contains('/') || text.Contains('\\') || text.StartsWith('.'))
        {
            errors.Add($"{prefix}{key}: must be the name of a file beside the map");
            return null;
        }

        return text;
    }

    /// <summary>
    /// Used for the bounds under "heights" only, as the fixed prefix in its message shows. The 0
    /// returned on failure is a placeholder that lets checking go on; the recorded error keeps it
    /// from reaching a built file.
    /// </summary>
    private static double Number(JsonElement element, string key, List<string> errors)
    {
        if (element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number && double.IsFinite(value.GetDouble()))
        {
            return value.GetDouble();
        }

        errors.Add($"heights.{key}: required, a number");
        return 0;
    }
}
