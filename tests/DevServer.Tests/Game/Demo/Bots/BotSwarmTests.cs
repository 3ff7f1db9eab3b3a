using Microsoft.Extensions.Logging;
using Waystone.DevServer.Game.Demo;
using Waystone.DevServer.Game.Demo.Bots;
using Waystone.DevServer.Game.Demo.Protocol;
using Waystone.DevServer.Tests.Infrastructure;

namespace Waystone.DevServer.Tests.Game.Demo.Bots;

public sealed class BotSwarmTests
{
    /// <summary>Rates far above the real ones so that a few seconds show every behaviour.</summary>
    private static readonly BotOptions Brisk = new(
        chatIntervalMin: TimeSpan.FromMilliseconds(200),
        chatIntervalMax: TimeSpan.FromMilliseconds(600),
        moveIntervalMin: TimeSpan.FromMilliseconds(100),
        moveIntervalMax: TimeSpan.FromMilliseconds(300),
        pingInterval: TimeSpan.FromMilliseconds(500),
        startSpread: TimeSpan.FromMilliseconds(300),
        reconnectDelayMin: TimeSpan.FromMilliseconds(50),
        reconnectDelayMax: TimeSpan.FromMilliseconds(400),
        seed: 11);

    [Fact]
    public async Task Swarm_OnAGrid_WalksPlannedRoutesTheServerAccepts()
    {
        // A maze of walls: straight lines would run into them, planned routes go round.
        var map = TestMaps.Parse(
            "....#.......#....",
            "....#..#....#....",
            "....#..#.......#.",
            ".......#..####.#.",
            "..######.......#.",
            ".........~~~.....",
            "....#....~~~..#..");
        await using var game = await TestDemoGame.StartAsync(new DemoGameOptions(spawnX: 2, spawnY: 2, map: map));
        var swarm = BotSwarm.Start(game.EndPoint, 8, Brisk, game.Log, map);

        await Wait.UntilAsync(() => game.Game.Stats.Moves >= 80, "80 bot moves accepted");
        await swarm.StopAsync();

        Assert.Equal(0L, swarm.Stats.UnexpectedErrors);
        Assert.Equal(0L, game.Game.Stats.Errors);
        Assert.DoesNotContain(game.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public async Task Swarm_TwentyBots_JoinChatAndWalkWhereAPlayerSeesThem_ThenStopCleanly()
    {
        await using var game = await TestDemoGame.StartAsync();
        var (player, _) = await game.JoinAsync("player", "Player");
        await using var _ = player;
        var swarm = BotSwarm.Start(game.EndPoint, 20, Brisk, game.Log);

        await Wait.UntilAsync(() => swarm.Stats.InWorld == 20, "20 bots in the world");
        var senders = new HashSet<string>();
        var moves = 0;
        var until = DateTime.UtcNow.AddSeconds(2);
        while (DateTime.UtcNow < until || senders.Count < 3)
        {
            var chat = await player.ExpectAsync<ChatNotify>(MsgId.ChatNotify, timeout: TimeSpan.FromSeconds(5));
            senders.Add(chat.SenderName);
            Assert.False(string.IsNullOrWhiteSpace(chat.Text));
            Assert.InRange(chat.ServerTime, DateTimeOffset.UtcNow.AddSeconds(-5).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            while (player.Backlog.Contains((int)MsgId.MoveNotify))
            {
                await player.ExpectAsync<MoveNotify>(MsgId.MoveNotify);
                moves++;
            }
        }

        await swarm.StopAsync();
        var stats = swarm.Stats;

        Assert.All(senders, s => Assert.StartsWith("bot-", s, StringComparison.Ordinal));
        Assert.True(moves > 0, "no bot move reached the player");
        Assert.All(swarm.States, s => Assert.Equal(BotState.Stopped, s));
        Assert.Equal((20L, 0L), (stats.Connects, stats.UnexpectedErrors));
        Assert.True(stats.ChatsSeen > 0 && stats.MovesSent > 0 && stats.FramesReceived > stats.FramesSent);
        await Wait.UntilAsync(() => game.Server.ConnectionCount == 1 && game.Game.PlayersInWorld == 1, "only the player left");
        Assert.Equal(21, game.Game.Accounts.RoleCount);
        Assert.DoesNotContain(game.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public async Task Swarm_DroppedByTheServer_ReconnectsWithItsRoles()
    {
        await using var game = await TestDemoGame.StartAsync();
        await using var swarm = BotSwarm.Start(game.EndPoint, 5, Brisk, game.Log);
        await Wait.UntilAsync(() => swarm.Stats.InWorld == 5, "5 bots in the world");

        game.Server.DisconnectAll(reset: true);
        await Wait.UntilAsync(() => swarm.Stats.Drops >= 5, "the drop seen");
        await Wait.UntilAsync(() => swarm.Stats.InWorld == 5 && game.Game.PlayersInWorld == 5, "5 bots back");

        Assert.True(swarm.Stats.Connects >= 10);
        Assert.Equal(5, game.Game.Accounts.RoleCount);
    }

    [Fact]
    public async Task Swarm_ServerDownAtFirst_KeepsTryingUntilItIsUp()
    {
        // A port that was free a moment ago: nothing listens there until the server starts on it.
        int port;
        await using (var probe = await TestDemoGame.StartAsync())
        {
            port = probe.EndPoint.Port;
        }

        await using var swarm = BotSwarm.Start(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port), 3, Brisk);
        await Wait.UntilAsync(() => swarm.Stats.Drops >= 3, "refused connections");
        await using var game = await TestDemoGame.StartAsync(port: port);

        await Wait.UntilAsync(() => game.Game.PlayersInWorld == 3, "3 bots in the world");
    }

    [Fact]
    public async Task Swarm_NameTakenByAPlayer_PicksAnotherName()
    {
        await using var game = await TestDemoGame.StartAsync();
        await using var squatter = await game.ConnectAsync();
        await squatter.LoginAsync("squatter");
        await squatter.CreateRoleAsync("bot-0");

        await using var swarm = BotSwarm.Start(game.EndPoint, 1, Brisk, game.Log);
        await Wait.UntilAsync(() => swarm.Stats.InWorld == 1, "the bot in the world");

        var roles = game.Game.Accounts.RolesOf(game.Game.Accounts.Find("bot-0")!.Id);
        Assert.Equal("bot-0-1", Assert.Single(roles).Name);
        Assert.Equal(0, swarm.Stats.UnexpectedErrors);
    }
}
