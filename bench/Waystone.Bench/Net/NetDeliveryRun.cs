using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Waystone.Bench.Machine;
using Waystone.DevServer.Game;

namespace Waystone.Bench.Net;

/// <summary>
/// "net-delivery [rounds]": frames over loopback from a sender writing one pre-encoded stream of 50,000 frames
/// without copying it, per frame: the raw read (a socket reading the bytes with the client's 8192-byte buffer and
/// doing nothing else, the baseline); the socket client with a native handler; the socket client delivering each
/// frame to a Lua "OnMessage" on the bench thread's engine frames; the same through the batch handler
/// "OnMessageBatch"; and the C floor of one script call with a fresh body string (a C program built with gcc
/// against the Lua library the host loads, the host's message handler and collector). 64-byte and 1 KB bodies.
/// The cases alternate within each round; pin the run with taskset (the C program inherits the cores).
/// </summary>
public static class NetDeliveryRun
{
    private const int Frames = 50_000;
    private const int LuaMsgId = 1;
    private const int NativeMsgId = 2;
    private const int RawBufferSize = 8192;
    private const int WarmupRounds = 10;
    private const int WarmupPauseMs = 20;
    private const int Iterations = 7;

    public static async Task<int> RunAsync(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        Console.WriteLine("net-delivery: " + BenchMachine.Describe());
        var floor = CallFloor.Build();
        if (floor is null)
        {
            Console.WriteLine("net-delivery: gcc is not installed; the C floor is left out");
        }

        await using var rig = await NetBenchRig.StartAsync(batched: true);
        var native = new NativeCounter();
        rig.Client.AddEvent(NativeMsgId, native.Count);
        using var raw = new Socket(System.Net.Sockets.AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        raw.Connect(rig.Sender.EndPoint);
        using var rawPeer = rig.Sender.Accept();
        using var raw2 = new Socket(System.Net.Sockets.AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        raw2.Connect(rig.Sender.EndPoint);
        using var raw2Peer = rig.Sender.Accept();
        var receive = new byte[RawBufferSize];

        foreach (var bodySize in new[] { 64, 1024 })
        {
            var body = new byte[bodySize];
            new Random(6).NextBytes(body);
            byte[] stream = [.. Enumerable.Range(0, Frames).SelectMany(i => FrameCodec.Encode(LuaMsgId, (short)i, body))];
            byte[] nativeStream = [.. Enumerable.Range(0, Frames).SelectMany(i => FrameCodec.Encode(NativeMsgId, (short)i, body))];
            var asyncRaw = new AsyncRawReader(raw2, RawBufferSize);
            var cases = new (string Name, Action Run)[]
            {
                ("async raw read", () => asyncRaw.Read(rig.Sender, raw2Peer, stream)),
                ("raw read", () => RawRead(rig.Sender, rawPeer, raw, stream, receive)),
                ("native handler", () => Native(rig, native, nativeStream)),
                ("OnMessage", () => ToLua(rig, stream, batched: false)),
                ("OnMessageBatch", () => ToLua(rig, stream, batched: true)),
            };

            // The main thread's part alone: one engine frame delivering the whole stream, already queued.
            var queuedCases = new (string Name, bool Batched)[] { ("queued OnMessage", false), ("queued OnMessageBatch", true) };

            // NET_DELIVERY_ONLY=OnMessage keeps one case (and the raw read), for a profiler.
            if (Environment.GetEnvironmentVariable("NET_DELIVERY_ONLY") is { Length: > 0 } only)
            {
                cases = [.. cases.Where(c => c.Name == only || c.Name == "raw read")];
            }

            var results = cases.ToDictionary(c => c.Name, _ => new List<double>());
            var floors = new List<double>();
            // Warm-up with pauses: a run whose threads never rest can starve the runtime's background compilation,
            // and the code would then stay unoptimised for the whole run (a game's main thread rests every frame).
            for (var w = 0; w < WarmupRounds; w++)
            {
                foreach (var (_, run) in cases)
                {
                    run();
                }

                foreach (var (_, batched) in queuedCases)
                {
                    MeasureQueued(rig, stream, batched, iterations: 1);
                }

                Thread.Sleep(WarmupPauseMs);
            }

            for (var round = 0; round < rounds; round++)
            {
                foreach (var (name, run) in cases)
                {
                    results[name].Add(Measure(run));
                }

                foreach (var (name, batched) in queuedCases)
                {
                    results.TryAdd(name, []);
                    results[name].Add(MeasureQueued(rig, stream, batched));
                }

                if (floor is not null)
                {
                    floors.Add(floor.Run(bodySize));
                }

                var line = string.Join(", ", results.Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Key} {r.Value[^1]:F1}")));
                var rawTime = results["raw read"][^1];
                var onMessage = results.TryGetValue("OnMessage", out var m) ? m[^1] : double.NaN;
                var batch = results.TryGetValue("OnMessageBatch", out var b) ? b[^1] : double.NaN;
                var floorText = floor is null
                    ? string.Empty
                    : string.Create(CultureInfo.InvariantCulture, $", C floor {floors[^1]:F1}; OnMessage/C floor {onMessage / floors[^1]:F2}");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{bodySize} B round {round + 1}, ns per frame: {line}; OnMessage/raw {onMessage / rawTime:F2}, batch/raw {batch / rawTime:F2}{floorText} (load average {BenchMachine.LoadAverage()})"));
            }

            var summary = string.Join(", ", results.Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Key} {Median(r.Value):F1}")));
            var floorMedian = floor is null ? string.Empty : string.Create(CultureInfo.InvariantCulture, $", C floor {Median(floors):F1}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{bodySize} B medians, ns per frame: {summary}{floorMedian}"));
        }

        Console.WriteLine("net-delivery: done, " + BenchMachine.Describe());
        return 0;
    }

    private sealed class AsyncRawReader
    {
        private readonly Socket _socket;
        private readonly SocketAsyncEventArgs _args = new();
        private readonly ManualResetEventSlim _done = new();
        private long _left;
        public int Reads;

        public AsyncRawReader(Socket socket, int size)
        {
            _socket = socket;
            _args.SetBuffer(new byte[size], 0, size);
            _args.Completed += (_, e) => { if (Process(e)) Loop(); };
        }

        public void Read(StreamSender sender, Socket peer, byte[] stream)
        {
            _done.Reset();
            _left = stream.Length;
            sender.Write(peer, stream);
            ThreadPool.UnsafeQueueUserWorkItem(_ => Loop(), null);
            _done.Wait();
        }

        private void Loop()
        {
            while (!_socket.ReceiveAsync(_args))
            {
                if (!Process(_args))
                {
                    return;
                }
            }
        }

        private bool Process(SocketAsyncEventArgs e)
        {
            Reads++;
            _left -= e.BytesTransferred;
            if (_left <= 0)
            {
                _done.Set();
                return false;
            }

            return true;
        }
    }

    // The median of the iterations, in nanoseconds per frame.
    private static double Measure(Action run)
    {
        var times = new double[Iterations];
        for (var i = 0; i < Iterations; i++)
        {
            var start = Stopwatch.GetTimestamp();
            run();
            times[i] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / Frames;
        }

        Array.Sort(times);
        return times[Iterations / 2];
    }

    // Frames are queued before the clock starts; the median of the iterations, in nanoseconds per frame.
    private static double MeasureQueued(NetBenchRig rig, byte[] stream, bool batched, int iterations = Iterations)
    {
        rig.UseBatchHandler(batched);
        var times = new double[iterations];
        for (var i = 0; i < iterations; i++)
        {
            rig.ResetCount();
            rig.Sender.Write(rig.ClientPeer, stream);
            while (rig.Client.QueuedPacketCount < Frames)
            {
                Thread.Sleep(1);
            }

            var start = Stopwatch.GetTimestamp();
            rig.Context.RunFrame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / Frames;
            if (rig.Delivered != Frames)
            {
                throw new InvalidOperationException($"delivered {rig.Delivered} of {Frames}");
            }
        }

        Array.Sort(times);
        return times[iterations / 2];
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static void RawRead(StreamSender sender, Socket peer, Socket raw, byte[] stream, byte[] receive)
    {
        sender.Write(peer, stream);
        var received = 0L;
        while (received < stream.Length)
        {
            var n = raw.Receive(receive);
            if (n == 0)
            {
                throw new InvalidOperationException("closed early");
            }

            received += n;
        }
    }

    private static void Native(NetBenchRig rig, NativeCounter native, byte[] stream)
    {
        native.Reset(Frames);
        rig.Sender.Write(rig.ClientPeer, stream);
        native.Done.Wait();
    }

    // Engine frames paced as a game's are, compressed: the main thread sleeps between frames (about a millisecond
    // instead of 16), so the receiving threads have the cores a game would leave them. Frames run back to back
    // instead take a core from the sending and receiving threads, and on a loaded machine the stream then
    // trickles in a read per frame.
    private static void ToLua(NetBenchRig rig, byte[] stream, bool batched)
    {
        rig.UseBatchHandler(batched);
        rig.ResetCount();
        rig.Sender.Write(rig.ClientPeer, stream);
        while (rig.Delivered < Frames)
        {
            Thread.Sleep(1);
            rig.Context.RunFrame();
        }
    }
}
