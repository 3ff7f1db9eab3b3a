using System.Diagnostics;
using System.Net;
using Google.Protobuf;
using Waystone.DevServer.Game.Demo.Protocol;

namespace Waystone.DevServer.Tests.Infrastructure;

/// <summary>
/// A player of the demo game over a raw loopback socket: typed requests, and waits for a given reply or
/// push while keeping every other frame that arrives in between for later waits.
/// </summary>
public sealed class DemoTestClient : IAsyncDisposable
{
    private readonly List<(int MsgId, short Sequence, byte[] Body)> _backlog = [];
    private short _sequence;

    private DemoTestClient(FrameTestClient frames) => Frames = frames;

    public FrameTestClient Frames { get; }

    /// <summary>Message ids of the frames passed over and kept so far.</summary>
    public IReadOnlyList<int> Backlog => [.. _backlog.Select(f => f.MsgId)];

    public static async Task<DemoTestClient> ConnectAsync(IPEndPoint endPoint) => new(await FrameTestClient.ConnectAsync(endPoint));

    /// <returns>The request's sequence number.</returns>
    public async Task<short> SendAsync(MsgId msgId, IMessage message)
    {
        var sequence = ++_sequence;
        await Frames.SendFrameAsync((int)msgId, sequence, message.ToByteArray());
        return sequence;
    }

    public async Task<short> SendBodyAsync(int msgId, byte[] body)
    {
        var sequence = ++_sequence;
        await Frames.SendFrameAsync(msgId, sequence, body);
        return sequence;
    }

    /// <summary>The next frame of <paramref name="msgId"/> that <paramref name="match"/> accepts; frames passed over are kept.</summary>
    public async Task<T> ExpectAsync<T>(MsgId msgId, Func<T, bool>? match = null, TimeSpan? timeout = null)
        where T : IMessage<T>, new() =>
        (await ExpectFrameAsync<T>(msgId, match is null ? null : (m, _) => match(m), timeout)).Message;

    public async Task<(T Message, short Sequence)> ExpectFrameAsync<T>(MsgId msgId, Func<T, short, bool>? match = null, TimeSpan? timeout = null)
        where T : IMessage<T>, new()
    {
        for (var i = 0; i < _backlog.Count; i++)
        {
            var kept = _backlog[i];
            if (kept.MsgId == (int)msgId && TryParse(kept.Body, kept.Sequence, match, out var message))
            {
                _backlog.RemoveAt(i);
                return (message, kept.Sequence);
            }
        }

        var start = Stopwatch.GetTimestamp();
        var limit = timeout ?? FrameTestClient.DefaultTimeout;
        while (true)
        {
            var remaining = limit - Stopwatch.GetElapsedTime(start);
            if (remaining <= TimeSpan.Zero)
            {
                throw new TimeoutException($"no {msgId} arrived in {limit}; passed over: {string.Join(", ", Backlog)}");
            }

            (int MsgId, short Sequence, byte[] Body) frame;
            try
            {
                frame = await Frames.ReadFrameAsync(remaining);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"no {msgId} arrived in {limit}; passed over: {string.Join(", ", Backlog)}");
            }

            if (frame.MsgId == (int)msgId && TryParse(frame.Body, frame.Sequence, match, out var message))
            {
                return (message, frame.Sequence);
            }

            _backlog.Add(frame);
        }
    }

    /// <summary>
    /// The message ids of every frame not taken yet: those passed over, then those that arrive before the answer to a
    /// ping sent now. Empty means the server had sent nothing else by the time it handled the ping.
    /// </summary>
    public async Task<IReadOnlyList<int>> UntakenAsync()
    {
        var rest = await Frames.FramesBeforePingReplyAsync();
        return [.. Backlog, .. rest.Select(f => f.MsgId)];
    }

    /// <summary>The error reply to the request sent with <paramref name="sequence"/>.</summary>
    public async Task<ErrorResp> ExpectErrorAsync(short sequence) =>
        (await ExpectFrameAsync<ErrorResp>(MsgId.ErrorResp, (e, s) => e.ReqMsgId != 0 && s == sequence)).Message;

    public async Task<LoginResp> LoginAsync(string openId, string clientVersion = "test")
    {
        await SendAsync(MsgId.LoginReq, new LoginReq { OpenId = openId, ClientVersion = clientVersion });
        return await ExpectAsync<LoginResp>(MsgId.LoginResp);
    }

    public async Task<RoleInfo> CreateRoleAsync(string name, RoleClass roleClass = RoleClass.Warrior, uint appearance = 0)
    {
        await SendAsync(MsgId.CreateRoleReq, new CreateRoleReq { Name = name, RoleClass = roleClass, Appearance = appearance });
        return (await ExpectAsync<CreateRoleResp>(MsgId.CreateRoleResp)).Role;
    }

    public async Task<RoleInfo> SelectRoleAsync(ulong roleId)
    {
        await SendAsync(MsgId.SelectRoleReq, new SelectRoleReq { RoleId = roleId });
        return (await ExpectAsync<SelectRoleResp>(MsgId.SelectRoleResp)).Role;
    }

    public async Task<EnterWorldResp> EnterAsync()
    {
        await SendAsync(MsgId.EnterWorldReq, new EnterWorldReq());
        return await ExpectAsync<EnterWorldResp>(MsgId.EnterWorldResp);
    }

    /// <summary>Logs in, takes the account's first role or creates <paramref name="name"/>, and enters the world.</summary>
    public async Task<EnterWorldResp> JoinAsync(string openId, string name)
    {
        var login = await LoginAsync(openId);
        var role = login.Roles.Count > 0 ? login.Roles[0] : await CreateRoleAsync(name);
        await SelectRoleAsync(role.RoleId);
        return await EnterAsync();
    }

    public ValueTask DisposeAsync() => Frames.DisposeAsync();

    private static bool TryParse<T>(byte[] body, short sequence, Func<T, short, bool>? match, out T message)
        where T : IMessage<T>, new()
    {
        message = new T();
        message.MergeFrom(body);
        return match is null || match(message, sequence);
    }
}
