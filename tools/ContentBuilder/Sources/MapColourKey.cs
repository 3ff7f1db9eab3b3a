using System.Globalization;

namespace Waystone.ContentBuilder.Sources;

/// <summary>
/// The colours of a map's cell image and the cell byte each stands for (docs/content-formats.md, "Maps").
/// Several terrains share a byte so the image reads as a landscape; any other colour is an error.
/// </summary>
public static class MapColourKey
{
    /// <summary>Walkable ground.</summary>
    public const byte Free = 0x00;

    /// <summary>Walkable until scripts close it for players (bit 0, kept in the cell's Value).</summary>
    public const byte PlayerBlock = 0x01;

    /// <summary>A hole: no cell on the client (bit 1).</summary>
    public const byte Hole = 0x02;

    /// <summary>The display mark (bit 2); with bit 1, an obstacle rather than a hole in the ground.</summary>
    public const byte Marked = 0x04;

    /// <summary>Nothing can stand or be planned here: an obstacle (bits 1 and 2).</summary>
    public const byte Block = Hole | Marked;

    /// <summary>The safe-zone bit (bit 3).</summary>
    public const byte Safe = 0x08;

    /// <summary>A minable cell (bit 4, kept in the cell's Value; scripts make it a mine).</summary>
    public const byte Mine = 0x10;

    /// <summary>Every colour of the key, in the order the documentation lists them.</summary>
    public static IReadOnlyList<Entry> Entries { get; } =
    [
        new("grass", 0x6AA84F, Free),
        new("path", 0xC8A165, Free),
        new("sand", 0xE6D3A3, Free),
        new("bridge", 0x9C6B3C, Free),
        new("safe grass", 0xB7E07E, Free | Safe),
        new("safe paving", 0xDCD3BD, Free | Safe),
        new("gate", 0xE69138, PlayerBlock),
        new("ore", 0x8E5BB5, Mine),
        new("forest", 0x2F5D27, Block),
        new("house", 0xA0452E, Block),
        new("stone", 0x808080, Block),
        new("water", 0x3D85C6, Hole),
        new("pit", 0x1F1F1F, Hole),
    ];

    private static readonly Dictionary<int, Entry> s_byColour = Entries.ToDictionary(e => e.Rgb);

    private static readonly Dictionary<string, Entry> s_byName = Entries.ToDictionary(e => e.Name, StringComparer.Ordinal);

    /// <summary>The entry of an opaque colour (0xRRGGBB), or false.</summary>
    public static bool TryGet(int rgb, out Entry entry) => s_byColour.TryGetValue(rgb, out entry!);

    /// <summary>The entry named <paramref name="name"/> ("forest").</summary>
    /// <exception cref="KeyNotFoundException">No such colour in the key.</exception>
    public static Entry Get(string name) => s_byName[name];

    /// <summary>One colour of the key.</summary>
    /// <param name="Rgb">0xRRGGBB.</param>
    public sealed record Entry(string Name, int Rgb, byte Cell)
    {
        public byte R => (byte)(Rgb >> 16);

        public byte G => (byte)(Rgb >> 8);

        public byte B => (byte)Rgb;

        public string Html => "#" + Rgb.ToString("X6", CultureInfo.InvariantCulture);
    }
}
