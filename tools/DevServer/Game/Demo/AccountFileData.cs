namespace Waystone.DevServer.Game.Demo;

/// <summary>The accounts file: every account with its roles, and the next ids to give out.</summary>
internal sealed record AccountFileData(int Format, ulong NextAccountId, ulong NextRoleId, List<AccountFileAccount> Accounts)
{
    public const int CurrentFormat = 1;
}

internal sealed record AccountFileAccount(ulong Id, string OpenId, long CreatedAt, List<AccountFileRole> Roles);

/// <summary>A role; <see cref="X"/> and <see cref="Y"/> are both set or both absent.</summary>
internal sealed record AccountFileRole(ulong Id, string Name, int RoleClass, uint Appearance, uint Level, long CreatedAt, uint? X, uint? Y);
