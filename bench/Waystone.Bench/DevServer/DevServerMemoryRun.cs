using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Waystone.DevServer.Game;

namespace Waystone.Bench.DevServer;

/// <summary>
/// A recorded run, not a BenchmarkDotNet suite: the DevServer executable (without the demo game, so it echoes
/// every frame) in a process of its own, under two hostile loads from this process. "unread": one connection
/// sends frames of the largest size and never reads its echoes. "unfinished": many connections each send most
/// of a largest frame and then hold it unfinished. For each, the server's resident memory before, at its peak,
/// and once the connections have closed.
/// </summary>
/// <remarks>
/// dotnet run -c Release --project bench/Waystone.Bench -- devserver-memory [server.dll]; the DevServer of this
/// build by default, another build's to compare.
/// </remarks>
public static class DevServerMemoryRun
{
    private const int FrameLength = GameServerOptions.DefaultMaxFrameLength;
    private const int UnreadFrames = 120;
    private const int UnfinishedConnections = 60;
    private const int UnfinishedShort = 1024;

    private static readonly TimeSpan SampleInterval = TimeSpan.FromMilliseconds(50);

    /// <summary>How long memory is watched after the connections close.</summary>
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(5);

    public static async Task<int> RunAsync(string[] args)
    {
        var serverDll = args.Length > 0 ? Path.GetFullPath(args[0]) : typeof(GameServer).Assembly.Location;
        Console.WriteLine($"server: {serverDll}");
        Console.WriteLine(Uptime());
        foreach (var scenario in new[] { "unread", "unfinished" })
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            foreach (var arg in new[] { serverDll, "--no-demo", "--game-port", "0", "--http-port", "0" })
            {
                start.ArgumentList.Add(arg);
            }

            using var server = Process.Start(start)!;
            try
            {
                var endPoint = await ReadEndPointAsync(server);
                var lines = new List<string>();
                var reader = Task.Run(async () =>
                {
                    while (await server.StandardOutput.ReadLineAsync() is { } line)
                    {
                        lock (lines)
                        {
                            lines.Add(line);
                        }
                    }
                });
                _ = server.StandardError.ReadToEndAsync();
                await WarmUpAsync(endPoint);
                var before = ResidentBytes(server.Id);
                using var sampler = new PeakSampler(server.Id);
                var outcome = scenario == "unread" ? await UnreadAsync(endPoint, server) : await UnfinishedAsync(endPoint, server);
                var peak = sampler.Peak;
                var closedAt = Stopwatch.StartNew();
                var after = ResidentBytes(server.Id);
                while (closedAt.Elapsed < Settle)
                {
                    await Task.Delay(SampleInterval);
                    after = ResidentBytes(server.Id);
                }

                await AskStatusAsync(server);
                lock (lines)
                {
                    // The server's own account of its buffers: at the peak of the load, then after the close.
                    foreach (var line in lines.Where(l => l.StartsWith("connections", StringComparison.Ordinal)))
                    {
                        Console.WriteLine("  server: " + line);
                    }
                }

                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"{scenario,-10} before {Mib(before),6:F0} MiB  peak {Mib(peak),6:F0} MiB  {Settle.TotalSeconds:F0} s after close {Mib(after),6:F0} MiB  ({outcome})"));
            }
            finally
            {
                if (!server.HasExited)
                {
                    server.Kill(entireProcessTree: true);
                }
            }
        }

        Console.WriteLine(Uptime());
        return 0;
    }

    /// <summary>One connection sends frames of the largest size and never reads the echoes.</summary>
    private static async Task<string> UnreadAsync(IPEndPoint endPoint, Process server)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(endPoint);
        var frame = new byte[FrameLength];
        BinaryPrimitives.WriteInt32BigEndian(frame, FrameLength);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), 4242);
        var sent = 0;
        try
        {
            for (; sent < UnreadFrames; sent++)
            {
                await SendAllAsync(socket, frame);
            }
        }
        catch (SocketException ex)
        {
            await AskStatusAsync(server);
            return $"dropped by the server after {sent} of {UnreadFrames} frames ({ex.SocketErrorCode})";
        }

        // Everything went in: the server holds the echoes for a client that never reads them.
        await Task.Delay(Settle);
        await AskStatusAsync(server);
        return $"all {UnreadFrames} frames taken";
    }

    /// <summary>Many connections each send all but the last kilobyte of a largest frame and wait.</summary>
    private static async Task<string> UnfinishedAsync(IPEndPoint endPoint, Process server)
    {
        var sockets = new List<Socket>();
        var body = new byte[FrameLength - UnfinishedShort];
        BinaryPrimitives.WriteInt32BigEndian(body, FrameLength);
        try
        {
            var sends = new List<Task>();
            for (var i = 0; i < UnfinishedConnections; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                sockets.Add(socket);
                await socket.ConnectAsync(endPoint);
                sends.Add(SendAllAsync(socket, body));
            }

            try
            {
                await Task.WhenAll(sends);
            }
            catch (SocketException)
            {
                // Counted below.
            }

            await Task.Delay(Settle);
            await AskStatusAsync(server);

            // A connection the server dropped failed its send or shows the end of its stream.
            var dropped = sockets.Where((socket, i) => sends[i].IsFaulted || (socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0)).Count();
            return $"{dropped} of {UnfinishedConnections} connections dropped by the server";
        }
        finally
        {
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }
        }
    }

    private static async Task AskStatusAsync(Process server)
    {
        await server.StandardInput.WriteLineAsync("status");
        await server.StandardInput.FlushAsync();
        await Task.Delay(SampleInterval * 4);
    }

    private static async Task SendAllAsync(Socket socket, ReadOnlyMemory<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            bytes = bytes[await socket.SendAsync(bytes, SocketFlags.None)..];
        }
    }

    /// <summary>A few echoed pings, so the server's resident memory at rest includes what a first connection costs.</summary>
    private static async Task WarmUpAsync(IPEndPoint endPoint)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(endPoint);
        var ping = new byte[10];
        BinaryPrimitives.WriteInt32BigEndian(ping, 10);
        BinaryPrimitives.WriteInt32BigEndian(ping.AsSpan(4), 1009);
        var reply = new byte[64];
        for (var i = 0; i < 5; i++)
        {
            await SendAllAsync(socket, ping);
            _ = await socket.ReceiveAsync(reply, SocketFlags.None);
        }

        await Task.Delay(TimeSpan.FromSeconds(1));
    }

    private static async Task<IPEndPoint> ReadEndPointAsync(Process server)
    {
        IPEndPoint? endPoint = null;
        while (await server.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith("game server", StringComparison.Ordinal))
            {
                endPoint = IPEndPoint.Parse(line["game server".Length..].Trim().Replace("tcp://", string.Empty, StringComparison.Ordinal));
            }

            if (line == "Ctrl+C stops.")
            {
                break;
            }
        }

        return endPoint ?? throw new InvalidOperationException("the DevServer did not start: " + await server.StandardError.ReadToEndAsync());
    }

    /// <summary>VmRSS of a process, from /proc.</summary>
    private static long ResidentBytes(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            }
        }

        return 0;
    }

    private static double Mib(long bytes) => bytes / 1048576.0;

    private static string Uptime()
    {
        using var uptime = Process.Start(new ProcessStartInfo("uptime") { RedirectStandardOutput = true })!;
        return uptime.StandardOutput.ReadToEnd().Trim();
    }

    /// <summary>Samples a process's resident memory on a timer and keeps the highest.</summary>
    private sealed class PeakSampler : IDisposable
    {
        private readonly Timer _timer;
        private long _peak;

        public PeakSampler(int pid)
        {
            _timer = new Timer(_ => Sample(pid), null, TimeSpan.Zero, SampleInterval);
        }

        public long Peak => Interlocked.Read(ref _peak);

        public void Dispose() => _timer.Dispose();

        private void Sample(int pid)
        {
            try
            {
                var now = ResidentBytes(pid);
                long seen;
                while (now > (seen = Interlocked.Read(ref _peak)) && Interlocked.CompareExchange(ref _peak, now, seen) != seen)
                {
                }
            }
            catch (IOException)
            {
                // The process has gone.
            }
        }
    }
}
