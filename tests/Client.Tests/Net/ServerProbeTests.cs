/*
 * Runs ServerProbe.ProbeAsync against loopback peers that answer, refuse, stay silent or speak
 * something else, and against addresses that cannot be dialled. A failed probe is expected to
 * return a ProbeResult with a readable reason rather than throw, so the tests compare that result
 * directly. Each test sets up its own peer and shares nothing with the others but the short wait.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Waystone.Client.Net;
using Waystone.Client.Tests.Infrastructure;

namespace Waystone.Client.Tests.Net;

public sealed class ServerProbeTests
{
    /// <summary>
    /// Used where no answer can come, so the test lasts about as long as this wait; the same figure
    /// appears in the expected reason.
    /// </summary>
    private const int ShortWaitMs = 300;

    [Fact]
    public async Task Probe_OfAGameServer_AnswersWithTheRoundTripOfItsTimePing()
    {
        await using var server = await GameServerRig.StartAsync();

        // The longest wait the probe allows: a fresh server's first answer can take seconds beside parallel suites.
        var result = await ServerProbe.ProbeAsync("127.0.0.1", server.Port, ServerProbe.MaxTimeoutMs);

        Assert.True(result.Reachable, result.Reason);
        // A loopback answer may take less than a millisecond, yet a reachable result has to give
        // at least 1.
        Assert.InRange(result.RoundTripMs, 1, ServerProbe.MaxTimeoutMs);
    }

    [Fact]
    public async Task Probe_OfAPortThatRefuses_SaysSo()
    {
        using var refusing = new RefusingEndPoint();

        var result = await ServerProbe.ProbeAsync("127.0.0.1", refusing.Port, ServerProbe.DefaultTimeoutMs);

        Assert.Equal(ProbeResult.Failed("connection refused"), result);
    }

    [Fact]
    public async Task Probe_OfAServerThatNeverAnswers_GivesUpAfterItsWait()
    {
        using var silent = new SilentEndPoint();

        var result = await ServerProbe.ProbeAsync("127.0.0.1", silent.EndPoint.Port, ShortWaitMs);

        Assert.Equal(ProbeResult.Failed($"no answer within {ShortWaitMs} ms"), result);
    }

    // What a peer that is not a game server does after accepting: close, or send something that is no frame.
    [Theory]
    [InlineData("close", "the server closed the connection without answering")]
    [InlineData("negative length", "the server does not speak the game protocol")]
    [InlineData("huge frames", "the server does not speak the game protocol")]
    public async Task Probe_OfAPeerThatIsNoGameServer_IsNotReachable(string behaviour, string reason)
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Listening starts before the probe runs, so its connect succeeds even if the peer task
        // has not reached its accept yet.
        listener.Listen(1);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var peer = Task.Run(async () =>
        {
            using var accepted = await listener.AcceptAsync();
            var header = new byte[10];
            if (behaviour != "close")
            {
                // The first four bytes are the frame's length, big-endian and including the
                // 10-byte header, which is why the body below has 60,000 - 10 bytes. The "huge
                // frames" case sends two complete frames, 120,000 bytes in all; the "negative
                // length" case sends a lone header.
                BinaryPrimitives.WriteInt32BigEndian(header, behaviour == "negative length" ? -5 : 60_000);
                for (var i = 0; i < (behaviour == "negative length" ? 1 : 2); i++)
                {
                    await accepted.SendAsync(header, SocketFlags.None);
                    if (behaviour == "huge frames")
                    {
                        await accepted.SendAsync(new byte[60_000 - 10], SocketFlags.None);
                    }
                }
            }

            accepted.Shutdown(SocketShutdown.Both);
        });

        var result = await ServerProbe.ProbeAsync("127.0.0.1", port, ServerProbe.DefaultTimeoutMs);
        // Awaiting the peer brings out any exception it met and keeps the listener open until it
        // is done.
        await peer;

        Assert.Equal(ProbeResult.Failed(reason), result);
    }

    [Theory]
    [InlineData("", 4000)]
    [InlineData("127.0.0.1", 0)]
    [InlineData("127.0.0.1", 70000)]
    public async Task Probe_OfNoAddress_IsNotReachable(string host, int port)
    {
        var result = await ServerProbe.ProbeAsync(host, port, ShortWaitMs);

        // The three cases are an empty host, port 0, and a port above the largest possible, 65535.
        // Only the start of the reason is fixed here.
        Assert.False(result.Reachable);
        Assert.StartsWith("not an address", result.Reason, StringComparison.Ordinal);
    }
}
