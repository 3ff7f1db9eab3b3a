using Waystone.DevServer.Game.Demo;
using Waystone.DevServer.Game.Demo.Protocol;
using Waystone.DevServer.Tests.Infrastructure;

namespace Waystone.DevServer.Tests.Game.Demo;

public sealed class AccountFileTests
{
    [Fact]
    public async Task AccountsFile_SurvivesARestart_WithRolesPositionsAndFreshIds()
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "accounts.json");
        var options = new DemoGameOptions(accountsFile: file, saveDelay: TimeSpan.FromMilliseconds(20));
        ulong firstRoleId;
        await using (var game = await TestDemoGame.StartAsync(options))
        {
            await using var client = await game.ConnectAsync();
            await client.LoginAsync("keeper");
            var role = await client.CreateRoleAsync("守护者", RoleClass.Priest, 5);
            firstRoleId = role.RoleId;
            await client.SelectRoleAsync(role.RoleId);
            await client.EnterAsync();
            await client.SendAsync(MsgId.MoveReq, new MoveReq { Path = { new Cell { X = 40, Y = 41 } } });
            await client.SendAsync(MsgId.LeaveWorldReq, new LeaveWorldReq());
            await client.ExpectAsync<LeaveWorldResp>(MsgId.LeaveWorldResp);
        }

        await using var restarted = await TestDemoGame.StartAsync(options);
        await using var again = await restarted.ConnectAsync();
        var login = await again.LoginAsync("keeper");
        await again.SelectRoleAsync(login.Roles[0].RoleId);
        var world = await again.EnterAsync();
        await using var newcomer = await restarted.ConnectAsync();
        var newLogin = await newcomer.LoginAsync("newcomer");
        var newRole = await newcomer.CreateRoleAsync("Newbie");

        Assert.False(login.NewAccount);
        Assert.Equal([("守护者", RoleClass.Priest, 5u, firstRoleId)], login.Roles.Select(r => (r.Name, r.RoleClass, r.Appearance, r.RoleId)));
        Assert.Equal((40u, 41u), (world.Self.Pos.X, world.Self.Pos.Y));
        Assert.NotEqual(login.AccountId, newLogin.AccountId);
        Assert.True(newRole.RoleId > firstRoleId);
    }

    [Fact]
    public async Task AccountsFile_PlayersStillInTheWorldAtStop_KeepTheirPositions()
    {
        using var folder = new TempFolder();
        var options = new DemoGameOptions(accountsFile: Path.Combine(folder.Path, "a.json"), saveDelay: TimeSpan.FromHours(1));
        await using (var game = await TestDemoGame.StartAsync(options))
        {
            var (client, _) = await game.JoinAsync("stayer", "Stayer");
            await client.SendAsync(MsgId.MoveReq, new MoveReq { Path = { new Cell { X = 2, Y = 3 } } });
            await client.SendAsync(MsgId.EnterWorldReq, new EnterWorldReq());
            await client.ExpectAsync<EnterWorldResp>(MsgId.EnterWorldResp);
            // The server stops with the client connected; the long save delay leaves only the final save.
        }

        var store = AccountFileAccess.Load(options);
        var role = Assert.Single(store.RolesOf(store.Find("stayer")!.Id));

        Assert.Equal(new GridCell(2, 3), role.Position);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"format":2,"nextAccountId":1,"nextRoleId":10001,"accounts":[]}""")]
    [InlineData("""{"format":1,"accounts":[{"id":1,"openId":"a","roles":[]},{"id":1,"openId":"b","roles":[]}]}""")]
    [InlineData("""{"format":1,"accounts":[{"id":1,"openId":"a","roles":[{"id":10001,"name":"Same","roleClass":1}]},{"id":2,"openId":"b","roles":[{"id":10002,"name":"same","roleClass":1}]}]}""")]
    [InlineData("""{"format":1,"accounts":[{"id":1,"openId":"a","roles":[{"id":10001,"name":"x","roleClass":1}]}]}""")]
    [InlineData("""{"format":1,"accounts":[{"id":1,"openId":"a","roles":[{"id":10001,"name":"Okay","roleClass":1,"x":3}]}]}""")]
    public void AccountsFile_Unreadable_RefusesToStartAndLeavesTheFileAlone(string content)
    {
        using var folder = new TempFolder();
        var file = folder.Write("accounts.json", System.Text.Encoding.UTF8.GetBytes(content));

        var error = Assert.Throws<InvalidDataException>(() => new DemoGame(new DemoGameOptions(accountsFile: file)));

        Assert.Contains(file, error.Message, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(file));
    }

    [Fact]
    public void AccountsFile_StaleCounters_NeverGiveAnIdTwice()
    {
        using var folder = new TempFolder();
        var file = folder.Write("accounts.json", """
            {"format":1,"nextAccountId":1,"nextRoleId":1,
             "accounts":[{"id":7,"openId":"old","createdAt":0,"roles":[{"id":10050,"name":"Old","roleClass":2,"appearance":1,"level":3,"createdAt":0}]}]}
            """u8.ToArray());
        var store = AccountFileAccess.Load(new DemoGameOptions(accountsFile: file));

        var (account, created) = store.GetOrCreate("new", 0);
        var code = store.TryCreateRole(account.Id, "New", RoleClass.Warrior, 0, 0, out var role);

        Assert.True(created);
        Assert.Equal(8ul, account.Id);
        Assert.Equal(ErrorCode.None, code);
        Assert.Equal(10051ul, role!.Id);
        Assert.Equal(ErrorCode.NameTaken, store.TryCreateRole(account.Id, "OLD", RoleClass.Warrior, 0, 0, out _));
    }

    [Fact]
    public async Task AccountsFile_WriteFailure_IsLoggedAndRetriedOnTheNextChange()
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "accounts.json");
        await using var game = await TestDemoGame.StartAsync(new DemoGameOptions(accountsFile: file, saveDelay: TimeSpan.FromMilliseconds(10)));
        // A folder where the file should go makes the rename fail.
        Directory.CreateDirectory(file);
        await using var client = await game.ConnectAsync();
        await client.LoginAsync("first");
        await game.Log.WaitForAsync(l => l.Contains("saving the accounts", StringComparison.Ordinal));

        Directory.Delete(file);
        await client.CreateRoleAsync("Second");
        await Wait.UntilAsync(() => File.Exists(file) && File.ReadAllText(file).Contains("Second", StringComparison.Ordinal), "the retried save");

        var store = AccountFileAccess.Load(new DemoGameOptions(accountsFile: file));
        Assert.Equal("Second", Assert.Single(store.RolesOf(store.Find("first")!.Id)).Name);
    }
}
