using Microsoft.Extensions.Logging;
using Waystone.DevServer.Game.Demo.Protocol;

namespace Waystone.DevServer.Game.Demo;

/// <summary>The shared world: enter, leave, moves and chat. All handlers run under the game's lock.</summary>
public sealed partial class DemoGame
{
    private void OnEnterWorld(DemoSession session, EnterWorldReq request, short sequence)
    {
        var role = RequireRole(session);
        var joining = session.State != DemoSessionState.InWorld;
        if (joining)
        {
            // Fetch again: the stored position is newer than the record selected earlier.
            var stored = Accounts.FindRole(role.AccountId, role.Id) ?? role;
            session.Enter(stored.Position is { } p && Options.Contains(p) ? p : SpawnCell());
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

        var from = session.Position;
        var end = request.Path[^1];
        session.Position = new GridCell(end.X, end.Y);
        Interlocked.Increment(ref _moves);
        var notify = new MoveNotify { RoleId = session.Role!.Id, From = new Cell { X = from.X, Y = from.Y }, ServerTime = Now() };
        notify.Path.AddRange(request.Path);
        Push((int)MsgId.MoveNotify, notify, except: session);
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
        var x = Math.Clamp((long)Options.Spawn.X + _random.Next(-spread, spread + 1), 0, Options.MapWidth - 1);
        var y = Math.Clamp((long)Options.Spawn.Y + _random.Next(-spread, spread + 1), 0, Options.MapHeight - 1);
        return new GridCell((uint)x, (uint)y);
    }
}
