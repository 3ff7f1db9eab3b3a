using Microsoft.Extensions.Logging;
using Waystone.DevServer.Game.Demo.Protocol;
using Waystone.DevServer.Game.Demo.World;

namespace Waystone.DevServer.Game.Demo;

/// <summary>The shared world: enter, leave, moves and chat. All handlers run under the game's lock.</summary>
public sealed partial class DemoGame
{
    // Random cells tried around the spawn before the spawn cell itself is taken.
    private const int SpawnAttempts = 16;

    private void OnEnterWorld(DemoSession session, EnterWorldReq request, short sequence)
    {
        var role = RequireRole(session);
        var joining = session.State != DemoSessionState.InWorld;
        if (joining)
        {
            // Fetch again: the stored position is newer than the record selected earlier.
            var stored = Accounts.FindRole(role.AccountId, role.Id) ?? role;
            session.Enter(stored.Position is { } p && Options.CanStand(p) ? p : SpawnCell());
        }

        var reply = new EnterWorldResp
        {
            Self = session.ToPlayerInfo(),
            MapId = Options.MapId,
            MapWidth = Options.MapWidth,
            MapHeight = Options.MapHeight,
            ServerTime = Now(),
        };
        reply.Others.AddRange(_world.Players.Where(p => !ReferenceEquals(p, session)).Select(p => p.ToPlayerInfo()));
        Reply(session, MsgId.EnterWorldResp, sequence, reply);
        if (!joining)
        {
            return;
        }

        Push((int)MsgId.PlayerJoinNotify, new PlayerJoinNotify { Player = reply.Self });
        _world.Add(session);
        _log.LogInformation("demo game: {Name} entered the world at {Cell} ({Count} players)", role.Name, session.Position, _world.Count);
        if (Options.WelcomeNotice is { } welcome)
        {
            Reply(session, MsgId.ServerNotice, 0, new ServerNotice { Kind = NoticeKind.Welcome, Text = welcome, ServerTime = reply.ServerTime });
        }
    }

    private void OnLeaveWorld(DemoSession session, LeaveWorldReq request, short sequence)
    {
        RequireRole(session);
        if (session.State == DemoSessionState.InWorld)
        {
            LeaveWorld(session);
        }

        Reply(session, MsgId.LeaveWorldResp, sequence, new LeaveWorldResp());
    }

    private void OnMove(DemoSession session, MoveReq request, short sequence)
    {
        RequireInWorld(session);
        if (request.Path.Count == 0 || request.Path.Count > Options.MaxPathLength
            || request.Path.Any(c => !Options.Contains(new GridCell(c.X, c.Y))))
        {
            throw new DemoRequestException(
                ErrorCode.InvalidMove,
                $"路径须为1到{Options.MaxPathLength}格，且在地图 {Options.MapWidth}x{Options.MapHeight} 之内");
        }

        var trail = Options.Map is { } map ? CheckRoute(session, map, request.Path) : null;
        var from = session.Position;
        var end = request.Path[^1];
        session.Position = new GridCell(end.X, end.Y);
        if (trail is not null)
        {
            session.Trail.Clear();
            session.Trail.UnionWith(trail);
        }

        Interlocked.Increment(ref _moves);
        var notify = new MoveNotify { RoleId = session.Role!.Id, From = new Cell { X = from.X, Y = from.Y }, ServerTime = Now() };
        notify.Path.AddRange(request.Path);
        var stop = session.Position;
        Interlocked.Add(ref _framesOut, _world.Push((int)MsgId.MoveNotify, notify, p => !ReferenceEquals(p, session) && (Options.InView(p.Position, from) || Options.InView(p.Position, stop))));
        ShowNewNeighbours(session, from);
    }

    /// <summary>
    /// Refuses a route that enters a cell nothing stands on, crosses one between two of its cells, or starts away from
    /// the walk the player was last given (a step beside it is allowed: the client may be one step further). Gives the
    /// cells the route crosses, its first included.
    /// </summary>
    private List<GridCell> CheckRoute(DemoSession session, DemoMap map, Google.Protobuf.Collections.RepeatedField<Cell> path)
    {
        var first = new GridCell(path[0].X, path[0].Y);
        for (var i = 0; i < path.Count; i++)
        {
            if (!map.IsWalkable(new GridCell(path[i].X, path[i].Y)))
            {
                throw new DemoRequestException(ErrorCode.MoveBlocked, $"第{i + 1}格 ({path[i].X}, {path[i].Y}) 无法通行");
            }
        }

        if (!session.Trail.Contains(first) && !session.Trail.Any(c => Math.Abs((long)c.X - first.X) <= 1 && Math.Abs((long)c.Y - first.Y) <= 1))
        {
            throw new DemoRequestException(ErrorCode.MoveBlocked, $"路径的起点 ({first.X}, {first.Y}) 不在角色所在之处");
        }

        var crossed = new List<GridCell> { first };
        for (var i = 1; i < path.Count; i++)
        {
            var a = new GridCell(path[i - 1].X, path[i - 1].Y);
            var b = new GridCell(path[i].X, path[i].Y);
            if (Math.Abs((long)a.X - b.X) + Math.Abs((long)a.Y - b.Y) + crossed.Count > DemoGameOptions.MaxRouteCells)
            {
                throw new DemoRequestException(ErrorCode.InvalidMove, $"路径过长：最多经过{DemoGameOptions.MaxRouteCells}格");
            }

            if (!map.Trace(a, b, crossed))
            {
                throw new DemoRequestException(ErrorCode.MoveBlocked, $"第{i}格到第{i + 1}格之间无法通行");
            }
        }

        return crossed;
    }

    /// <summary>Tells a player who walked into view of others where they stand: they were out of range of its moves until now.</summary>
    private void ShowNewNeighbours(DemoSession session, GridCell from)
    {
        foreach (var other in _world.Players)
        {
            if (ReferenceEquals(other, session) || !Options.InView(session.Position, other.Position) || Options.InView(from, other.Position))
            {
                continue;
            }

            var at = new Cell { X = other.Position.X, Y = other.Position.Y };
            var stand = new MoveNotify { RoleId = other.Role!.Id, From = at, ServerTime = Now() };
            stand.Path.Add(at);
            Reply(session, MsgId.MoveNotify, 0, stand);
        }
    }

    private void OnChat(DemoSession session, ChatReq request, short sequence)
    {
        RequireInWorld(session);
        if (request.Channel != ChatChannel.World)
        {
            throw new DemoRequestException(ErrorCode.InvalidChat, "频道无效");
        }

        var text = DemoTextRules.NormalizeChat(request.Text, Options.MaxChatLength)
                   ?? throw new DemoRequestException(ErrorCode.InvalidChat, $"聊天内容须为1到{Options.MaxChatLength}个字符，且不含控制字符");
        Interlocked.Increment(ref _chats);
        var role = session.Role!;
        Push((int)MsgId.ChatNotify, new ChatNotify
        {
            Channel = request.Channel,
            SenderRoleId = role.Id,
            SenderName = role.Name,
            Text = text,
            ServerTime = Now(),
        });
    }

    /// <summary>Out of the world, the others told, the position kept for the next visit.</summary>
    private void LeaveWorld(DemoSession session)
    {
        var role = session.Role!;
        _world.Remove(session);
        session.Leave();
        Accounts.SetPosition(role.Id, session.Position);
        Push((int)MsgId.PlayerLeaveNotify, new PlayerLeaveNotify { RoleId = role.Id, Name = role.Name });
        _log.LogInformation("demo game: {Name} left the world ({Count} players)", role.Name, _world.Count);
    }

    private GridCell SpawnCell()
    {
        var spread = (int)Options.SpawnSpread;
        for (var attempt = 0; attempt < SpawnAttempts; attempt++)
        {
            var x = Math.Clamp((long)Options.Spawn.X + _random.Next(-spread, spread + 1), 0, Options.MapWidth - 1);
            var y = Math.Clamp((long)Options.Spawn.Y + _random.Next(-spread, spread + 1), 0, Options.MapHeight - 1);
            var cell = new GridCell((uint)x, (uint)y);
            if (Options.CanStand(cell))
            {
                return cell;
            }
        }

        // The spawn cell itself is walkable (the options checked it).
        return Options.Spawn;
    }
}
