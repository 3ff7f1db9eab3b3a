using Microsoft.Extensions.Logging;
using Waystone.DevServer.Game.Demo.Protocol;

namespace Waystone.DevServer.Game.Demo;

/// <summary>Login, roles and the checks every request starts with. All handlers run under the game's lock.</summary>
public sealed partial class DemoGame
{
    private static AccountRecord RequireLoggedIn(DemoSession session) =>
        session.Account ?? throw new DemoRequestException(ErrorCode.NotLoggedIn, "请先登录");

    private static RoleRecord RequireRole(DemoSession session)
    {
        RequireLoggedIn(session);
        return session.Role ?? throw new DemoRequestException(ErrorCode.NoRoleSelected, "请先选择角色");
    }

    private static void RequireInWorld(DemoSession session)
    {
        RequireRole(session);
        if (session.State != DemoSessionState.InWorld)
        {
            throw new DemoRequestException(ErrorCode.NotInWorld, "请先进入世界");
        }
    }

    private void OnLogin(DemoSession session, LoginReq request, short sequence)
    {
        if (session.State != DemoSessionState.Connected)
        {
            throw new DemoRequestException(ErrorCode.AlreadyLoggedIn, "已经登录");
        }

        if (!DemoTextRules.IsValidOpenId(request.OpenId))
        {
            throw new DemoRequestException(ErrorCode.InvalidOpenId, "账号无效");
        }

        var now = Now();
        var (account, created) = Accounts.GetOrCreate(request.OpenId, now);
        if (_online.TryGetValue(account.Id, out var earlier) && !ReferenceEquals(earlier, session))
        {
            // The newest login wins: the earlier connection stays open but logged out, and is told why.
            LogOut(earlier);
            SendError(earlier.Connection, 0, 0, ErrorCode.LoggedInElsewhere, "账号在别处登录");
            _log.LogInformation("demo game: account {Account} logged in again on {Connection}; {Earlier} logged out", account.Id, session.Connection, earlier.Connection);
        }

        _online[account.Id] = session;
        session.LogIn(account);
        Interlocked.Increment(ref _logins);
        var reply = new LoginResp { AccountId = account.Id, OpenId = account.OpenId, NewAccount = created, ServerTime = now };
        reply.Roles.AddRange(Accounts.RolesOf(account.Id).Select(r => r.ToInfo()));
        Reply(session, MsgId.LoginResp, sequence, reply);
        _log.LogInformation(
            "demo game: {OpenId} logged in on {Connection} as account {Account}{New} (client {Version})",
            DemoTextRules.OpenIdTag(account.OpenId),
            session.Connection,
            account.Id,
            created ? ", new" : string.Empty,
            DemoTextRules.ForLog(request.ClientVersion));
    }

    private void OnCreateRole(DemoSession session, CreateRoleReq request, short sequence)
    {
        var account = RequireLoggedIn(session);
        if (!DemoTextRules.IsValidRoleName(request.Name))
        {
            throw new DemoRequestException(
                ErrorCode.NameInvalid,
                $"角色名须为{DemoTextRules.MinRoleNameLength}到{DemoTextRules.MaxRoleNameLength}个字符，且不含控制字符");
        }

        if (request.RoleClass == RoleClass.None || !Enum.IsDefined(request.RoleClass) || request.Appearance >= Options.AppearanceCount)
        {
            throw new DemoRequestException(ErrorCode.InvalidAppearance, "职业或外观无效");
        }

        var code = Accounts.TryCreateRole(account.Id, request.Name, request.RoleClass, request.Appearance, Now(), out var role);
        switch (code)
        {
            case ErrorCode.None:
                break;
            case ErrorCode.NameTaken:
                throw new DemoRequestException(code, "角色名已被使用");
            case ErrorCode.RoleLimit:
                throw new DemoRequestException(code, $"角色数量已达上限 ({Options.MaxRolesPerAccount})");
            default:
                throw new DemoRequestException(code, "无法创建角色");
        }

        Interlocked.Increment(ref _rolesCreated);
        Reply(session, MsgId.CreateRoleResp, sequence, new CreateRoleResp { Role = role!.ToInfo() });
        _log.LogInformation("demo game: account {Account} created role {Role} {Name}", account.Id, role.Id, role.Name);
    }

    private void OnSelectRole(DemoSession session, SelectRoleReq request, short sequence)
    {
        var account = RequireLoggedIn(session);
        var role = Accounts.FindRole(account.Id, request.RoleId)
                   ?? throw new DemoRequestException(ErrorCode.UnknownRole, "角色不存在");
        if (session.State == DemoSessionState.InWorld)
        {
            if (session.Role!.Id == role.Id)
            {
                Reply(session, MsgId.SelectRoleResp, sequence, new SelectRoleResp { Role = role.ToInfo() });
                return;
            }

            LeaveWorld(session);
        }

        session.Select(role);
        Reply(session, MsgId.SelectRoleResp, sequence, new SelectRoleResp { Role = role.ToInfo() });
    }

    /// <summary>Takes the session out of the world and off its account; it stays connected.</summary>
    private void LogOut(DemoSession session)
    {
        if (session.State == DemoSessionState.InWorld)
        {
            LeaveWorld(session);
        }

        if (session.Account is { } account && _online.TryGetValue(account.Id, out var online) && ReferenceEquals(online, session))
        {
            _online.Remove(account.Id);
        }

        session.LogOut();
    }
}
