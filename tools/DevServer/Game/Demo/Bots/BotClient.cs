using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Microsoft.Extensions.Logging;
using Waystone.DevServer.Game.Demo.Protocol;
using Waystone.DevServer.Game.Demo.World;

namespace Waystone.DevServer.Game.Demo.Bots;

/// <summary>
/// One scripted player: connects, logs in, takes its first role (creating one when it has none), enters
/// the world, then walks, chats and pings at random intervals until stopped; after a drop it
/// reconnects with back-off. Two tasks while connected (reader and actor), none of them a thread.
/// </summary>
/// <remarks>
/// The random source and the position belong to the actor while it runs; the reader sets the position
/// only before starting it, and the back-off draws only after it ended.
/// </remarks>
internal sealed class BotClient
{
    /// <summary>Names tried after the first one is taken ("bot-3-1", "bot-3-2", ...).</summary>
    private const int NameAttempts = 10;

    /// <summary>A connection that stayed in the world this long resets the back-off.</summary>
    private static readonly TimeSpan StableConnection = TimeSpan.FromSeconds(10);

    private static readonly string[] ChatLines =
    [
        "大家好！",
        "有人一起组队吗？",
        "今天的风景真不错",
        "这里是哪里？",
        "我迷路了……",
        "Hello from the bots",
        "谁知道商店在哪？",
        "刚到这里，请多关照",
        "Anyone up for a quest?",
        "天色不早了",
    ];

    // Targets tried per move before the bot stands still until its next one (it may stand in a corner).
    private const int PlanAttempts = 4;

    // Cells the planner may look at per square cell of the move's reach: detours round a pond, not across the map.
    private const int PlanVisitsPerRadius = 16;

    private readonly IPEndPoint _server;
    private readonly BotOptions _options;
    private readonly BotCounters _counters;
    private readonly ILogger _log;
    private readonly Random _random;
    private readonly DemoRoutes? _routes;
    private int _state;
    private ulong _roleId;
    private GridCell _position;
    private uint _mapWidth = 1;
    private uint _mapHeight = 1;
    private int _nameAttempt;
    private long _enteredAt;

    public BotClient(int index, IPEndPoint server, BotOptions options, BotCounters counters, ILogger log, int seed, DemoRoutes? routes = null)
    {
        Index = index;
        _server = server;
        _options = options;
        _counters = counters;
        _log = log;
        _random = new Random(seed);
        _routes = routes;
        OpenId = options.OpenIdPrefix + index.ToString(CultureInfo.InvariantCulture);
    }

    public int Index { get; }

    public string OpenId { get; }

    public BotState State => (BotState)Volatile.Read(ref _state);

    public async Task RunAsync(CancellationToken token)
    {
        try
        {
            await Task.Delay(_options.StartSpread * _random.NextDouble(), token).ConfigureAwait(false);
            var backoff = _options.ReconnectDelayMin;
            while (!token.IsCancellationRequested)
            {
                _enteredAt = 0;
                try
                {
                    await RunConnectionAsync(token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (token.IsCancellationRequested)
                {
                    break;
                }
                catch (Exception ex) when (ex is SocketException or IOException or OperationCanceledException
                                               or BotDroppedException or InvalidProtocolBufferException or InvalidDataException)
                {
                    _log.LogDebug("bot {OpenId}: connection ended: {Error}", OpenId, ex.Message);
                }
                catch (Exception ex)
                {
                    // A fault in the bot itself must not end it silently: it is logged and the bot tries again.
                    Interlocked.Increment(ref _counters.UnexpectedErrors);
                    _log.LogError(ex, "bot {OpenId}: failed", OpenId);
                }

                Interlocked.Increment(ref _counters.Drops);
                if (_enteredAt != 0 && Stopwatch.GetElapsedTime(_enteredAt) >= StableConnection)
                {
                    backoff = _options.ReconnectDelayMin;
                }

                SetState(BotState.WaitingToReconnect);
                // Jitter keeps a swarm dropped at once from coming back in one burst.
                await Task.Delay(backoff * (0.75 + (_random.NextDouble() * 0.5)), token).ConfigureAwait(false);
                backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, _options.ReconnectDelayMax.Ticks));
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        finally
        {
            SetState(BotState.Stopped);
        }
    }

    /// <summary>One connection, until it fails; <see cref="_enteredAt"/> tells whether it reached the world.</summary>
    private async Task RunConnectionAsync(CancellationToken token)
    {
        SetState(BotState.Connecting);
        using var connection = await BotConnection.ConnectAsync(_server, _options.ConnectTimeout, _counters, token).ConfigureAwait(false);
        Interlocked.Increment(ref _counters.Connects);
        SetState(BotState.JoiningWorld);
        _nameAttempt = 0;
        using var session = CancellationTokenSource.CreateLinkedTokenSource(token);
        Task? actor = null;
        try
        {
            await connection.SendAsync((int)MsgId.LoginReq, new LoginReq { OpenId = OpenId, ClientVersion = _options.ClientVersion }, token).ConfigureAwait(false);
            while (true)
            {
                var frame = await connection.ReadFrameAsync(token).ConfigureAwait(false);
                if (await HandleAsync(connection, frame, token).ConfigureAwait(false) && actor is null)
                {
                    _enteredAt = Stopwatch.GetTimestamp();
                    SetState(BotState.InWorld);
                    actor = ActAsync(connection, session.Token);
                }
            }
        }
        finally
        {
            await session.CancelAsync().ConfigureAwait(false);
            if (actor is not null)
            {
                await actor.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }
        }
    }

    /// <returns>True when this frame put the bot in the world.</returns>
    private async Task<bool> HandleAsync(BotConnection connection, GameFrame frame, CancellationToken token)
    {
        switch ((MsgId)frame.MsgId)
        {
            case MsgId.LoginResp:
                var login = LoginResp.Parser.ParseFrom(frame.Body.Span);
                if (login.Roles.Count > 0)
                {
                    await connection.SendAsync((int)MsgId.SelectRoleReq, new SelectRoleReq { RoleId = login.Roles[0].RoleId }, token).ConfigureAwait(false);
                }
                else
                {
                    await CreateRoleAsync(connection, token).ConfigureAwait(false);
                }

                return false;
            case MsgId.CreateRoleResp:
                var created = CreateRoleResp.Parser.ParseFrom(frame.Body.Span);
                await connection.SendAsync((int)MsgId.SelectRoleReq, new SelectRoleReq { RoleId = created.Role.RoleId }, token).ConfigureAwait(false);
                return false;
            case MsgId.SelectRoleResp:
                _roleId = SelectRoleResp.Parser.ParseFrom(frame.Body.Span).Role.RoleId;
                await connection.SendAsync((int)MsgId.EnterWorldReq, new EnterWorldReq(), token).ConfigureAwait(false);
                return false;
            case MsgId.EnterWorldResp:
                var entered = EnterWorldResp.Parser.ParseFrom(frame.Body.Span);
                _mapWidth = Math.Max(1, entered.MapWidth);
                _mapHeight = Math.Max(1, entered.MapHeight);
                _position = new GridCell(entered.Self.Pos.X, entered.Self.Pos.Y);

                return true;
            case MsgId.ChatNotify:
                if (ChatNotify.Parser.ParseFrom(frame.Body.Span).SenderRoleId != _roleId)
                {
                    Interlocked.Increment(ref _counters.ChatsSeen);
                }

                return false;
            case MsgId.ErrorResp:
                await OnErrorAsync(connection, ErrorResp.Parser.ParseFrom(frame.Body.Span), token).ConfigureAwait(false);
                return false;
            default:
                // Time replies, moves, joins, leaves, notices: a bot has no screen to show them on.
                return false;
        }
    }

    private async Task OnErrorAsync(BotConnection connection, ErrorResp error, CancellationToken token)
    {
        if (error.Code == ErrorCode.NameTaken && error.ReqMsgId == (int)MsgId.CreateRoleReq && _nameAttempt < NameAttempts)
        {
            _nameAttempt++;
            await CreateRoleAsync(connection, token).ConfigureAwait(false);
            return;
        }

        if (error.Code == ErrorCode.LoggedInElsewhere)
        {
            throw new BotDroppedException("logged in elsewhere");
        }

        Interlocked.Increment(ref _counters.UnexpectedErrors);
        _log.LogWarning("bot {OpenId}: {Code} for message {MsgId}: {Text}", OpenId, error.Code, error.ReqMsgId, error.Text);
        if (State != BotState.InWorld)
        {
            throw new BotDroppedException($"refused while joining: {error.Code}");
        }
    }

    private Task CreateRoleAsync(BotConnection connection, CancellationToken token)
    {
        var name = "bot-" + Index.ToString(CultureInfo.InvariantCulture)
                          + (_nameAttempt == 0 ? string.Empty : "-" + _nameAttempt.ToString(CultureInfo.InvariantCulture));
        var request = new CreateRoleReq
        {
            Name = name,
            RoleClass = (RoleClass)(1 + (Index % 4)),
            Appearance = (uint)(Index % (int)DemoGameOptions.DefaultAppearanceCount),
        };
        return connection.SendAsync((int)MsgId.CreateRoleReq, request, token);
    }

    private async Task ActAsync(BotConnection connection, CancellationToken token)
    {
        try
        {
            var start = Stopwatch.GetTimestamp();
            var nextMove = Pick(_options.MoveIntervalMin, _options.MoveIntervalMax);
            var nextChat = Pick(_options.ChatIntervalMin, _options.ChatIntervalMax);
            var nextPing = _options.PingInterval * NextDouble();
            while (!token.IsCancellationRequested)
            {
                var now = Stopwatch.GetElapsedTime(start);
                var next = Min(nextMove, Min(nextChat, nextPing));
                if (next > now)
                {
                    await Task.Delay(next - now, token).ConfigureAwait(false);
                    now = Stopwatch.GetElapsedTime(start);
                }

                if (now >= nextPing)
                {
                    await connection.SendAsync(MessageIds.TimePing, null, token).ConfigureAwait(false);
                    nextPing = now + _options.PingInterval;
                }

                if (now >= nextMove && (_routes is null ? NextMove() : NextPlannedMove()) is { } move)
                {
                    await connection.SendAsync((int)MsgId.MoveReq, move, token).ConfigureAwait(false);
                    Interlocked.Increment(ref _counters.MovesSent);
                    nextMove = now + Pick(_options.MoveIntervalMin, _options.MoveIntervalMax);
                }

                if (now >= nextChat)
                {
                    await connection.SendAsync((int)MsgId.ChatReq, NextChat(), token).ConfigureAwait(false);
                    Interlocked.Increment(ref _counters.ChatsSent);
                    nextChat = now + Pick(_options.ChatIntervalMin, _options.ChatIntervalMax);
                }
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception ex) when (ex is SocketException or IOException or ObjectDisposedException)
        {
            // A failed send ends the connection; the reader sees it and the bot reconnects.
            _log.LogDebug("bot {OpenId}: send failed: {Error}", OpenId, ex.Message);
            connection.Abort();
        }
    }

    /// <summary>A walk to a random cell nearby, as the path of cells a client's planner would send.</summary>
    private MoveReq NextMove()
    {
        var radius = (int)_options.MoveRadius;
        GridCell target;
        do
        {
            target = new GridCell(
                (uint)Math.Clamp((long)_position.X + _random.Next(-radius, radius + 1), 0, _mapWidth - 1),
                (uint)Math.Clamp((long)_position.Y + _random.Next(-radius, radius + 1), 0, _mapHeight - 1));
        }
        while (target == _position && (_mapWidth > 1 || _mapHeight > 1));

        var move = new MoveReq();
        var x = (long)_position.X;
        var y = (long)_position.Y;
        while (x != target.X || y != target.Y)
        {
            x += Math.Sign(target.X - x);
            y += Math.Sign(target.Y - y);
            move.Path.Add(new Cell { X = (uint)x, Y = (uint)y });
        }

        if (move.Path.Count == 0)
        {
            move.Path.Add(new Cell { X = target.X, Y = target.Y });
        }

        _position = target;
        return move;
    }

    /// <summary>A route planned over the world's grid to a walkable cell nearby; none when no target is in reach this time.</summary>
    private MoveReq? NextPlannedMove()
    {
        var routes = _routes!;
        var radius = (int)_options.MoveRadius;
        for (var attempt = 0; attempt < PlanAttempts; attempt++)
        {
            var target = new GridCell(
                (uint)Math.Clamp((long)_position.X + _random.Next(-radius, radius + 1), 0, _mapWidth - 1),
                (uint)Math.Clamp((long)_position.Y + _random.Next(-radius, radius + 1), 0, _mapHeight - 1));
            var route = routes.Plan(_position, target, PlanVisitsPerRadius * (radius + 1) * (radius + 1));
            if (route.Count == 0 || route.Count > _options.MaxRouteCells)
            {
                continue;
            }

            var move = new MoveReq();
            move.Path.AddRange(route.Select(c => new Cell { X = c.X, Y = c.Y }));
            _position = target;
            return move;
        }

        return null;
    }

    private ChatReq NextChat() => new() { Channel = ChatChannel.World, Text = ChatLines[_random.Next(ChatLines.Length)] };

    private TimeSpan Pick(TimeSpan min, TimeSpan max) => min + ((max - min) * NextDouble());

    private double NextDouble() => _random.NextDouble();

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    private void SetState(BotState state) => Volatile.Write(ref _state, (int)state);
}
