/*
 * Sends moves to a game whose map has a wall and a pond, and checks which are accepted, who is
 * told and where the player then stands. Options puts players exactly at (2, 2), so a first move
 * has to begin near that cell. Path and Cells turn flat lists of numbers into coordinates for
 * requests and expectations. Entering the world again serves to read a position back and to make
 * sure that earlier requests have been handled.
 */
using Waystone.DevServer.Game.Demo;
using Waystone.DevServer.Game.Demo.Protocol;
using Waystone.DevServer.Game.Demo.World;
using Waystone.DevServer.Tests.Infrastructure;

namespace Waystone.DevServer.Tests.Game.Demo.World;

/// <summary>The world on a grid: moves checked cell by cell, passed on only to the players who can see them.</summary>
public sealed class GridWorldTests
{
    // Players appear at (2, 2). A wall at x = 6 from row 2 down, a pond at the bottom left.
    private static readonly DemoMap s_map = TestMaps.Parse(
        "........................................",
        "........................................",
        "......#.................................",
        "......#.................................",
        "......#.................................",
        "........................................",
        "..~~~...................................",
        "........................................");

    /// <summary>
    /// Numbers are read in pairs: [3, 2, 5, 5, 9, 5] is (3, 2), (5, 5), (9, 5). Cells in a path
    /// need not touch; the line between them is checked, and this one passes below the wall, which
    /// ends at row 4. From (3, 3) to (9, 3) both ends are free but the line crosses x = 6. A path
    /// on the map that cannot be walked gives MoveBlocked, whereas x = 40 lies outside columns 0 to
    /// 39 and gives InvalidMove.
    /// </summary>
    public static TheoryData<string, uint[], ErrorCode> Moves => new()
    {
        { "neighbours", [3, 2, 4, 2, 5, 3], ErrorCode.None },
        { "a smoothed route", [3, 2, 5, 5, 9, 5], ErrorCode.None },
        { "round the wall's end", [3, 1, 20, 1, 20, 4], ErrorCode.None },
        { "onto the wall", [3, 2, 4, 2, 5, 2, 6, 2], ErrorCode.MoveBlocked },
        { "across the wall between two free cells", [3, 3, 9, 3], ErrorCode.MoveBlocked },
        { "into the pond", [2, 3, 2, 4, 2, 5, 2, 6], ErrorCode.MoveBlocked },
        { "from somewhere else", [20, 2, 21, 2], ErrorCode.MoveBlocked },
        { "off the map", [3, 2, 40, 2], ErrorCode.InvalidMove },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public async Task Move_IsCheckedAgainstTheGrid_AndOnlyAnAcceptedOneIsPassedOn(string why, uint[] cells, ErrorCode refused)
    {
        await using var game = await TestDemoGame.StartAsync(Options());
        var (watcher, _) = await game.JoinAsync("w", "Watcher");
        await using var _ = watcher;
        var (client, world) = await game.JoinAsync("c", "Client");
        await using var __ = client;
        await watcher.ExpectAsync<PlayerJoinNotify>(MsgId.PlayerJoinNotify);

        var sequence = await client.SendAsync(MsgId.MoveReq, Path(cells));
        if (refused == ErrorCode.None)
        {
            var moved = await watcher.ExpectAsync<MoveNotify>(MsgId.MoveNotify);
            var again = await client.EnterAsync();

            Assert.Equal(Cells(cells), moved.Path.Select(c => (c.X, c.Y)));
            // The last two numbers are the final cell. The server reports the player there as soon
            // as the move is accepted, without waiting for the walk to be played out.
            Assert.Equal((cells[^2], cells[^1]), (again.Self.Pos.X, again.Self.Pos.Y));
        }
        else
        {
            var error = await client.ExpectErrorAsync(sequence);
            var again = await client.EnterAsync();

            Assert.True(refused == error.Code, $"{why}: {error.Code} {error.Text}");
            Assert.Equal(world.Self.Pos, again.Self.Pos);
            // The client has already had two answers by now, so a move passed on to the watcher
            // would have been sent before this check.
            Assert.DoesNotContain((int)MsgId.MoveNotify, await watcher.UntakenAsync());
        }
    }

    [Fact]
    public async Task Move_MayStartAnywhereOnTheWalkInProgress_ButNotWhereItBegan()
    {
        await using var game = await TestDemoGame.StartAsync(Options());
        var (client, _) = await game.JoinAsync("c", "Client");
        await using var _ = client;

        // Turned round halfway along a walk east, a step further than the cell the route passed.
        await client.SendAsync(MsgId.MoveReq, Path([3, 1, 20, 1]));
        // (11, 0) is not on the first walk, but touches the cell (11, 1) that it passes. That is
        // near enough to turn off there, and the player need not have reached (20, 1).
        await client.SendAsync(MsgId.MoveReq, Path([11, 0, 11, 5]));
        // By now the walk in progress is the one down column 11, so (3, 1), where the first walk
        // began, is too far away to start from.
        var late = await client.SendAsync(MsgId.MoveReq, Path([3, 1, 4, 1]));
        var error = await client.ExpectErrorAsync(late);
        var at = await client.EnterAsync();

        Assert.Equal(ErrorCode.MoveBlocked, error.Code);
        // Ending at (11, 5) shows that the second move was accepted and that the refused third one
        // changed nothing.
        Assert.Equal((11u, 5u), (at.Self.Pos.X, at.Self.Pos.Y));
    }

    [Fact]
    public async Task Moves_ReachOnlyPlayersInView_AndAPlayerWalkingUpIsShownWhoStandsThere()
    {
        // A range of 5 on a map 40 cells wide leaves room to walk out of view and back in.
        await using var game = await TestDemoGame.StartAsync(Options(viewRange: 5));
        var (watcher, watcherWorld) = await game.JoinAsync("w", "Watcher");
        await using var _ = watcher;
        var (walker, walkerWorld) = await game.JoinAsync("k", "Walker");
        await using var __ = walker;
        await watcher.ExpectAsync<PlayerJoinNotify>(MsgId.PlayerJoinNotify);

        // Away from the watcher: seen, since it starts in view. Further on, out of view at both ends: not seen.
        await walker.SendAsync(MsgId.MoveReq, Path([3, 1, 30, 1]));
        var away = await watcher.ExpectAsync<MoveNotify>(MsgId.MoveNotify);
        await walker.SendAsync(MsgId.MoveReq, Path([31, 1, 32, 2]));
        // Waits for an answer on the walker's connection, so its second move has been handled
        // before the watcher is checked for it.
        await walker.EnterAsync();
        Assert.DoesNotContain((int)MsgId.MoveNotify, await watcher.UntakenAsync());

        // The watcher walks up to it: the walker sees it coming, the watcher learns where the walker stands.
        await watcher.SendAsync(MsgId.MoveReq, Path([3, 1, 28, 1]));
        var coming = await walker.ExpectAsync<MoveNotify>(MsgId.MoveNotify);
        var standing = await watcher.ExpectAsync<MoveNotify>(MsgId.MoveNotify);

        Assert.Equal(walkerWorld.Self.RoleId, away.RoleId);
        Assert.Equal(watcherWorld.Self.RoleId, coming.RoleId);
        Assert.Equal((walkerWorld.Self.RoleId, 32u, 2u), (standing.RoleId, standing.From.X, standing.From.Y));
        // A player standing still is shown as a move of no length: From and the single path cell
        // are the same.
        Assert.Equal([(32u, 2u)], standing.Path.Select(c => (c.X, c.Y)));
    }

    [Fact]
    public async Task Spawn_OnABlockedCell_MovesToTheNearestWalkableOne()
    {
        // (6, 3) is part of the wall, so the options have to pick another cell, and a free one
        // lies right beside it. The map size is likewise taken from the map, as checked at the
        // end.
        var options = new DemoGameOptions(spawnX: 6, spawnY: 3, spawnSpread: 0, map: s_map);

        Assert.True(s_map.IsWalkable(options.Spawn));
        Assert.Equal(1, Math.Max(Math.Abs((int)options.Spawn.X - 6), Math.Abs((int)options.Spawn.Y - 3)));
        Assert.Equal((40u, 8u), (options.MapWidth, options.MapHeight));
    }

    /// <summary>
    /// A spread of 0 puts players on the same cell, which makes the first step of each path
    /// predictable. Tests that are not about visibility leave the view range at its default.
    /// </summary>
    private static DemoGameOptions Options(uint viewRange = DemoGameOptions.DefaultViewRange) =>
        new(spawnX: 2, spawnY: 2, spawnSpread: 0, map: s_map, viewRange: viewRange);

    private static MoveReq Path(uint[] cells)
    {
        var move = new MoveReq();
        move.Path.AddRange(Cells(cells).Select(c => new Cell { X = c.X, Y = c.Y }));
        return move;
    }

    /// <summary>
    /// Needs an even count: a number left over would form a chunk of one, and p[1] would throw.
    /// </summary>
    private static List<(uint X, uint Y)> Cells(uint[] cells) => [.. cells.Chunk(2).Select(p => (p[0], p[1]))];
}
