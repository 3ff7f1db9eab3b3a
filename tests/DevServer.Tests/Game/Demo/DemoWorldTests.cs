using Waystone.DevServer.Game.Demo;
using Waystone.DevServer.Game.Demo.Protocol;
using Waystone.DevServer.Tests.Infrastructure;

namespace Waystone.DevServer.Tests.Game.Demo;

public sealed class DemoWorldTests
{

    [Fact]
    public async Task TwoPlayers_SeeEachOthersJoinMoveAndChat()
    {
        await using var game = await TestDemoGame.StartAsync();
        var (alice, aliceWorld) = await game.JoinAsync("alice", "Alice");
        var (bob, bobWorld) = await game.JoinAsync("bob", "Bob");
        await using var _ = alice;
        await using var __ = bob;

        var joined = await alice.ExpectAsync<PlayerJoinNotify>(MsgId.PlayerJoinNotify);
        await bob.SendAsync(MsgId.MoveReq, new MoveReq { Path = { new Cell { X = 10, Y = 11 }, new Cell { X = 12, Y = 12 } } });
        var moved = await alice.ExpectAsync<MoveNotify>(MsgId.MoveNotify);
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await alice.SendAsync(MsgId.ChatReq, new ChatReq { Channel = ChatChannel.World, Text = "  你好，Bob  " });
        var bobSaw = await bob.ExpectAsync<ChatNotify>(MsgId.ChatNotify);
        var aliceSaw = await alice.ExpectAsync<ChatNotify>(MsgId.ChatNotify);
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        Assert.Empty(aliceWorld.Others);
        Assert.Equal([("Alice", aliceWorld.Self.Pos)], bobWorld.Others.Select(p => (p.Name, p.Pos)));
        Assert.Equal(("Bob", bobWorld.Self.RoleId, bobWorld.Self.Pos), (joined.Player.Name, joined.Player.RoleId, joined.Player.Pos));
        Assert.Equal(bobWorld.Self.RoleId, moved.RoleId);
        Assert.Equal(bobWorld.Self.Pos, moved.From);
        Assert.Equal([(10u, 11u), (12u, 12u)], moved.Path.Select(c => (c.X, c.Y)));
        Assert.Equal(("Alice", aliceWorld.Self.RoleId, "你好，Bob", ChatChannel.World), (bobSaw.SenderName, bobSaw.SenderRoleId, bobSaw.Text, bobSaw.Channel));
        Assert.InRange(bobSaw.ServerTime, before, after);
        Assert.Equal(bobSaw, aliceSaw);
        Assert.DoesNotContain((int)MsgId.MoveNotify, await bob.UntakenAsync());
    }

    [Fact]
    public async Task Chat_ServerTime_IsTheGameServersClock()
    {
        var clock = new FixedTimeProvider(DateTimeOffset.FromUnixTimeMilliseconds(1_800_000_000_000));
        await using var game = await TestDemoGame.StartAsync(clock: clock);
        var (client, world) = await game.JoinAsync("u", "Clocked");
        await using var _ = client;

        await client.SendAsync(MsgId.ChatReq, new ChatReq { Channel = ChatChannel.World, Text = "tick" });

        Assert.Equal(1_800_000_000_000, world.ServerTime);
        Assert.Equal(1_800_000_000_000, (await client.ExpectAsync<ChatNotify>(MsgId.ChatNotify)).ServerTime);
    }

    [Fact]
    public async Task Disconnect_IsAnnouncedAsLeftAndTheWorldForgetsThePlayer()
    {
        await using var game = await TestDemoGame.StartAsync();
        var (stays, _) = await game.JoinAsync("stays", "Stays");
        var (goes, goesWorld) = await game.JoinAsync("goes", "Goes");
        await using var _ = stays;
        await stays.ExpectAsync<PlayerJoinNotify>(MsgId.PlayerJoinNotify);

        await goes.DisposeAsync();
        var left = await stays.ExpectAsync<PlayerLeaveNotify>(MsgId.PlayerLeaveNotify);
        await using var late = await game.ConnectAsync();
        var lateWorld = await late.JoinAsync("late", "Late");

        Assert.Equal((goesWorld.Self.RoleId, "Goes"), (left.RoleId, left.Name));
        Assert.Equal(["Stays"], lateWorld.Others.Select(p => p.Name));
        await Wait.UntilAsync(() => game.Game.PlayersInWorld == 2, "two players left in the world");
    }

    [Fact]
    public async Task Reenter_AfterLeaving_StartsWhereThePlayerStopped()
    {
        await using var game = await TestDemoGame.StartAsync();
        var (watcher, _) = await game.JoinAsync("w", "Watcher");
        await using var _ = watcher;
        await using var client = await game.ConnectAsync();
        await client.JoinAsync("walker", "Walker");

        await client.SendAsync(MsgId.MoveReq, new MoveReq { Path = { new Cell { X = 5, Y = 6 } } });
        await client.SendAsync(MsgId.LeaveWorldReq, new LeaveWorldReq());
        await client.ExpectAsync<LeaveWorldResp>(MsgId.LeaveWorldResp);
        var back = await client.EnterAsync();
        var leave = await watcher.ExpectAsync<PlayerLeaveNotify>(MsgId.PlayerLeaveNotify);
        var rejoin = await watcher.ExpectAsync<PlayerJoinNotify>(MsgId.PlayerJoinNotify, j => j.Player.Name == "Walker" && j.Player.Pos.X == 5);

        Assert.Equal((5u, 6u), (back.Self.Pos.X, back.Self.Pos.Y));
        Assert.Equal("Walker", leave.Name);
        Assert.Equal(back.Self.Pos, rejoin.Player.Pos);
    }

    [Fact]
    public async Task EnterWorld_Again_AnswersWithoutAnnouncingTwice()
    {
        await using var game = await TestDemoGame.StartAsync();
        var (watcher, _) = await game.JoinAsync("w", "Watcher");
        await using var _ = watcher;
        var (client, first) = await game.JoinAsync("c", "Client");
        await using var __ = client;
        await watcher.ExpectAsync<PlayerJoinNotify>(MsgId.PlayerJoinNotify);

        var second = await client.EnterAsync();

        Assert.Equal(first.Self, second.Self);
        Assert.Equal(["Watcher"], second.Others.Select(p => p.Name));
        // The request above was answered before the watcher's ping: anything it passed on would come first.
        Assert.Empty(await watcher.UntakenAsync());
    }

    public static TheoryData<string, Cell[]> BadMoves => new()
    {
        { "empty path", [] },
        { "x off the map", [new Cell { X = 3, Y = 3 }, new Cell { X = 64, Y = 3 }] },
        { "y off the map", [new Cell { X = 3, Y = 64 }] },
        { "far off the map", [new Cell { X = uint.MaxValue, Y = 0 }] },
        { "too long", [.. Enumerable.Range(0, DemoGameOptions.DefaultMaxPathLength + 1).Select(i => new Cell { X = (uint)(i % 64), Y = 1 })] },
    };

    [Theory]
    [MemberData(nameof(BadMoves))]
    public async Task Move_InvalidPath_IsRefusedAndNotPassedOn(string why, Cell[] path)
    {
        await using var game = await TestDemoGame.StartAsync();
        var (watcher, _) = await game.JoinAsync("w", "Watcher");
        await using var _ = watcher;
        var (client, world) = await game.JoinAsync("c", "Client");
        await using var __ = client;
        await watcher.ExpectAsync<PlayerJoinNotify>(MsgId.PlayerJoinNotify);

        var request = new MoveReq();
        request.Path.AddRange(path);
        var sequence = await client.SendAsync(MsgId.MoveReq, request);
        var error = await client.ExpectErrorAsync(sequence);
        var again = await client.EnterAsync();

        Assert.Equal(ErrorCode.InvalidMove, error.Code);
        Assert.Equal(world.Self.Pos, again.Self.Pos);
        // The request above was answered before the watcher's ping: anything it passed on would come first.
        var passedOn = await watcher.UntakenAsync();
        Assert.True(passedOn.Count == 0, $"a refused move ({why}) was passed on: {string.Join(", ", passedOn)}");
    }

    [Theory]
    [InlineData(ChatChannel.World, "")]
    [InlineData(ChatChannel.World, "   ")]
    [InlineData(ChatChannel.World, "line\nbreak")]
    [InlineData(ChatChannel.World, "bell\u0007")]
    [InlineData(ChatChannel.None, "hello")]
    [InlineData((ChatChannel)7, "hello")]
    public async Task Chat_InvalidLine_IsRefusedAndNotPassedOn(ChatChannel channel, string text)
    {
        await using var game = await TestDemoGame.StartAsync();
        var (watcher, _) = await game.JoinAsync("w", "Watcher");
        await using var _ = watcher;
        var (client, _) = await game.JoinAsync("c", "Client");
        await using var __ = client;
        await watcher.ExpectAsync<PlayerJoinNotify>(MsgId.PlayerJoinNotify);

        var sequence = await client.SendAsync(MsgId.ChatReq, new ChatReq { Channel = channel, Text = text });

        Assert.Equal(ErrorCode.InvalidChat, (await client.ExpectErrorAsync(sequence)).Code);
        // The request above was answered before the watcher's ping: anything it passed on would come first.
        Assert.Empty(await watcher.UntakenAsync());
    }

    [Fact]
    public async Task Chat_LengthLimit_CountsCharactersNotBytes()
    {
        await using var game = await TestDemoGame.StartAsync();
        var (client, _) = await game.JoinAsync("c", "Client");
        await using var _ = client;
        var longest = new string('字', DemoGameOptions.DefaultMaxChatLength);

        await client.SendAsync(MsgId.ChatReq, new ChatReq { Channel = ChatChannel.World, Text = longest });
        var tooLong = await client.SendAsync(MsgId.ChatReq, new ChatReq { Channel = ChatChannel.World, Text = longest + "!" });

        Assert.Equal(longest, (await client.ExpectAsync<ChatNotify>(MsgId.ChatNotify)).Text);
        Assert.Equal(ErrorCode.InvalidChat, (await client.ExpectErrorAsync(tooLong)).Code);
    }

    public static TheoryData<string, int, byte[]> MalformedBodies => new()
    {
        { "length past the end", (int)MsgId.LoginReq, [0x0A, 0x05, (byte)'a'] },
        { "truncated varint", (int)MsgId.SelectRoleReq, [0x08, 0xFF, 0xFF] },
        { "end-group wire type", (int)MsgId.MoveReq, [0x0C] },
        { "field number zero", (int)MsgId.ChatReq, [0x00, 0x01] },
        { "nested cell cut short", (int)MsgId.MoveReq, [0x0A, 0x04, 0x08, 0x01, 0x10] },
    };

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task MalformedBody_GetsErrorReplyAndTheConnectionStaysUsable(string why, int msgId, byte[] body)
    {
        await using var game = await TestDemoGame.StartAsync();
        await using var client = await game.ConnectAsync();

        var sequence = await client.SendBodyAsync(msgId, body);
        var error = await client.ExpectErrorAsync(sequence);
        var login = await client.LoginAsync("after-" + msgId);

        Assert.True(error.Code == ErrorCode.MalformedBody, $"{why}: {error.Code}");
        Assert.Equal(msgId, error.ReqMsgId);
        Assert.Equal("after-" + msgId, login.OpenId);
    }

    [Fact]
    public async Task UnknownMessageId_GetsErrorReplyInsteadOfAnEcho()
    {
        await using var game = await TestDemoGame.StartAsync();
        await using var client = await game.ConnectAsync();

        var sequence = await client.SendBodyAsync(4321, [1, 2, 3]);
        var error = await client.ExpectErrorAsync(sequence);

        Assert.Equal((ErrorCode.UnknownMessage, 4321), (error.Code, error.ReqMsgId));
    }

    [Fact]
    public async Task SendNotice_ReachesEveryConnection_LoggedInOrNot()
    {
        var clock = new FixedTimeProvider(DateTimeOffset.FromUnixTimeMilliseconds(1_750_000_000_000));
        await using var game = await TestDemoGame.StartAsync(clock: clock);
        var (player, _) = await game.JoinAsync("p", "Player");
        await using var _ = player;
        await using var lurker = await game.ConnectAsync();
        await Wait.UntilAsync(() => game.Server.ConnectionCount == 2, "game.Server.ConnectionCount == 2");

        var delivered = game.Game.SendNotice("服务器将在5分钟后维护", NoticeKind.Maintenance);
        var seen = await Task.WhenAll(
            player.ExpectAsync<ServerNotice>(MsgId.ServerNotice),
            lurker.ExpectAsync<ServerNotice>(MsgId.ServerNotice));

        Assert.Equal(2, delivered);
        Assert.All(seen, n => Assert.Equal((NoticeKind.Maintenance, "服务器将在5分钟后维护", 1_750_000_000_000L), (n.Kind, n.Text, n.ServerTime)));
    }

    [Fact]
    public async Task WelcomeNotice_IsSentOnEnteringTheWorld()
    {
        await using var game = await TestDemoGame.StartAsync(new DemoGameOptions(welcomeNotice: "欢迎来到本地开发服"));
        var (client, _) = await game.JoinAsync("u", "Newcomer");
        await using var _ = client;

        var notice = await client.ExpectAsync<ServerNotice>(MsgId.ServerNotice);

        Assert.Equal((NoticeKind.Welcome, "欢迎来到本地开发服"), (notice.Kind, notice.Text));
    }

    [Fact]
    public async Task ManyPlayers_EachSeesEveryChatLineInTheSameOrder()
    {
        const int Players = 12;
        const int LinesEach = 5;
        await using var game = await TestDemoGame.StartAsync();
        var clients = new List<DemoTestClient>();
        for (var i = 0; i < Players; i++)
        {
            clients.Add((await game.JoinAsync($"p{i}", $"Player{i}")).Client);
        }

        await Task.WhenAll(clients.Select(async (c, i) =>
        {
            for (var line = 0; line < LinesEach; line++)
            {
                await c.SendAsync(MsgId.ChatReq, new ChatReq { Channel = ChatChannel.World, Text = $"{i}:{line}" });
            }
        }));
        var orders = new List<string[]>();
        foreach (var client in clients)
        {
            var order = new string[Players * LinesEach];
            for (var n = 0; n < order.Length; n++)
            {
                order[n] = (await client.ExpectAsync<ChatNotify>(MsgId.ChatNotify)).Text;
            }

            orders.Add(order);
            await client.DisposeAsync();
        }

        Assert.All(orders, o => Assert.Equal(orders[0], o));
        Assert.Equal(Players * LinesEach, orders[0].Distinct().Count());
    }
}
