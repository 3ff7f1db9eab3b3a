using System.Numerics;
using Waystone.Client.Core;
using Waystone.Engine;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

/// <summary>
/// The map service: holds the current <see cref="MapGrid"/> and answers the grid queries of scripts and the
/// movement controller in its terms. Without a current grid every query answers null, false, (0, 0) or 0.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("Map")]
public sealed partial class Map
{
    /// <summary>How far <see cref="pixelToTile"/> looks for walkable ground around a pixel that is not on a cell.</summary>
    public const int PixelFallbackRange = 4;

    /// <summary><see cref="GetTargetRoundGrid"/> walks this many rings.</summary>
    public const int RoundRingCount = 9;

    private readonly List<MapGridItem> _nearCandidates = [];

    [ScriptMember]
    public Map()
    {
    }

    /// <summary>The shared service, created on first use.</summary>
    [ScriptMember]
    public static Map Instance => ClientServices.Current.Map ??= new Map();

    /// <summary>The current grid, or null.</summary>
    public MapGrid? curmap { get; private set; }

    /// <summary>The current grid's slot count; 0 without one.</summary>
    [ScriptMember]
    public int CurMapLength => curmap?.Length ?? 0;

    /// <summary>Makes <paramref name="grid"/> current (null: none).</summary>
    [ScriptMember]
    public void SetMap(MapGrid? grid) => curmap = grid;

    [ScriptMember]
    public MapGridItem? GetItem(int x, int y) => curmap?.GetItem(x, y);

    [ScriptMember]
    public MapGridItem? GetItem(int index) => curmap?.GetItem(index);

    [ScriptMember]
    public MapGridItem? GetItem(Vector3 position) => curmap?.GetItem(position);

    /// <summary>False when there is no grid or (x, y) is outside it; else true, with the slot's cell (null on a hole).</summary>
    public bool GetItem(int x, int y, out MapGridItem? grid)
    {
        grid = null;
        return curmap is not null && curmap.GetItem(x, y, out grid);
    }

    /// <summary><see cref="GetItem(int, int, out MapGridItem?)"/> for scripts, called with a placeholder third argument.</summary>
    [ScriptMember("GetItem")]
    public bool GetItemChecked(int x, int y, ref MapGridItem? grid) => GetItem(x, y, out grid);

    [ScriptMember]
    public Vector2 tileToPixel(int x, int y) => curmap?.tileToPixel(x, y) ?? Vector2.Zero;

    /// <summary>The cell containing a pixel position; off the cells, the nearest walkable one within 3 rings, or null.</summary>
    [ScriptMember]
    public MapGridItem? pixelToTile(float px, float py)
    {
        if (curmap is null)
        {
            return null;
        }

        int x = MapGrid.PixelToCell(px), y = MapGrid.PixelToCell(py);
        return curmap.GetItem(x, y) ?? GetTargetGroundGrid(PixelFallbackRange, x, y);
    }

    [ScriptMember]
    public int tileDistance(int sx, int sy, int tx, int ty) => curmap?.tileDistance(sx, sy, tx, ty) ?? 0;

    [ScriptMember]
    public int tileDistance(MapGridItem a, MapGridItem b) => curmap?.tileDistance(a, b) ?? 0;

    [ScriptMember]
    public int TileDistance(int sx, int sy, int tx, int ty) => curmap?.TileDistance(sx, sy, tx, ty) ?? 0;

    [ScriptMember]
    public int TileDistance(MapGridItem a, MapGridItem b) => curmap?.TileDistance(a, b) ?? 0;

    [ScriptMember]
    public int SkillDistance(int sx, int sy, int tx, int ty) => curmap?.SkillDistance(sx, sy, tx, ty) ?? 0;

    [ScriptMember]
    public int SkillDistance(MapGridItem a, MapGridItem b) => curmap?.SkillDistance(a, b) ?? 0;

    [ScriptMember]
    public int GetGridItemDistance(int sx, int sy, int tx, int ty) => curmap?.GetGridItemDistance(sx, sy, tx, ty) ?? 0;

    [ScriptMember]
    public int GetGridItemDistance(MapGridItem a, MapGridItem b) => curmap?.GetGridItemDistance(a, b) ?? 0;

    [ScriptMember]
    public double tileDistanceReal(int sx, int sy, int tx, int ty) => curmap?.tileDistanceReal(sx, sy, tx, ty) ?? 0;

    [ScriptMember]
    public double tileDistanceReal(MapGridItem a, MapGridItem b) => curmap?.tileDistanceReal(a, b) ?? 0;

    [ScriptMember]
    public double RealDistance(int sx, int sy, int tx, int ty) => curmap?.RealDistance(sx, sy, tx, ty) ?? 0;

    [ScriptMember]
    public double RealDistance(MapGridItem a, MapGridItem b) => curmap?.RealDistance(a, b) ?? 0;

    [ScriptMember]
    public bool IsInLine(int sx, int sy, int tx, int ty) => curmap?.IsInLine(sx, sy, tx, ty) ?? false;

    [ScriptMember]
    public MapGridItem? GetNext(int dir, MapGridItem? from) => curmap?.GetNext(dir, from);

    [ScriptMember]
    public void GetNextXY(int dir, MapGridItem? from, out int x, out int y)
    {
        x = y = 0;
        curmap?.GetNextXY(dir, from, out x, out y);
    }

    [ScriptMember]
    public MapGridItem? GetDirectionNextItem(int dir, MapGridItem? from, int step) => curmap?.GetDirectionNextItem(dir, from, step);

    /// <summary>
    /// The route between two cells on the current grid, in a new list; false with no grid, no cells, or an empty route.
    /// </summary>
    [ScriptMember]
    public bool GetPath(MapGridItem? start, MapGridItem? target, out List<MapGridItem>? path)
    {
        path = null;
        if (curmap is null || start is null || target is null)
        {
            return false;
        }

        curmap.GetPath(new Vector2(start.x, start.y), new Vector2(target.x, target.y), out path);
        return path.Count > 0;
    }

    /// <summary><see cref="GetPath(MapGridItem?, MapGridItem?, out List{MapGridItem}?)"/> between cell coordinates.</summary>
    [ScriptMember]
    public bool GetPath(Vector2 start, Vector2 target, out List<MapGridItem>? path)
    {
        path = null;
        if (curmap is null)
        {
            return false;
        }

        curmap.GetPath(start, target, out path);
        return path.Count > 0;
    }

    /// <summary>Whether the cell exists on the current grid's terms and its type lets one stand there.</summary>
    [ScriptMember]
    public bool IsWalkable(MapGridItem? cell) => curmap is not null && cell is not null && cell.IsWalkableType;

    [ScriptMember]
    public bool IsWalkable(int x, int y) => curmap?.GetItem(x, y) is { IsWalkableType: true };

    [ScriptMember]
    public bool isMine(int x, int y) => curmap?.GetItem(x, y) is { Type: MapGridItem.MaskType.Mine };

    /// <summary>Both cells exist and have the same coordinates.</summary>
    [ScriptMember]
    public bool IsEqualMapGrid(MapGridItem? a, MapGridItem? b) => a is not null && b is not null && a.x == b.x && a.y == b.y;

    /// <summary>The direction of the signs of the offset from one cell to the other; -1 for the same cell.</summary>
    [ScriptMember]
    public int GetDirection(MapGridItem from, MapGridItem to) => GridSteps.DirectionOf(from.x, from.y, to.x, to.y);

    [ScriptMember]
    public int GetDirection(int fx, int fy, int tx, int ty) => GridSteps.DirectionOf(fx, fy, tx, ty);

    [ScriptMember]
    public Direction GetDirection1(MapGridItem from, MapGridItem to) => (Direction)GetDirection(from, to);

    [ScriptMember]
    public Direction GetDirection1(int fx, int fy, int tx, int ty) => (Direction)GetDirection(fx, fy, tx, ty);

    /// <summary>The cell <paramref name="dist"/> steps from (x, y) in <paramref name="dir"/> ((x, y) itself for a value outside 0..7), or null.</summary>
    [ScriptMember]
    public MapGridItem? getAroundTile(int x, int y, int dir, int dist)
    {
        var (dx, dy) = GridSteps.Offset(dir);
        return curmap?.GetItem(x + (dx * dist), y + (dy * dist));
    }

    /// <summary>The first walkable cell at distance 1, then 2 ... up to len - 1 from (x, y), directions 0..7 at each distance; null when none.</summary>
    [ScriptMember]
    public MapGridItem? GetTargetGroundGrid(int len, int x, int y)
    {
        if (curmap is null)
        {
            return null;
        }

        for (var d = 1; d < len; d++)
        {
            for (var dir = 0; dir < GridSteps.DirectionCount; dir++)
            {
                var cell = getAroundTile(x, y, dir, d);
                if (cell is not null && cell.IsWalkableType)
                {
                    return cell;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// For d = 1..<paramref name="dist"/> and i = 0..7, the cell at distance d in direction (direction + i) mod 8:
    /// true with the first that is a <see cref="MapGridItem.MaskType.Mine"/>.
    /// </summary>
    [ScriptMember]
    public bool getAroundCanMineTile(int x, int y, int direction, int dist, out MapGridItem? cell)
    {
        cell = null;
        if (curmap is null)
        {
            return false;
        }

        for (var d = 1; d <= dist; d++)
        {
            for (var i = 0; i < GridSteps.DirectionCount; i++)
            {
                var dir = (((direction + i) % GridSteps.DirectionCount) + GridSteps.DirectionCount) % GridSteps.DirectionCount;
                var candidate = getAroundTile(x, y, dir, d);
                if (candidate is { Type: MapGridItem.MaskType.Mine })
                {
                    cell = candidate;
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// One walkable cell chosen at random (the engine's random source) from the square of radius
    /// <paramref name="radius"/> around (x, y), the centre left out; null when there is none.
    /// </summary>
    [ScriptMember]
    public MapGridItem? GetNearCanMoveLct(int x, int y, int radius)
    {
        _nearCandidates.Clear();
        if (curmap is null)
        {
            return null;
        }

        // Only the part of the square that overlaps the grid can hold cells.
        var fromX = Math.Max(x - radius, 0);
        var toX = Math.Min(x + radius, curmap.Width - 1);
        var fromY = Math.Max(y - radius, 0);
        var toY = Math.Min(y + radius, curmap.Height - 1);
        for (var i = fromX; i <= toX; i++)
        {
            for (var j = fromY; j <= toY; j++)
            {
                if ((i != x || j != y) && curmap.GetItem(i, j) is { IsWalkableType: true } cell)
                {
                    _nearCandidates.Add(cell);
                }
            }
        }

        return _nearCandidates.Count == 0 ? null : _nearCandidates[EngineContext.Current.Random.Range(0, _nearCandidates.Count)];
    }

    /// <summary>The turn sense from facing <paramref name="dir"/> at (cx, cy) toward (tx, ty): -1 or +1.</summary>
    [ScriptMember]
    public int GetRoateDirToPos(int dir, int cx, int cy, int tx, int ty)
    {
        var dx = tx - cx;
        var dy = ty - cy;
        var turnBack = dir switch
        {
            0 => dx > 0,
            1 => dy < dx,
            2 => dy < 0,
            3 => dx < -dy,
            4 => dx < 0,
            5 => dy > dx,
            6 => dy > 0,
            7 => dx > -dy,
            _ => false,
        };
        return turnBack ? -1 : 1;
    }

    /// <summary>+1 for the eastward directions (1, 2, 3), -1 for the westward (5, 6, 7), else 0.</summary>
    [ScriptMember]
    public int GetOffsetXByDir(int dir) => dir is >= 1 and <= 3 ? 1 : dir is >= 5 and <= 7 ? -1 : 0;

    [ScriptMember]
    public bool AddBlock(MapGridItem? cell) => cell is not null && curmap is not null && curmap.AddrBlock(cell);

    [ScriptMember]
    public bool RemoveBlock(MapGridItem? cell) => curmap is not null && curmap.RemoverBlock(cell, MapGridItem.MaskType.Normal);

    /// <summary>Blocks a <see cref="MapGridItem.MaskType.Player_Block"/> cell; false and nothing changed for any other.</summary>
    [ScriptMember]
    public bool AddPlayerBlock(MapGridItem? cell) =>
        cell is { Type: MapGridItem.MaskType.Player_Block } && curmap is not null && curmap.AddrBlock(cell);

    [ScriptMember]
    public bool RemovePlayerBlock(MapGridItem? cell) => curmap is not null && curmap.RemoverBlock(cell, MapGridItem.MaskType.Player_Block);

    /// <summary>A new empty list of cells.</summary>
    [ScriptMember]
    public List<MapGridItem> CreatMapGridList() => [];

    /// <summary>
    /// Puts the main camera at the target's position plus the offsets, or, when <paramref name="smooth"/>, moves it
    /// toward there by the factor <paramref name="lerp"/>.
    /// </summary>
    [ScriptMember]
    public void SetMainCameraPos(Transform? target, float xOffset, float yOffset, float zOffset, float lerp, bool smooth)
    {
        var camera = EngineContext.Current.Cameras.Main;
        if (!EngineObject.IsAlive(target) || camera is null)
        {
            return;
        }

        var goal = target.Position + new Vector3(xOffset, yOffset, zOffset);
        camera.Transform.Position = smooth ? VectorMath.Lerp(camera.Transform.Position, goal, lerp) : goal;
    }

}
