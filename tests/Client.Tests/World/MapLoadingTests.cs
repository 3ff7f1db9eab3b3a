/*
 * Loads grids by map number through BigWorld with files held in memory, and checks the operations
 * by which cells move transforms, the main camera's follow rule and the log line for a position at
 * the origin. The test environment supplies the engine context, the captured log lines and the
 * frame steps that advance tweens. BigWorld.Instance keeps loaded grids by map number, so loading
 * tests depend on what that cache holds when they start.
 */
using System.Numerics;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.World;
using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Tweening;

namespace Waystone.Client.Tests.World;

/// <summary>Grids loaded through the data-file reader, and the cell operations that move transforms.</summary>
public sealed class MapLoadingTests : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly MemoryDataFiles _files = new MemoryDataFiles().Install();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void GetMapGrid_LoadsBothFilesInflated_AndCachesTheGrid()
    {
        _files.AddCompressed("Byte/map/7.bytes", [0, 0, 2, 8, 0, 0]);
        // One height record: index 4, which is cell (1, 1) in a three-column grid, and 0x03E8 =
        // 1000 thousandths, so a height of 1.
        _files.AddCompressed("Byte/mapHeight/7h.bytes", [4, 0, 0, 0, 0xE8, 0x03]);

        var grid = BigWorld.Instance.GetMapGrid(7, 150, 100);

        Assert.NotNull(grid);
        Assert.Equal((3, 2), (grid.Width, grid.Height));
        Assert.Null(grid.GetItem(2, 0));
        Assert.True(grid.GetItem(0, 1)!.isSafe);
        Assert.Equal(1f, grid.GetItem(1, 1)!.h);
        Assert.Same(grid, BigWorld.Instance.GetMapGrid(7, 150, 100));
        // Exactly two requests, grid before heights: the second GetMapGrid call was answered from
        // the cache without reading a file.
        Assert.Equal(["Byte/map/7.bytes", "Byte/mapHeight/7h.bytes"], _files.Requests);
    }

    [Fact]
    public void GetMapGrid_WithoutAHeightFile_IsFlat()
    {
        _files.AddCompressed("Byte/map/3.bytes", [0, 0, 0, 0]);

        var grid = BigWorld.Instance.GetMapGrid(3, 100, 100);

        Assert.All(grid!.item_arrary, c => Assert.Equal(0f, c!.h));
    }

    [Fact]
    public void GetMapGrid_WithoutAGridFile_IsNull_AndNothingIsCached()
    {
        // The failed load must not be remembered. Once the file is there, the same map number has
        // to load.
        Assert.Null(BigWorld.Instance.GetMapGrid(9, 150, 100));
        _files.AddCompressed("Byte/map/9.bytes", [0, 0, 0]);

        Assert.NotNull(BigWorld.Instance.GetMapGrid(9, 150, 100));
        Assert.Contains(_env.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("map 9: no grid file Byte/map/9.bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void GetMapGrid_NarrowerThanACell_IsRefusedWithAnErrorNamingTheMap()
    {
        _files.AddCompressed("Byte/map/12.bytes", [0, 0, 0]);

        // The grid constructor throws for such a width. GetMapGrid turns that into a null result
        // and one logged error, so its caller has to check for null.
        Assert.Null(BigWorld.Instance.GetMapGrid(12, 49, 100));

        var error = Assert.Single(_env.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("map 12 is 49 pixels wide: less than one cell (50 pixels), so it has no columns", error.Message);
        // Holds only if the cache was empty at the start, so grids left over from another test
        // would break it.
        Assert.Empty(BigWorld.Instance.mapgrid_dic);
    }

    [Fact]
    public void Cells_MoveTransforms()
    {
        var grid = GridMaps.Open(4, 4);
        var from = grid.GetItem(1, 1)!;
        var to = grid.GetItem(3, 1)!;
        var actor = new SceneObject(_env.Context, "actor").Transform;

        from.SetPosition(actor);
        Assert.Equal(from.Position, actor.Position);
        // The actor stands on the first cell, at distance 0, and the second is two columns east,
        // one unit per column.
        Assert.Equal((0f, 2f, 2f), (from.PositionDistance(actor), to.PositionDistance(actor), from.Distance(to)));

        // The number is the largest distance to move: 0.5 of the 2 units first, then 10, which
        // stops at the target and does not overshoot.
        to.UpdatePosition(0.5f, actor);
        Assert.Equal(from.Position + new Vector3(0.5f, 0f, 0f), actor.Position);
        to.UpdatePosition(10f, actor);
        Assert.Equal(to.Position, actor.Position);

        // Places the actor by elapsed time over duration on the line between the cells: 1 of 4 is
        // a quarter of 2 units, or 0.5. Time past the end, 9 of 4, holds at the target.
        from.UpdatePushBackPosition(1f, 4f, actor, to);
        Assert.Equal(from.Position + new Vector3(0.5f, 0f, 0f), actor.Position);
        from.UpdatePushBackPosition(9f, 4f, actor, to);
        Assert.Equal(to.Position, actor.Position);
        // A duration of 0 has no usable fraction of time, and the actor is expected on the target.
        from.UpdatePushBackPosition(1f, 0f, actor, to);
        Assert.Equal(to.Position, actor.Position);

        // Here the number is a fraction of the way from the actor, now on the second cell, back to
        // the first: 0.25 of 2 units is 0.5 west.
        from.UpdateBeatBackPosition(0.25f, actor);
        Assert.Equal(to.Position + new Vector3(-0.5f, 0f, 0f), actor.Position);

        // A null transform is accepted: the distance is 0 and SetPosition does nothing.
        Assert.Equal(0f, from.PositionDistance(null));
        from.SetPosition(null);
    }

    [Fact]
    public void UpdateBeatBackAnim_BouncesThroughTheRaisedMidpoint_AndEndsOnTheTarget()
    {
        var grid = GridMaps.Open(4, 4);
        var from = grid.GetItem(0, 0)!;
        var to = grid.GetItem(2, 0)!;
        var actor = new SceneObject(_env.Context, "actor").Transform;
        actor.Position = from.Position;

        var tween = from.UpdateBeatBackAnim(1f, actor, to)!;
        var completed = false;
        // Registered before the first frame is stepped, so the completion that ends the loop
        // cannot be missed.
        tween.OnComplete(() => completed = true);
        var highest = float.MinValue;
        // The frame limit makes a tween that never completes fail the test instead of hanging it.
        for (var frame = 0; frame < 600 && !completed; frame++)
        {
            _env.Step();
            highest = Math.Max(highest, actor.Position.Y);
        }

        Assert.True(completed);
        Assert.Equal(to.Position, actor.Position);
        // Height is sampled once a frame and may miss the exact top, so one decimal is enough.
        Assert.Equal(1f, highest, 1);
        Assert.False(tween.IsActive);
        Assert.Null(from.UpdateBeatBackAnim(1f, null, to));
    }

    [Fact]
    public void SetMainCameraPos_FollowsTheTargetWithItsOffsets()
    {
        var camera = new SceneObject(_env.Context, "camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var target = new SceneObject(_env.Context, "target").Transform;
        target.Position = new Vector3(4f, 0f, 8f);

        // Without smoothing the camera goes straight to target plus offsets, (4 + 0, 0 + 10, 8 -
        // 4), and the 0.5 plays no part.
        Map.Instance.SetMainCameraPos(target, 0f, 10f, -4f, 0.5f, smooth: false);
        Assert.Equal(new Vector3(4f, 10f, 4f), camera.Transform.Position);

        target.Position = new Vector3(8f, 0f, 8f);
        // With smoothing the camera covers the given fraction of the way: the goal is (8, 10, 4),
        // and a quarter of the 4 units from X = 4 gives 5.
        Map.Instance.SetMainCameraPos(target, 0f, 10f, -4f, 0.25f, smooth: true);
        Assert.Equal(new Vector3(5f, 10f, 4f), camera.Transform.Position);
    }

    [Fact]
    public void Position_SetToTheOrigin_IsLogged()
    {
        var cell = new MapGridItem { Position = Vector3.One };
        Assert.Empty(_env.Lines);

        cell.Position = Vector3.Zero;

        Assert.Single(_env.Lines, l => l.Message.Contains("<0", StringComparison.Ordinal));
    }
}
