using Google.Protobuf;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Waystone.DevServer.Game.Demo.Protocol;

namespace Waystone.DevServer.Game.Demo;

/// <summary>
/// The demo game on the game server: accounts by open id, roles, one shared world with moves, chat and
/// join/leave pushes, server notices. Requests are decoded outside the game's lock and applied under
/// it, so every player sees pushes in one order (a join before that player's moves, a leave after).
/// </summary>
/// <remarks>Every public member may be called from any thread.</remarks>
public sealed partial class DemoGame : IGameModule, IAsyncDisposable
{
    private const string SessionKey = "demo.session";

    private readonly object _gate = new();
    private readonly Dictionary<ulong, DemoSession> _online = [];
    private readonly DemoWorld _world = new();
    private readonly AccountFileWriter? _writer;
    private readonly ILogger _log;
    private readonly Random _random;
    private GameServer? _server;
    private TimeProvider _clock = TimeProvider.System;
    private long _requests;
    private long _errors;
    private long _logins;
    private long _rolesCreated;
    private long _moves;
    private long _chats;
    private long _notices;
    private long _framesOut;

    /// <summary>Loads the accounts file when <see cref="DemoGameOptions.AccountsFile"/> is set.</summary>
    /// <exception cref="InvalidDataException">The accounts file exists and cannot be read; it is left untouched.</exception>
    public DemoGame(DemoGameOptions? options = null, ILoggerFactory? loggerFactory = null, Random? random = null)
    {
        Options = options ?? DemoGameOptions.Default;
        _log = (loggerFactory ?? NullLoggerFactory.Instance).CreateLogger("Waystone.DevServer.Game.Demo");
        _random = random ?? new Random();
        if (Options.AccountsFile is { } file)
        {
            Accounts = AccountFile.Load(file, Options.MaxRolesPerAccount);
            _writer = new AccountFileWriter(Accounts, file, Options.SaveDelay, _log);
            _log.LogInformation("demo game: {Accounts} accounts with {Roles} roles from {File}", Accounts.AccountCount, Accounts.RoleCount, file);
        }
        else
        {
            Accounts = new AccountStore(Options.MaxRolesPerAccount);
        }
    }

    public DemoGameOptions Options { get; }

    public AccountStore Accounts { get; }

    public int PlayersInWorld
    {
        get
        {
            lock (_gate)
            {
                return _world.Count;
            }
        }
    }

    public DemoGameStats Stats => new(
        Interlocked.Read(ref _requests),
        Interlocked.Read(ref _errors),
        Interlocked.Read(ref _logins),
        Interlocked.Read(ref _rolesCreated),
        Interlocked.Read(ref _moves),
        Interlocked.Read(ref _chats),
        Interlocked.Read(ref _notices),
        Interlocked.Read(ref _framesOut),
        PlayersInWorld,
        Accounts.AccountCount);

    /// <summary>Routes the game's requests; frames of any other unknown id get an error reply instead of the echo.</summary>
    public void Attach(GameServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        if (Interlocked.CompareExchange(ref _server, server, null) is not null)
        {
            throw new InvalidOperationException("the demo game is attached to a server already");
        }

        _clock = server.Options.TimeProvider;
        Map(MsgId.LoginReq, LoginReq.Parser, OnLogin);
        Map(MsgId.CreateRoleReq, CreateRoleReq.Parser, OnCreateRole);
        Map(MsgId.SelectRoleReq, SelectRoleReq.Parser, OnSelectRole);
        Map(MsgId.EnterWorldReq, EnterWorldReq.Parser, OnEnterWorld);
        Map(MsgId.LeaveWorldReq, LeaveWorldReq.Parser, OnLeaveWorld);
        Map(MsgId.MoveReq, MoveReq.Parser, OnMove);
        Map(MsgId.ChatReq, ChatReq.Parser, OnChat);
        server.Router.Fallback = OnUnknown;
        server.ConnectionOpened += connection => SessionOf(connection);
        server.ConnectionClosed += OnClosed;
    }

    /// <summary>Sends a notice to every open connection, logged in or not; returns how many took it.</summary>
    public int SendNotice(string text, NoticeKind kind = NoticeKind.Info)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        var server = _server ?? throw new InvalidOperationException("the demo game is not attached to a server");
        var notice = new ServerNotice { Kind = kind, Text = text, ServerTime = Now() };
        var delivered = server.Broadcast((int)MsgId.ServerNotice, 0, notice);
        Interlocked.Increment(ref _notices);
        Interlocked.Add(ref _framesOut, delivered);
        _log.LogInformation("demo game: {Kind} notice to {Count} connections: {Text}", kind, delivered, text);
        return delivered;
    }

    /// <summary>Saves the accounts file now (when there is one and it changed).</summary>
    public Task FlushAsync() => _writer?.FlushAsync() ?? Task.CompletedTask;

    /// <summary>Writes the last changes to the accounts file. Stop the server first so that its players' positions are in.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_writer is not null)
        {
            await _writer.DisposeAsync().ConfigureAwait(false);
        }
    }

    private long Now() => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    private DemoSession SessionOf(GameConnection connection) =>
        (DemoSession)connection.Items.GetOrAdd(SessionKey, static (_, c) => new DemoSession(c), connection);

    private void Map<T>(MsgId id, MessageParser<T> parser, Action<DemoSession, T, short> handle)
        where T : IMessage<T>
    {
        var msgId = (int)id;
        _server!.Router.Map(msgId, (connection, frame, _) =>
        {
            Interlocked.Increment(ref _requests);
            T request;
            try
            {
                request = parser.ParseFrom(frame.Body.Span);
            }
            catch (InvalidProtocolBufferException ex)
            {
                _log.LogDebug("demo game: {Connection} sent a malformed {MsgId}: {Error}", connection, id, ex.Message);
                SendError(connection, msgId, frame.Sequence, ErrorCode.MalformedBody, $"消息格式错误: {typeof(T).Name}");
                return ValueTask.CompletedTask;
            }

            var session = SessionOf(connection);
            try
            {
                lock (_gate)
                {
                    handle(session, request, frame.Sequence);
                }
            }
            catch (DemoRequestException ex)
            {
                SendError(connection, msgId, frame.Sequence, ex.Code, ex.Message);
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "demo game: {MsgId} from {Connection} failed", id, connection);
                SendError(connection, msgId, frame.Sequence, ErrorCode.Internal, "服务器内部错误");
            }

            return ValueTask.CompletedTask;
        });
    }

    private ValueTask OnUnknown(GameConnection connection, GameFrame frame, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref _requests);
        SendError(connection, frame.MsgId, frame.Sequence, ErrorCode.UnknownMessage, $"未知消息 {frame.MsgId}");
        return ValueTask.CompletedTask;
    }

    private void Reply(DemoSession session, MsgId id, short sequence, IMessage message)
    {
        if (session.Connection.Send((int)id, sequence, message))
        {
            Interlocked.Increment(ref _framesOut);
        }
    }

    private void SendError(GameConnection connection, int requestMsgId, short sequence, ErrorCode code, string text)
    {
        Interlocked.Increment(ref _errors);
        if (connection.Send((int)MsgId.ErrorResp, sequence, new ErrorResp { ReqMsgId = requestMsgId, Code = code, Text = text }))
        {
            Interlocked.Increment(ref _framesOut);
        }
    }

    private void Push(int msgId, IMessage message, DemoSession? except = null) =>
        Interlocked.Add(ref _framesOut, _world.Push(msgId, message, except));

    private void OnClosed(GameConnection connection)
    {
        if (!connection.Items.TryGetValue(SessionKey, out var value))
        {
            return;
        }

        var session = (DemoSession)value;
        lock (_gate)
        {
            LogOut(session);
            session.Close();
        }
    }
}
