using System.IO.Compression;
using Waystone.DevServer.Game.Demo.World;

namespace Waystone.DevServer.Tests.Infrastructure;

/// <summary>Small grids drawn as text: '.' ground, '#' an obstacle (bits 1 and 2), '~' water (a hole).</summary>
public static class TestMaps
{
    public static DemoMap Parse(params string[] rows) => new(7, rows[0].Length, Cells(rows));

    public static byte[] Cells(string[] rows) =>
        [.. rows.SelectMany(r => r.Select(c => c switch
        {
            '.' => (byte)0,
            '#' => (byte)0x06,
            '~' => (byte)0x02,
            _ => throw new ArgumentException($"no cell '{c}'"),
        }))];

    /// <summary>Writes the grid as the content builder publishes it: zlib, under its download version.</summary>
    public static void WriteBuilt(string cdnFolder, uint id, int version, byte[] cells)
    {
        var folder = Path.Combine(cdnFolder, "Android", "Byte", "map");
        Directory.CreateDirectory(folder);
        using var file = File.Create(Path.Combine(folder, $"{id}.bytes{version}"));
        using var zlib = new ZLibStream(file, CompressionLevel.Fastest);
        zlib.Write(cells);
    }
}
