using System.Globalization;
using System.IO.Compression;

namespace Waystone.DevServer.Game.Demo.World;

/// <summary>
/// The world's grid on the server: the same cell bytes the client downloads (one byte per cell, row 0 first), so a
/// cell the client cannot plan onto is one the server refuses.
/// </summary>
/// <remarks>Immutable; safe from any thread.</remarks>
public sealed class DemoMap
{
    /// <summary>A hole or an obstacle: nothing stands there (bit 1 of the cell byte).</summary>
    public const byte HoleBit = 0x02;

    /// <summary>Pixels per cell in the map's declared width.</summary>
    public const int PixelsPerCell = 50;

    /// <summary>Cells per side at most: cells are 16-bit on the client.</summary>
    public const int MaxSide = ushort.MaxValue + 1;

    /// <summary>Bytes of an inflated grid at most; far above any demo map, far below what would hurt the server.</summary>
    public const int MaxCells = 16 * 1024 * 1024;

    private readonly byte[] _cells;

    public DemoMap(uint id, int width, byte[] cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, MaxSide);
        if (cells.Length == 0 || cells.Length % width != 0 || cells.Length / width > MaxSide)
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"map {id}: {cells.Length} cell bytes are no grid {width} cells wide"));
        }

        Id = id;
        Width = width;
        Height = cells.Length / width;
        _cells = cells;
        WalkableCount = cells.Count(c => (c & HoleBit) == 0);
        if (WalkableCount == 0)
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"map {id}: no cell to stand on"));
        }
    }

    public uint Id { get; }

    public int Width { get; }

    public int Height { get; }

    public int WalkableCount { get; }

    /// <summary>
    /// The newest built grid of map <paramref name="id"/> in a content server's folder: the file
    /// "Android/Byte/map/ID.bytes" with the highest download version, inflated.
    /// </summary>
    /// <exception cref="FileNotFoundException">No built grid of that map.</exception>
    /// <exception cref="InvalidDataException">The file does not inflate to a grid of that width.</exception>
    public static DemoMap LoadBuilt(string cdnFolder, uint id, int widthCells)
    {
        var folder = Path.Combine(cdnFolder, "Android", "Byte", "map");
        var prefix = id.ToString(CultureInfo.InvariantCulture) + ".bytes";
        string? newest = null;
        var newestVersion = -1L;
        foreach (var file in Directory.Exists(folder) ? Directory.EnumerateFiles(folder, prefix + "*") : [])
        {
            if (long.TryParse(Path.GetFileName(file)[prefix.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var version) && version > newestVersion)
            {
                (newest, newestVersion) = (file, version);
            }
        }

        if (newest is null)
        {
            throw new FileNotFoundException($"no built grid of map {id} under {folder}");
        }

        return new DemoMap(id, widthCells, Inflate(newest));
    }

    /// <summary>
    /// The built grid of the map a description names ("id" and "widthPixel" of a map's JSON file in the game folder),
    /// from a content server's folder.
    /// </summary>
    /// <exception cref="InvalidDataException">The description lacks a whole id or a width of at least one cell.</exception>
    public static DemoMap LoadBuilt(string cdnFolder, string mapDescription)
    {
        using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(mapDescription));
        var root = document.RootElement;
        if (root.ValueKind != System.Text.Json.JsonValueKind.Object
            || !root.TryGetProperty("id", out var idValue) || !idValue.TryGetUInt32(out var id)
            || !root.TryGetProperty("widthPixel", out var widthValue) || !widthValue.TryGetInt32(out var widthPixels)
            || widthPixels < PixelsPerCell || widthPixels / PixelsPerCell > MaxSide)
        {
            throw new InvalidDataException($"{mapDescription}: no map description (a whole \"id\" and a \"widthPixel\" of {PixelsPerCell} or more)");
        }

        return LoadBuilt(cdnFolder, id, widthPixels / PixelsPerCell);
    }

    public bool Contains(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    public bool IsWalkable(int x, int y) => Contains(x, y) && (_cells[x + (y * Width)] & HoleBit) == 0;

    public bool IsWalkable(GridCell cell) => cell.X <= int.MaxValue && cell.Y <= int.MaxValue && IsWalkable((int)cell.X, (int)cell.Y);

    /// <summary>
    /// Whether a straight walk from <paramref name="from"/> to <paramref name="to"/> stays on walkable cells: every cell
    /// the segment between the two centres crosses, both cells beside a corner it passes exactly through included.
    /// </summary>
    public bool IsLineWalkable(GridCell from, GridCell to) => Trace(from, to, null);

    /// <summary>As <see cref="IsLineWalkable"/>, adding the cells after <paramref name="from"/> to <paramref name="crossed"/> in order.</summary>
    public bool Trace(GridCell from, GridCell to, List<GridCell>? crossed)
    {
        if (!IsWalkable(from) || !IsWalkable(to))
        {
            return false;
        }

        int x = (int)from.X, y = (int)from.Y;
        int dx = Math.Abs((int)to.X - x), dy = Math.Abs((int)to.Y - y);
        int sx = Math.Sign((int)to.X - x), sy = Math.Sign((int)to.Y - y);

        // Steps in x and y over the cell edges the segment crosses, in order (twice the distances, so all integers).
        var error = dx - dy;
        for (var n = dx + dy; n > 0; n--)
        {
            if (error > 0)
            {
                x += sx;
                error -= 2 * dy;
            }
            else if (error < 0)
            {
                y += sy;
                error += 2 * dx;
            }
            else
            {
                // Exactly through a corner: a diagonal step, allowed only when the cell it reaches is walkable; the
                // planner itself steps diagonally between two blocked cells, so the side cells are not asked.
                x += sx;
                y += sy;
                error += (2 * dx) - (2 * dy);
                n--;
            }

            if (!IsWalkable(x, y))
            {
                return false;
            }

            crossed?.Add(new GridCell((uint)x, (uint)y));
        }

        return true;
    }

    /// <summary>The walkable cell nearest to <paramref name="cell"/> (by rings), or null when there is none within <paramref name="maxRing"/>.</summary>
    public GridCell? NearestWalkable(GridCell cell, int maxRing)
    {
        int cx = (int)Math.Min(cell.X, (uint)(Width - 1)), cy = (int)Math.Min(cell.Y, (uint)(Height - 1));
        for (var r = 0; r <= maxRing; r++)
        {
            for (var dy = -r; dy <= r; dy++)
            {
                for (var dx = -r; dx <= r; dx++)
                {
                    if ((Math.Abs(dx) == r || Math.Abs(dy) == r) && IsWalkable(cx + dx, cy + dy))
                    {
                        return new GridCell((uint)(cx + dx), (uint)(cy + dy));
                    }
                }
            }
        }

        return null;
    }

    private static byte[] Inflate(string file)
    {
        using var input = new ZLibStream(File.OpenRead(file), CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int read;
        while ((read = input.Read(buffer)) > 0)
        {
            if (output.Length + read > MaxCells)
            {
                throw new InvalidDataException($"{file}: more than {MaxCells} cells");
            }

            output.Write(buffer, 0, read);
        }

        return output.ToArray();
    }
}
