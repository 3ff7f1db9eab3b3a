using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Waystone.DevServer.Game;
using Waystone.DevServer.Game.Demo.Bots;
using Waystone.DevServer.Game.Demo.Protocol;

namespace Waystone.Bench.DevServer;

/// <summary>
/// A recorded load run, not a BenchmarkDotNet suite: the DevServer executable in a process of its own,
/// N bots at their normal rates in this process, and one probe player that pings the server time
/// four times a second and counts the chat it sees. Prints the server's CPU and memory, the message
/// rates and the probe's round trips.
/// </summary>
/// <remarks>dotnet run -c Release --project bench/Waystone.Bench -- devserver-load [bots] [seconds]</remarks>
public static class BotLoadRun
{
    private static readonly TimeSpan ProbeInterval = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan SampleInterval = TimeSpan.FromSeconds(1);

    public static async Task<int> RunAsync(string[] args)
    {
        var bots = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        var seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60;
        var serverDll = typeof(GameServer).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var arg in new[] { serverDll, "--stats", "10", "--run-for", (seconds + 60).ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }

        using var server = Process.Start(start)!;
        var serverLines = new List<string>();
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

        if (endPoint is null)
        {
            Console.Error.WriteLine("the DevServer did not start");
            return 1;
        }

        var statusLines = Task.Run(async () =>
        {
            while (await server.StandardOutput.ReadLineAsync() is { } line)
            {
                if (line.StartsWith("connections", StringComparison.Ordinal))
                {
                    lock (serverLines)
                    {
                        serverLines.Add(line);
                    }
                }
            }
        });
        _ = Task.Run(async () =>
        {
            while (await server.StandardError.ReadLineAsync() is not null)
            {
            }
        });

        Console.WriteLine($"server pid {server.Id} on {endPoint}; {bots} bots for {seconds} s");
        await using var swarm = BotSwarm.Start(endPoint, bots);
        var joinWatch = Stopwatch.StartNew();
        while (swarm.Stats.InWorld < bots && joinWatch.Elapsed < TimeSpan.FromSeconds(60))
        {
            await Task.Delay(50);
        }

        Console.WriteLine($"{swarm.Stats.InWorld} bots in the world after {joinWatch.Elapsed.TotalSeconds:F1} s");
        using var probe = await Probe.JoinAsync(endPoint);
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var probing = probe.RunAsync(stop.Token);

        var startStats = swarm.Stats;
        server.Refresh();
        var startCpu = server.TotalProcessorTime;
        var self = Process.GetCurrentProcess();
        var selfStartCpu = self.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        long peakServerWorkingSet = 0;
        var serverWorkingSets = new List<long>();
        while (!stop.IsCancellationRequested)
        {
            await Task.Delay(SampleInterval, CancellationToken.None);
            server.Refresh();
            peakServerWorkingSet = Math.Max(peakServerWorkingSet, server.WorkingSet64);
            serverWorkingSets.Add(server.WorkingSet64);
        }

        server.Refresh();
        self.Refresh();
        var elapsed = watch.Elapsed.TotalSeconds;
        var serverCpu = (server.TotalProcessorTime - startCpu).TotalSeconds / elapsed * 100;
        var botsCpu = (self.TotalProcessorTime - selfStartCpu).TotalSeconds / elapsed * 100;
        var end = swarm.Stats;
        await probing;
        await swarm.StopAsync();

        using (var kill = Process.Start("kill", ["-INT", server.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }

        await server.WaitForExitAsync();
        await statusLines;

        var rtts = probe.RoundTrips.OrderBy(t => t).ToArray();
        Console.WriteLine();
        Console.WriteLine("server status lines (every 10 s, rates since the previous line):");
        foreach (var line in serverLines)
        {
            Console.WriteLine("  " + line);
        }

        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"steady state over {elapsed:F0} s, {end.InWorld}/{end.Bots} bots in the world at the end"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"server process: cpu {serverCpu:F1}% of one core, working set {serverWorkingSets.Average() / 1048576:F0} MiB average, {peakServerWorkingSet / 1048576.0:F0} MiB peak"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bot process:    cpu {botsCpu:F1}% of one core, working set {self.WorkingSet64 / 1048576.0:F0} MiB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames to the server {(end.FramesSent - startStats.FramesSent) / elapsed:F0}/s, from the server {(end.FramesReceived - startStats.FramesReceived) / elapsed:F0}/s (bots only)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"chat lines sent {(end.ChatsSent - startStats.ChatsSent) / elapsed:F1}/s, moves sent {(end.MovesSent - startStats.MovesSent) / elapsed:F1}/s"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"drops {end.Drops - startStats.Drops}, unexpected errors {end.UnexpectedErrors}"));
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"probe: {rtts.Length} time pings, round trip p50 {Percentile(rtts, 0.5):F2} ms, p99 {Percentile(rtts, 0.99):F2} ms, max {rtts.LastOrDefault():F2} ms; {probe.ChatsSeen} chat lines seen ({probe.ChatsSeen / elapsed:F1}/s), {probe.FramesSeen / elapsed:F0} frames/s"));
        return end.UnexpectedErrors == 0 ? 0 : 1;
    }

    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[(int)Math.Min(sorted.Length - 1, Math.Floor(p * sorted.Length))];

    /// <summary>A player that measures the server's time-ping round trip while everything else flows past.</summary>
    private sealed class Probe : IDisposable
    {
        private readonly Socket _socket;
        private readonly FrameAssembler _assembler = new(GameServerOptions.DefaultMaxFrameLength);

        private Probe(Socket socket) => _socket = socket;

        public List<double> RoundTrips { get; } = [];

        public long ChatsSeen { get; private set; }

        public long FramesSeen { get; private set; }

        public static async Task<Probe> JoinAsync(IPEndPoint endPoint)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await socket.ConnectAsync(endPoint);
            var probe = new Probe(socket);
            await probe.SendAsync((int)MsgId.LoginReq, new LoginReq { OpenId = "probe", ClientVersion = "load-run" });
            var login = LoginResp.Parser.ParseFrom((await probe.ReadUntilAsync((int)MsgId.LoginResp)).Body.Span);
            var roleId = login.Roles.Count > 0 ? login.Roles[0].RoleId : await probe.CreateRoleAsync();
            await probe.SendAsync((int)MsgId.SelectRoleReq, new SelectRoleReq { RoleId = roleId });
            await probe.ReadUntilAsync((int)MsgId.SelectRoleResp);
            await probe.SendAsync((int)MsgId.EnterWorldReq, new EnterWorldReq());
            await probe.ReadUntilAsync((int)MsgId.EnterWorldResp);
            return probe;
        }

        public async Task RunAsync(CancellationToken token)
        {
            while (!token.IsCancellationRequested)
            {
                var sent = Stopwatch.GetTimestamp();
                await SendAsync(MessageIds.TimePing, null);
                var reply = await ReadUntilAsync(MessageIds.TimeReply);
                RoundTrips.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                _ = Int64Value.Parser.ParseFrom(reply.Body.Span);
                try
                {
                    await Task.Delay(ProbeInterval, token);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
        }

        public void Dispose() => _socket.Dispose();

        private async Task<ulong> CreateRoleAsync()
        {
            await SendAsync((int)MsgId.CreateRoleReq, new CreateRoleReq { Name = "Probe", RoleClass = RoleClass.Mage });
            return CreateRoleResp.Parser.ParseFrom((await ReadUntilAsync((int)MsgId.CreateRoleResp)).Body.Span).Role.RoleId;
        }

        private async Task SendAsync(int msgId, IMessage? message)
        {
            var frame = message is null ? FrameCodec.Encode(msgId, 1, ReadOnlySpan<byte>.Empty) : FrameCodec.Encode(msgId, 1, message);
            await _socket.SendAsync(frame, SocketFlags.None);
        }

        private async Task<GameFrame> ReadUntilAsync(int msgId)
        {
            while (true)
            {
                while (_assembler.TryRead(out var frame) == FrameStatus.Complete)
                {
                    FramesSeen++;
                    if (frame.MsgId == (int)MsgId.ChatNotify)
                    {
                        ChatsSeen++;
                    }

                    if (frame.MsgId == msgId)
                    {
                        return frame;
                    }
                }

                var n = await _socket.ReceiveAsync(_assembler.GetReceiveMemory(), SocketFlags.None);
                if (n == 0)
                {
                    throw new EndOfStreamException("the server closed the probe's connection");
                }

                _assembler.Advance(n);
            }
        }
    }
}
