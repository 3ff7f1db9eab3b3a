using Waystone.DevServer.Game.Demo.Protocol;

namespace Waystone.DevServer.Game.Demo;

/// <summary>A role of an account. <see cref="Position"/> is where it last stood in the world; none before its first visit.</summary>
public sealed record RoleRecord(
    ulong Id,
    ulong AccountId,
    string Name,
    RoleClass Class,
    uint Appearance,
    uint Level,
    long CreatedAt,
    GridCell? Position)
{
    public RoleInfo ToInfo() => new()
    {
        RoleId = Id,
        Name = Name,
        RoleClass = Class,
        Appearance = Appearance,
        Level = Level,
        CreatedAt = CreatedAt,
    };
}
