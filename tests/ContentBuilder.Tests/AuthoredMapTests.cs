/*
 * Builds small map sources (a JSON description, a cell image and sometimes a grey height image)
 * and checks the cell bytes, height records, warnings and errors that come out. Each test writes
 * files into its own FixtureGame and builds it, so no test relies on another. Results are read
 * back through Built, which unpacks the served file, and Records, which splits height data into
 * pairs. Images are made in code by Cells, PngFile or the hand-written Gray8, so the pixels under
 * test can be read in the test itself.
 */
using System.Buffers.Binary;
using Waystone.Client.Util;
using Waystone.Client.World;
using Waystone.ContentBuilder.Sources;
using Waystone.ContentBuilder.Tests.Infrastructure;
using Waystone.Engine.Assets;

namespace Waystone.ContentBuilder.Tests;

public sealed class AuthoredMapTests
{
    /// <summary>
    /// A cell covers 50 pixels, so 150 describes a map 3 cells wide. Grey 0 stands for height -1
    /// and full grey for 3.
    /// </summary>
    private static readonly string s_map = """{ "id": 5, "widthPixel": 150, "heights": { "min": -1, "max": 3 } }""";

    [Fact]
    public void EveryColourOfTheKey_BecomesItsCellByte()
    {
        using var game = new FixtureGame();
        var entries = MapColourKey.Entries;
        // The image is one row with a cell for each key entry, so the width must follow the entry
        // count: 13 entries x 50 = 650 pixels.
        game.Write("maps/key.map.json", $$"""{ "id": 3, "widthPixel": {{entries.Count * 50}} }""");
        game.Write("maps/key.cells.png", Cells(entries.Count, 1, entries.Select(e => e.Name).ToArray()));
        game.Build();

        var grid = Built(game, "Byte/map/3.bytes");

        Assert.Equal(entries.Select(e => e.Cell), grid);
        // The check above only compares the build with the key. This literal list pins the key
        // itself, so a changed cell value fails even when key and build agree.
        Assert.Equal(
            [0, 0, 0, 0, 8, 8, 1, 0x10, 6, 6, 6, 2, 2],
            entries.Select(e => (int)e.Cell));
    }

    [Fact]
    public void Heights_MapGreyToTheRange_SkipHolesAndZeros()
    {
        using var game = new FixtureGame();
        game.Write("maps/hill.map.json", s_map);
        game.Write("maps/hill.cells.png", Cells(3, 2, "grass", "water", "forest", "grass", "grass", "safe grass"));
        // Water and forest get full grey on purpose: if their heights were not dropped, indices 1
        // and 2 would show up as records of 3000.
        game.Write("maps/hill.heights.png", PngFile.WriteGray16(3, 2, [0, 65535, 65535, 16384, 65535, 32768]));
        game.Build();

        var records = Built(game, "Byte/mapHeight/5h.bytes");
        var grid = new MapGrid(150, 100, Built(game, "Byte/map/5.bytes"), records);

        // -1 + 4 x grey / 65535: 16384 is 0.0000153 above zero and rounds to no record; water and forest have no cell.
        Assert.Equal([(0, -1000), (4, 3000), (5, 1000)], Records(records));
        // A record's index is y x 3 + x, so (2, 1) is index 5. The cell at (0, 1) has no record
        // yet still exists with height 0, while water at (1, 0) gives null.
        Assert.Equal(-1f, grid.GetItem(0, 0)!.h);
        Assert.Null(grid.GetItem(1, 0));
        Assert.Equal(0f, grid.GetItem(0, 1)!.h);
        Assert.Equal(1f, grid.GetItem(2, 1)!.h);
        Assert.True(grid.GetItem(2, 1)!.isSafe);
    }

    [Fact]
    public void EightBitGreyHeights_AreScaledToTheFullRange()
    {
        using var game = new FixtureGame();
        // The height image is named here, instead of being found as m.heights.png. With a maximum
        // of 2.55 one of the 255 grey steps is worth 0.01, so grey 100 becomes 1.0, or 1000
        // thousandths.
        game.Write("maps/m.map.json", """{ "id": 6, "widthPixel": 100, "heights": { "image": "hm.png", "min": 0, "max": 2.55 } }""");
        game.Write("maps/m.cells.png", Cells(2, 1, "grass", "grass"));
        game.Write("maps/hm.png", Gray8(2, 1, [255, 100]));
        game.Build();

        Assert.Equal([(0, 2550), (1, 1000)], Records(Built(game, "Byte/mapHeight/6h.bytes")));
    }

    /// <summary>
    /// The cell image is 3 cells wide in every case, which is why 200 pixels clashes with it. A
    /// height of 40 would be 40000 thousandths, more than the signed 16-bit field of a record can
    /// hold (32767).
    /// </summary>
    [Theory]
    [InlineData("""{ "widthPixel": 150 }""", "id: required")]
    [InlineData("""{ "id": -4, "widthPixel": 150 }""", "id: required, a whole number")]
    [InlineData("""{ "id": 5, "widthPixel": 150, "size": 3 }""", "size: unknown key")]
    [InlineData("""{ "id": 5, "widthPixel": 200 }""", "maps/m.cells.png: 3 cells wide is 150 pixels")]
    [InlineData("""{ "id": 5, "widthPixel": 150, "cells": "../x.png" }""", "cells: must be the name of a file beside the map")]
    [InlineData("""{ "id": 5, "widthPixel": 150, "cells": "other.png" }""", "game/maps/other.png: missing (named by its map)")]
    [InlineData("""{ "id": 5, "widthPixel": 150, "heights": { "min": 2, "max": 1 } }""", "must be in order")]
    [InlineData("""{ "id": 5, "widthPixel": 150, "heights": { "min": 0, "max": 40 } }""", "within ±32.767")]
    [InlineData("""{ "id": 5, "widthPixel": 150, "heights": { "max": 1 } }""", "heights.min: required, a number")]
    [InlineData("""[1]""", "a map is one JSON object")]
    [InlineData("""{ "id": 5, """, "not valid JSON")]
    public void BadMapDescriptions_FailTheBuildNamingTheFile(string json, string expected)
    {
        using var game = new FixtureGame();
        game.Write("maps/m.map.json", json);
        game.Write("maps/m.cells.png", Cells(3, 1, "grass", "grass", "grass"));

        var errors = game.BuildFails().Errors;

        // One and the same error has to carry both the reason and the folder; further errors
        // beside it are allowed.
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal) && e.Contains("game/maps/", StringComparison.Ordinal));
    }

    [Fact]
    public void ColoursOutsideTheKey_AreListedByPixel()
    {
        using var game = new FixtureGame();
        game.Write("maps/m.map.json", """{ "id": 5, "widthPixel": 150 }""");
        var rgba = new byte[3 * 1 * 4];
        Paint(rgba, 0, MapColourKey.Get("grass"));
        rgba[4] = 1;
        rgba[5] = 2;
        rgba[6] = 3;
        rgba[7] = 255;
        // Pixel 2 has a key colour but must not be opaque. Paint sets alpha to 255, so byte 11 (2
        // x 4 + 3) can only be lowered after this call.
        Paint(rgba, 2, MapColourKey.Get("grass"));
        rgba[11] = 128;
        game.Write("maps/m.cells.png", PngFile.WriteRgba(3, 1, rgba, alpha: true));

        // Both bad pixels are gathered into one error for the image, not reported one by one.
        var error = Assert.Single(game.BuildFails().Errors);

        Assert.EndsWith("game/maps/m.cells.png: 2 pixels are not an opaque colour of the map key (docs/content-formats.md): (1, 0) #010203, (2, 0) #6AA84F with alpha 128", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("colour heights")]
    [InlineData("wrong size")]
    [InlineData("not a png")]
    public void BadHeightImages_FailTheBuild(string fault)
    {
        using var game = new FixtureGame();
        game.Write("maps/m.map.json", s_map);
        game.Write("maps/m.cells.png", Cells(3, 2, "grass", "grass", "grass", "grass", "grass", "grass"));
        // The colour image has the right size and the 2 x 2 image is properly grey, so each case
        // breaks a single rule and yields a single error.
        game.Write("maps/m.heights.png", fault switch
        {
            "colour heights" => Cells(3, 2, "grass", "grass", "grass", "grass", "grass", "grass"),
            "wrong size" => PngFile.WriteGray16(2, 2, [1, 2, 3, 4]),
            _ => "not a png"u8.ToArray(),
        });

        var error = Assert.Single(game.BuildFails().Errors);

        Assert.Contains("game/maps/m.heights.png: ", error, StringComparison.Ordinal);
        Assert.Contains(fault switch { "colour heights" => "not a greyscale PNG", "wrong size" => "2 x 2 does not match the cell image's 3 x 2", _ => "not a PNG file" }, error, StringComparison.Ordinal);
    }

    [Fact]
    public void AnImageNoMapNames_IsWarnedAbout_AndTwoSourcesOfOneMapFail()
    {
        using var game = new FixtureGame();
        game.Write("maps/m.map.json", """{ "id": 5, "widthPixel": 50 }""");
        game.Write("maps/m.cells.png", Cells(1, 1, "grass"));
        game.Write("maps/sketch.png", Cells(1, 1, "grass"));

        // This build must succeed before the clashing source is added below. The map with id 5 and
        // the file 5.map both lead to the same output name.
        Assert.Contains(game.Build().Warnings, w => w.Contains("game/maps/sketch.png: no map names this image; left out", StringComparison.Ordinal));

        game.Write("maps/5.map", new byte[] { 0 });
        Assert.Contains(game.BuildFails().Errors, e => e.Contains("both become Byte/map/5.bytes", StringComparison.Ordinal));
    }

    /// <summary>
    /// Makes a colour PNG with one pixel per cell, filled row by row from (0, 0). Give width x
    /// height kinds: with fewer, the remaining pixels stay zero in all channels; with more, Paint
    /// runs past the array.
    /// </summary>
    internal static byte[] Cells(int width, int height, params string[] kinds)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < kinds.Length; i++)
        {
            Paint(rgba, i, MapColourKey.Get(kinds[i]));
        }

        return PngFile.WriteRgba(width, height, rgba);
    }

    /// <summary>
    /// Takes a pixel index, not a byte offset, and makes the pixel opaque.
    /// </summary>
    private static void Paint(byte[] rgba, int pixel, MapColourKey.Entry entry)
    {
        rgba[pixel * 4] = entry.R;
        rgba[(pixel * 4) + 1] = entry.G;
        rgba[(pixel * 4) + 2] = entry.B;
        rgba[(pixel * 4) + 3] = 255;
    }

    /// <summary>
    /// Looks the file up in the server table of version 1, so it fits tests that read the result of
    /// their first build.
    /// </summary>
    private static byte[] Built(FixtureGame game, string name)
    {
        var record = BuiltContent.ServerTable(game.Layout, 1)[name];
        return ExtendBytes.Decompress(BuiltContent.Served(game.Layout, record));
    }

    /// <summary>
    /// A height record is 6 bytes, little-endian: a 32-bit cell index, then a signed 16-bit height
    /// in thousandths. Index 4 at height 3 is 04 00 00 00 B8 0B, read as (4, 3000).
    /// </summary>
    private static (int Index, int Thousandths)[] Records(byte[] records) =>
        [.. Enumerable.Range(0, records.Length / 6).Select(i => (BinaryPrimitives.ReadInt32LittleEndian(records.AsSpan(i * 6)), (int)BinaryPrimitives.ReadInt16LittleEndian(records.AsSpan((i * 6) + 4))))];

    // An 8-bit greyscale PNG, written by hand (the engine's writer makes 16-bit ones).
    private static byte[] Gray8(int width, int height, byte[] samples)
    {
        // PNG puts a filter byte before each row, hence width + 1. It stays 0, meaning unfiltered:
        // samples 255 and 100 become 00 FF 64.
        var raw = new byte[(width + 1) * height];
        for (var y = 0; y < height; y++)
        {
            Array.Copy(samples, y * width, raw, (y * (width + 1)) + 1, width);
        }

        using var output = new MemoryStream();
        output.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8. The four bytes after it stay 0: greyscale, deflate, standard filtering, no
        // interlacing.
        header[8] = 8;
        Chunk(output, "IHDR", header);
        // IDAT must hold a zlib stream, so this relies on ExtendBytes.Compress producing one.
        Chunk(output, "IDAT", ExtendBytes.Compress(raw));
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum, with big-endian numbers. The length counts the data
    /// alone, so IEND has length 0, but the checksum covers type and data together, which is why
    /// they are joined first.
    /// </summary>
    private static void Chunk(Stream output, string type, byte[] data)
    {
        var typeAndData = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData, 4);
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typeAndData));
        output.Write(word);
    }

    /// <summary>
    /// The CRC-32 that PNG demands, computed bit by bit with the reflected polynomial, so bits
    /// leave at the low end. Both the starting value and the final inversion are part of the
    /// standard; without either, readers that verify checksums reject the chunk.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return crc ^ 0xFFFFFFFFu;
    }
}
