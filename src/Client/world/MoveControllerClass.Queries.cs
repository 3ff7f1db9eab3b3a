using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

// Distances, cell tests, blocking and the mini-map marker, all from the cell stood on.
public sealed partial class MoveControllerClass
{
    /// <summary><see cref="TileDistance(MapGridItem?)"/> when a cell is missing.</summary>
    public const int NoTileDistance = 100000;

    /// <summary><see cref="TileDistanceEx"/> and <see cref="Distance(MapGridItem?)"/> when a cell is missing (not the same as <see cref="NoTileDistance"/>).</summary>
    public const int NoDistance = 10000;

    /// <summary>Chebyshev distance in cells from the cell stood on; 100000 when either is missing.</summary>
    [ScriptMember]
    public int TileDistance(MapGridItem? targetGrid) =>
        targetGrid is null || CurGrid is null ? NoTileDistance : GridSteps.Chebyshev(CurGrid.x, CurGrid.y, targetGrid.x, targetGrid.y);

    /// <summary>Chebyshev distance from the cell stood on to the cell at (x, y); 10000 when either is missing.</summary>
    [ScriptMember]
    public int TileDistanceEx(int x, int y) =>
        MapService.GetItem(x, y) is { } target && CurGrid is not null ? GridSteps.Chebyshev(CurGrid.x, CurGrid.y, target.x, target.y) : NoDistance;

    [ScriptMember]
    public int TileDistance(int tileX1, int tileY1, int tileX2, int tileY2) => GridSteps.Chebyshev(tileX1, tileY1, tileX2, tileY2);

    /// <summary>Distance between the centres of the cell stood on and <paramref name="targetgrid"/>; 10000 when either is missing.</summary>
    [ScriptMember]
    public float Distance(MapGridItem? targetgrid) => targetgrid is null || CurGrid is null ? NoDistance : CurGrid.Distance(targetgrid);

    [ScriptMember]
    public float Distance(int x, int y) => Distance(MapService.GetItem(x, y));

    /// <summary>The cell stood on and <paramref name="targetGrid"/> share a row, a column or a diagonal.</summary>
    [ScriptMember]
    public bool IsInLine(MapGridItem? targetGrid) =>
        targetGrid is not null && CurGrid is not null && GridSteps.InLine(CurGrid.x, CurGrid.y, targetGrid.x, targetGrid.y);

    /// <summary>(x, y) is the target of the step in progress (the cell stood on when standing).</summary>
    [ScriptMember]
    public bool IsEqualGrid(int x, int y) => NextGrid is not null && NextGrid.x == x && NextGrid.y == y;

    [ScriptMember]
    public bool IsStandItem(MapGridItem? targetGrid) => SameCell(targetGrid, CurGrid);

    /// <summary>The key of the cell stood on; 0 without one.</summary>
    [ScriptMember]
    public double GetGridKey() => CurGrid?.GetGridKey() ?? 0;

    /// <summary>Blocks the cell stood on for everyone else's routes.</summary>
    [ScriptMember]
    public bool AddBlock() => MapService.AddBlock(CurGrid);

    [ScriptMember]
    public bool RemoveBlock() => MapService.RemoveBlock(CurGrid);

    /// <summary>
    /// Places a mini-map marker for the cell stood on: its pixel centre scaled into the map image, offset by the
    /// image's border, with y flipped to the image's height; nothing without a cell or a marker.
    /// </summary>
    [ScriptMember]
    public void SetMapPointItemPosition(float scaleX, float scaleY, float miniMapTH, float brinkW, float brinkH, float x, float y, Transform? itemTransform)
    {
        if (CurGrid is null || !EngineObject.IsAlive(itemTransform))
        {
            return;
        }

        var p = new Vector2((CurGrid.x * MapGrid.tile_width) + (MapGrid.tile_width / 2), (CurGrid.y * MapGrid.tile_height) + (MapGrid.tile_height / 2));
        itemTransform.LocalPosition = new Vector3((p.X * scaleX) + brinkW - x, miniMapTH - ((p.Y * scaleY) + brinkH) - y, 0f);
    }
}
