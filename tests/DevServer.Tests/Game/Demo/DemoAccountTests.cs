using Google.Protobuf;
using Waystone.DevServer.Game.Demo;
using Waystone.DevServer.Game.Demo.Protocol;
using Waystone.DevServer.Tests.Infrastructure;

namespace Waystone.DevServer.Tests.Game.Demo;

public sealed class DemoAccountTests
{
    [Fact]
    public async Task Login_FirstTimeCreatesAccount_LaterLoginReturnsItsRolesInOrder()
    {
        var clock = new FixedTimeProvider(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000));
        await using var game = await TestDemoGame.StartAsync(clock: clock);
        LoginResp first;
        await using (var client = await game.ConnectAsync())
        {
            first = await client.LoginAsync("user-42");
            await client.CreateRoleAsync("青云", RoleClass.Mage, 3);
            await client.CreateRoleAsync("Archer01", RoleClass.Archer, 1);
        }

        await using var again = await game.ConnectAsync();
        var second = await again.LoginAsync("user-42");

        Assert.True(first.NewAccount);
        Assert.Empty(first.Roles);
        Assert.Equal("user-42", first.OpenId);
        Assert.Equal(1_700_000_000_000, first.ServerTime);
        Assert.False(second.NewAccount);
        Assert.Equal(first.AccountId, second.AccountId);
        Assert.Equal(
            [("青云", RoleClass.Mage, 3u, 1u), ("Archer01", RoleClass.Archer, 1u, 1u)],
            second.Roles.Select(r => (r.Name, r.RoleClass, r.Appearance, r.Level)));
        Assert.Equal(1, game.Game.Accounts.AccountCount);
    }

    [Fact]
    public async Task Login_IsLoggedWithAShortHashOfTheOpenId_NeverTheOpenId()
    {
        await using var game = await TestDemoGame.StartAsync();
        await using (var client = await game.ConnectAsync())
        {
            await client.LoginAsync("secret-open-id-9");
        }

        await using var again = await game.ConnectAsync();
        await again.LoginAsync("secret-open-id-9");
        await using var other = await game.ConnectAsync();
        await other.LoginAsync("another-id");

        // The line may follow the reply: wait for the third rather than count at once.
        List<string> Logins() => [.. game.Log.Lines.Where(l => l.Message.Contains("logged in on", StringComparison.Ordinal)).Select(l => l.Message)];
        await Wait.UntilAsync(() => Logins().Count >= 3, "three login lines");
        var logins = Logins();
        Assert.Equal(3, logins.Count);
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains("secret-open-id-9", StringComparison.Ordinal));
        var tags = logins.Select(l => l.Split(' ')[4]).ToList();
        Assert.All(tags, t => Assert.Matches("^#[0-9a-f]{8}$", t));
        Assert.Equal(tags[0], tags[1]);
        Assert.NotEqual(tags[0], tags[2]);
    }

    [Fact]
    public async Task Login_DifferentOpenIds_GetDifferentAccounts()
    {
        await using var game = await TestDemoGame.StartAsync();
        await using var a = await game.ConnectAsync();
        await using var b = await game.ConnectAsync();

        var first = await a.LoginAsync("a");
        var second = await b.LoginAsync("b");

        Assert.NotEqual(first.AccountId, second.AccountId);
        Assert.True(second.NewAccount);
    }

    [Theory]
    [InlineData("", ErrorCode.InvalidOpenId)]
    [InlineData("   ", ErrorCode.InvalidOpenId)]
    [InlineData("bad\nid", ErrorCode.InvalidOpenId)]
    public async Task Login_InvalidOpenId_GetsErrorReplyAndCanRetry(string openId, ErrorCode expected)
    {
        await using var game = await TestDemoGame.StartAsync();
        await using var client = await game.ConnectAsync();

        var sequence = await client.SendAsync(MsgId.LoginReq, new LoginReq { OpenId = openId });
        var error = await client.ExpectErrorAsync(sequence);
        var retry = await client.LoginAsync("good");

        Assert.Equal((expected, (int)MsgId.LoginReq), (error.Code, error.ReqMsgId));
        Assert.False(string.IsNullOrEmpty(error.Text));
        Assert.Equal("good", retry.OpenId);
        Assert.Equal(1, game.Game.Accounts.AccountCount);
    }

    [Fact]
    public async Task Login_TwiceOnOneConnection_SecondIsRefused()
    {
        await using var game = await TestDemoGame.StartAsync();
        await using var client = await game.ConnectAsync();
        await client.LoginAsync("one");

        var sequence = await client.SendAsync(MsgId.LoginReq, new LoginReq { OpenId = "two" });

        Assert.Equal(ErrorCode.AlreadyLoggedIn, (await client.ExpectErrorAsync(sequence)).Code);
        Assert.Null(game.Game.Accounts.Find("two"));
    }

    public static TheoryData<string, RoleClass, uint, ErrorCode> BadRoles => new()
    {
        { "a", RoleClass.Warrior, 0, ErrorCode.NameInvalid },
        { "abcdefghijklm", RoleClass.Warrior, 0, ErrorCode.NameInvalid },
        { "一二三四五六七八九十十一十二", RoleClass.Warrior, 0, ErrorCode.NameInvalid },
        { "a\u0001b", RoleClass.Warrior, 0, ErrorCode.NameInvalid },
        { "a\tb", RoleClass.Warrior, 0, ErrorCode.NameInvalid },
        { " ab", RoleClass.Warrior, 0, ErrorCode.NameInvalid },
        { "ab ", RoleClass.Warrior, 0, ErrorCode.NameInvalid },
        { "Al\u200Bice", RoleClass.Warrior, 0, ErrorCode.NameInvalid },
        { "Alice", RoleClass.Mage, 0, ErrorCode.NameTaken },
        { "ALICE", RoleClass.Mage, 0, ErrorCode.NameTaken },
        { "Ａｌｉｃｅ", RoleClass.Mage, 0, ErrorCode.NameTaken },
        { "Bob", RoleClass.None, 0, ErrorCode.InvalidAppearance },
        { "Bob", (RoleClass)99, 0, ErrorCode.InvalidAppearance },
        { "Bob", RoleClass.Priest, DemoGameOptions.DefaultAppearanceCount, ErrorCode.InvalidAppearance },
    };

    [Theory]
    [MemberData(nameof(BadRoles))]
    public async Task CreateRole_InvalidOrTakenName_GetsErrorReplyAndCreatesNothing(string name, RoleClass roleClass, uint appearance, ErrorCode expected)
    {
        await using var game = await TestDemoGame.StartAsync();
        await using (var owner = await game.ConnectAsync())
        {
            await owner.LoginAsync("owner");
            await owner.CreateRoleAsync("Alice");
        }

        await using var client = await game.ConnectAsync();
        await client.LoginAsync("other");

        var sequence = await client.SendAsync(MsgId.CreateRoleReq, new CreateRoleReq { Name = name, RoleClass = roleClass, Appearance = appearance });
        var error = await client.ExpectErrorAsync(sequence);

        Assert.Equal((expected, (int)MsgId.CreateRoleReq), (error.Code, error.ReqMsgId));
        Assert.Equal(1, game.Game.Accounts.RoleCount);
    }

    [Theory]
    [InlineData("阿狸")]
    [InlineData("十二个字的名字正好十二个")]
    [InlineData("Mr Smith")]
    [InlineData("🙂🙂")]
    public async Task CreateRole_NamesAtTheLimits_AreAccepted(string name)
    {
        await using var game = await TestDemoGame.StartAsync();
        await using var client = await game.ConnectAsync();
        await client.LoginAsync("u");

        var role = await client.CreateRoleAsync(name);

        Assert.Equal(name, role.Name);
    }

    [Fact]
    public async Task CreateRole_BeyondTheLimit_IsRefused()
    {
        await using var game = await TestDemoGame.StartAsync(new DemoGameOptions(maxRolesPerAccount: 2));
        await using var client = await game.ConnectAsync();
        await client.LoginAsync("u");
        await client.CreateRoleAsync("one1");
        await client.CreateRoleAsync("two2");

        var sequence = await client.SendAsync(MsgId.CreateRoleReq, new CreateRoleReq { Name = "three", RoleClass = RoleClass.Warrior });

        Assert.Equal(ErrorCode.RoleLimit, (await client.ExpectErrorAsync(sequence)).Code);
    }

    public static TheoryData<MsgId, IMessage> RequestsNeedingLogin => new()
    {
        { MsgId.CreateRoleReq, new CreateRoleReq { Name = "Alice", RoleClass = RoleClass.Warrior } },
        { MsgId.SelectRoleReq, new SelectRoleReq { RoleId = AccountStore.FirstRoleId } },
        { MsgId.EnterWorldReq, new EnterWorldReq() },
        { MsgId.LeaveWorldReq, new LeaveWorldReq() },
        { MsgId.MoveReq, new MoveReq { Path = { new Cell { X = 1, Y = 1 } } } },
        { MsgId.ChatReq, new ChatReq { Channel = ChatChannel.World, Text = "hi" } },
    };

    [Theory]
    [MemberData(nameof(RequestsNeedingLogin))]
    public async Task Request_BeforeLogin_GetsNotLoggedIn(MsgId msgId, IMessage request)
    {
        await using var game = await TestDemoGame.StartAsync();
        await using var client = await game.ConnectAsync();

        var sequence = await client.SendAsync(msgId, request);
        var error = await client.ExpectErrorAsync(sequence);

        Assert.Equal((ErrorCode.NotLoggedIn, (int)msgId), (error.Code, error.ReqMsgId));
    }

    [Fact]
    public async Task SelectRole_AnotherAccountsOrUnknownRole_IsRefused()
    {
        await using var game = await TestDemoGame.StartAsync();
        await using var owner = await game.ConnectAsync();
        await owner.LoginAsync("owner");
        var theirs = await owner.CreateRoleAsync("Theirs");
        await using var client = await game.ConnectAsync();
        await client.LoginAsync("thief");

        var foreign = await client.SendAsync(MsgId.SelectRoleReq, new SelectRoleReq { RoleId = theirs.RoleId });
        var unknown = await client.SendAsync(MsgId.SelectRoleReq, new SelectRoleReq { RoleId = 999_999 });
        var enter = await client.SendAsync(MsgId.EnterWorldReq, new EnterWorldReq());

        Assert.Equal(ErrorCode.UnknownRole, (await client.ExpectErrorAsync(foreign)).Code);
        Assert.Equal(ErrorCode.UnknownRole, (await client.ExpectErrorAsync(unknown)).Code);
        Assert.Equal(ErrorCode.NoRoleSelected, (await client.ExpectErrorAsync(enter)).Code);
    }

    [Fact]
    public async Task Login_SameAccountElsewhere_LogsTheEarlierConnectionOutAndAnnouncesItsLeave()
    {
        await using var game = await TestDemoGame.StartAsync();
        var (earlier, _) = await game.JoinAsync("shared", "Twin");
        var (watcher, _) = await game.JoinAsync("watcher", "Watcher");

        await using var later = await game.ConnectAsync();
        var login = await later.LoginAsync("shared");
        var pushed = await earlier.ExpectAsync<ErrorResp>(MsgId.ErrorResp, e => e.Code == ErrorCode.LoggedInElsewhere);
        var left = await watcher.ExpectAsync<PlayerLeaveNotify>(MsgId.PlayerLeaveNotify);
        var chat = await earlier.SendAsync(MsgId.ChatReq, new ChatReq { Channel = ChatChannel.World, Text = "still here?" });

        Assert.Single(login.Roles);
        Assert.Equal(0, pushed.ReqMsgId);
        Assert.Equal("Twin", left.Name);
        Assert.Equal(ErrorCode.NotLoggedIn, (await earlier.ExpectErrorAsync(chat)).Code);
        Assert.Equal(1, game.Game.PlayersInWorld);
        await earlier.DisposeAsync();
        await watcher.DisposeAsync();
    }
}
