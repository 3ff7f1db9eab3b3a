using Waystone.DevServer.Game.Demo.Protocol;

namespace Waystone.DevServer.Game.Demo;

/// <summary>The demo game's state of one connection.</summary>
/// <remarks>Read and changed only under the game's lock.</remarks>
internal sealed class DemoSession(GameConnection connection)
{
    public GameConnection Connection { get; } = connection;

    public DemoSessionState State { get; private set; }

    public AccountRecord? Account { get; private set; }

    public RoleRecord? Role { get; private set; }

    /// <summary>Where the player stands while in the world.</summary>
    public GridCell Position { get; set; }

    /// <summary>The cells of the walk last accepted, its start included: where the client may stand when it sends the next one.</summary>
    public HashSet<GridCell> Trail { get; } = [];

    public void LogIn(AccountRecord account)
    {
        Account = account;
        Role = null;
        State = DemoSessionState.LoggedIn;
    }

    public void Select(RoleRecord role)
    {
        Role = role;
        State = DemoSessionState.RoleSelected;
    }

    public void Enter(GridCell position)
    {
        Position = position;
        Trail.Clear();
        Trail.Add(position);
        State = DemoSessionState.InWorld;
    }

    /// <summary>Back to the chosen role outside the world.</summary>
    public void Leave() => State = DemoSessionState.RoleSelected;

    public void LogOut()
    {
        Account = null;
        Role = null;
        State = DemoSessionState.Connected;
    }

    public void Close()
    {
        LogOut();
        State = DemoSessionState.Closed;
    }

    public PlayerInfo ToPlayerInfo()
    {
        var role = Role!;
        return new PlayerInfo
        {
            RoleId = role.Id,
            Name = role.Name,
            RoleClass = role.Class,
            Appearance = role.Appearance,
            Level = role.Level,
            Pos = new Cell { X = Position.X, Y = Position.Y },
        };
    }
}
