using Waystone.DevServer.Game.Demo;

namespace Waystone.DevServer.Tests.Infrastructure;

/// <summary>Reads an accounts file the way the game does, to check what a run left in it.</summary>
public static class AccountFileAccess
{
    public static AccountStore Load(DemoGameOptions options) => new DemoGame(options).Accounts;
}
