using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Waystone.Client.Net;
using Waystone.Engine;
using Waystone.Engine.Timing;
using Waystone.Scripting;

namespace Waystone.Bench.Net;

/// <summary>
/// A recorded run, not a BenchmarkDotNet suite: a writer thread floods a <see cref="SocketClient"/> over loopback
/// with frames as fast as TCP lets it, in two ways. "stall": the main thread runs no frame for a while, then
/// drains. "slow": the main thread runs frames all along into a Lua "OnMessage" that spends a fixed time on each
/// message. The main thread runs frames at 60 a second as a game does (a frame that overruns is followed at once
/// by the next). For each, the process's peak working set, engine frames per second, the longest frame, messages per
/// second, and whether every frame arrived in order. The baseline is a raw socket that reads the same stream and
/// does nothing else.
/// </summary>
/// <remarks>dotnet run -c Release --project bench/Waystone.Bench -- net-flood [frames] [body KiB] [stall s] [handler µs] [slow s]</remarks>
public static class NetFloodRun
{
    private const int MsgId = 3;

    /// <summary>The raw reader reads with the client's receive buffer size.</summary>
    private const int RawBufferSize = 8192;

    private static readonly TimeSpan SampleInterval = TimeSpan.FromMilliseconds(20);
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 60);

    private static long s_peak;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 51_200;
        var bodyBytes = (args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60) * 1024;
        var stall = TimeSpan.FromSeconds(args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 5);
        var handlerMicroseconds = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 100;
        var slowFor = TimeSpan.FromSeconds(args.Length > 4 ? double.Parse(args[4], CultureInfo.InvariantCulture) : 15);
        using var sampler = new Timer(_ => Sample(), null, TimeSpan.Zero, SampleInterval);
        Console.WriteLine(Uptime());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"flood: {frames} frames of {bodyBytes / 1024} KiB; queue bound {SocketClientOptions.Default.MaxQueuedBytes / 1048576} MiB"));

        var raw = RawRead(frames, bodyBytes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"raw read    {raw.Seconds,7:F2} s  {frames / raw.Seconds,9:F0} frames/s  {frames * (double)(bodyBytes + 10) / raw.Seconds / 1048576,7:F0} MiB/s  peak working set {Mib(raw.Peak),6:F0} MiB (at rest {Mib(raw.AtRest):F0})"));

        var stalled = Flood(frames, bodyBytes, stall, handlerMicroseconds: 0, runFor: null);
        Print($"stall {stall.TotalSeconds:F0} s", stalled);

        // Without a stall the writer goes on for the whole time: more than the handler can take.
        var slow = Flood(int.MaxValue, bodyBytes, TimeSpan.Zero, handlerMicroseconds, slowFor);
        Print($"slow {handlerMicroseconds} µs", slow);
        Console.WriteLine(Uptime());
        return stalled.InOrder && slow.InOrder ? 0 : 1;
    }

    private static void Print(string name, Outcome o) => Console.WriteLine(string.Create(
        CultureInfo.InvariantCulture,
        $"{name,-11} {o.Seconds,7:F2} s  {o.Delivered / o.Seconds,9:F0} msgs/s  {o.EngineFrames / o.DrainSeconds,7:F1} engine frames/s  longest frame {o.LongestFrameMs:F0} ms  peak working set {Mib(o.Peak),6:F0} MiB (at rest {Mib(o.AtRest):F0})  peak queued {Mib(o.PeakQueued):F1} MiB  delivered {o.Delivered} in order: {o.InOrder}"));

    private static (double Seconds, long Peak, long AtRest) RawRead(int frames, int bodyBytes)
    {
        using var listener = Listen(out var endPoint);
        using var reader = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        reader.Connect(endPoint);
        using var writerSocket = listener.Accept();
        var atRest = ResetPeak();
        var clock = Stopwatch.StartNew();
        var writer = StartWriter(writerSocket, frames, bodyBytes);
        var buffer = new byte[RawBufferSize];
        var total = (long)frames * (bodyBytes + NetPacket.HeaderSize);
        for (long received = 0; received < total;)
        {
            var n = reader.Receive(buffer);
            if (n == 0)
            {
                throw new InvalidOperationException("the writer closed early");
            }

            received += n;
        }

        writer.Join();
        return (clock.Elapsed.TotalSeconds, Volatile.Read(ref s_peak), atRest);
    }

    private static Outcome Flood(int frames, int bodyBytes, TimeSpan stall, int handlerMicroseconds, TimeSpan? runFor)
    {
        var root = Directory.CreateTempSubdirectory("waystone-bench-flood-").FullName;
        var clock = new ManualClock();
        using var context = new EngineContext(EngineOptions.ForTests(root, clock));
        using var host = new LuaHost();
        Waystone.Scripting.ScriptBindings.Register(host);
        Waystone.Client.ScriptBindings.Register(host);
        host.DoString(string.Create(CultureInfo.InvariantCulture, $$"""
            net = { n = 0, bad = 0 }
            local clock, cost = os.clock, {{handlerMicroseconds}} / 1e6
            function net:OnMessage(id, seq, body)
              local i = self.n
              if seq ~= (i + 32768) % 65536 - 32768 or string.unpack('>i4', body) ~= i then self.bad = self.bad + 1 end
              self.n = i + 1
              if cost > 0 then local t = clock() + cost while clock() < t do end end
            end
            """));
        using var listener = Listen(out var endPoint);
        var client = host.DoString<SocketClient>("client = SocketClient.New(net) return client");
        client.Connect("flood", endPoint.Address.ToString(), endPoint.Port);
        using var writerSocket = listener.Accept();
        var deadline = DateTime.UtcNow + ConnectTimeout;
        while (!client.GetConnectState())
        {
            context.RunFrame();
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the client did not connect");
            }
        }

        GC.Collect();
        var atRest = ResetPeak();
        var total = Stopwatch.StartNew();
        var writer = StartWriter(writerSocket, frames, bodyBytes);
        Thread.Sleep(stall);

        var drain = Stopwatch.StartNew();
        var engineFrames = 0;
        var longest = TimeSpan.Zero;
        var frame = new Stopwatch();
        while (host.DoString<long>("return net.n") < frames && (runFor is null || total.Elapsed < runFor))
        {
            clock.AdvanceSeconds(FrameTime.TotalSeconds);
            frame.Restart();
            context.RunFrame();
            longest = frame.Elapsed > longest ? frame.Elapsed : longest;
            engineFrames++;
            var ahead = (FrameTime * engineFrames) - drain.Elapsed;
            if (ahead > TimeSpan.Zero)
            {
                Thread.Sleep(ahead);
            }
        }

        var delivered = host.DoString<long>("return net.n");
        var outcome = new Outcome(
            total.Elapsed.TotalSeconds,
            drain.Elapsed.TotalSeconds,
            engineFrames,
            longest.TotalMilliseconds,
            delivered,
            host.DoString<long>("return net.bad") == 0 && client.GetConnectState() && (runFor is not null || delivered == frames),
            Volatile.Read(ref s_peak),
            atRest,
            client.PeakQueuedPacketBytes);
        client.Close();
        writerSocket.Dispose();
        writer.Join();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }

        return outcome;
    }

    private static Socket Listen(out IPEndPoint endPoint)
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        endPoint = (IPEndPoint)listener.LocalEndPoint!;
        return listener;
    }

    /// <summary>Writes frames i = 0.. (sequence i, body starting with i) from one reused buffer, blocking as TCP makes it.</summary>
    private static Thread StartWriter(Socket socket, int frames, int bodyBytes)
    {
        var thread = new Thread(() =>
        {
            var frame = new byte[NetPacket.HeaderSize + bodyBytes];
            BinaryPrimitives.WriteInt32BigEndian(frame, frame.Length);
            BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), MsgId);
            try
            {
                for (var i = 0; i < frames; i++)
                {
                    BinaryPrimitives.WriteInt16BigEndian(frame.AsSpan(8), (short)i);
                    BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(NetPacket.HeaderSize), i);
                    socket.Send(frame);
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // The reader went away (a run that stopped at its time limit).
            }
        })
        { IsBackground = true, Name = "flood writer" };
        thread.Start();
        return thread;
    }

    private static long ResetPeak()
    {
        var now = Environment.WorkingSet;
        Volatile.Write(ref s_peak, now);
        return now;
    }

    private static void Sample()
    {
        var now = Environment.WorkingSet;
        long seen;
        while (now > (seen = Volatile.Read(ref s_peak)) && Interlocked.CompareExchange(ref s_peak, now, seen) != seen)
        {
        }
    }

    private static double Mib(long bytes) => bytes / 1048576.0;

    private static string Uptime()
    {
        using var uptime = Process.Start(new ProcessStartInfo("uptime") { RedirectStandardOutput = true })!;
        return uptime.StandardOutput.ReadToEnd().Trim();
    }

    private readonly record struct Outcome(
        double Seconds,
        double DrainSeconds,
        int EngineFrames,
        double LongestFrameMs,
        long Delivered,
        bool InOrder,
        long Peak,
        long AtRest,
        long PeakQueued);
}
