using System.Diagnostics;
using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Waystone.Bench.Modules.Protos;
using Waystone.Scripting;
using Waystone.Scripting.Modules;

namespace Waystone.Bench.Modules;

/// <summary>
/// "pb-split": the pb round trip of <see cref="ScriptModuleBenchmarks"/> taken apart (encode alone,
/// decode alone, a Lua table constructor of the same message) beside the generated classes, each the
/// best and the median of several slices of about 60 ms: a quick A/B between builds, not a recorded figure.
/// PB_SPLIT_ONLY=pbRoundTrips (or pbEncodes, pbDecodes, luaTables) runs that part alone, for a profiler.
/// </summary>
public static class PbSplitRun
{
    private const int Slices = 15;
    private const int Loop = 1000;

    private const string Parts = """
        local pb = require "pb"
        local encode, decode = pb.encode, pb.decode
        local bytes = encode("bench.Snapshot", msg)
        function pbEncodes() for i = 1, 1000 do encode("bench.Snapshot", msg) end end
        function pbDecodes() for i = 1, 1000 do decode("bench.Snapshot", bytes) end end
        function luaTables()
          for i = 1, 1000 do
            local t = { role_id = 900000000123, name = "Wanderer", level = 57, exp = 123456789012, hp = 4800, mp = 1200,
              speed = 4.5, ratio = 0.8125, online = true, delta = -17, flags = 0x8001, guild = "North Gate",
              token = "\1\2\3\4\5\6\7\8", pos = { x = 120, y = -45 }, skills = { 101, 102, 205, 307, 999 },
              tags = { "pvp", "crafter", "mentor" }, server_time = 1754000000123, map_id = 12, vip = 3, title = "Keeper" }
          end
        end
        """;

    public static int Run()
    {
        using var host = new LuaHost();
        ScriptModules.Register(host);
        var set = new FileDescriptorSet { File = { FileDescriptorProto.Parser.ParseFrom(BenchReflection.Descriptor.SerializedData) } };
        host.SetGlobal("schema", set.ToByteArray());
        // The same heap as the benchmark's: its JSON document stays loaded.
        host.SetGlobal("text", ScriptModuleBenchmarks.Document());
        host.DoString("assert(require('pb').load(schema)) doc = require('cjson').decode(text)");
        host.DoString(ScriptModuleBenchmarks.Script);
        host.DoString(Parts);
        // PB_SPLIT_GC=incremental or generational: the collector mode to compare.
        if (Environment.GetEnvironmentVariable("PB_SPLIT_GC") is { } gc)
        {
            using var mode = host.DoString<ScriptFunction>("return collectgarbage");
            mode.Call(gc);
        }
        using var globals = host.Globals;
        var snapshot = ScriptModuleBenchmarks.BenchSnapshot();
        using var roundTrips = globals.GetFunction("pbRoundTrips")!;
        using var encodes = globals.GetFunction("pbEncodes")!;
        using var decodes = globals.GetFunction("pbDecodes")!;
        using var tables = globals.GetFunction("luaTables")!;

        // For a profiler or a counter: one part only, 2,000 calls of 1,000.
        if (Environment.GetEnvironmentVariable("PB_SPLIT_ONLY") is { } only)
        {
            using var part = globals.GetFunction(only)!;
            for (var i = 0; i < 2000; i++)
            {
                part.Call();
            }

            return 0;
        }

        void Generated()
        {
            for (var i = 0; i < Loop; i++)
            {
                Snapshot.Parser.ParseFrom(snapshot.ToByteArray());
            }
        }

        // Twice: the first run is mostly the JIT's tiers catching up.
        Time(Generated);
        Report("generated classes round trip", Time(Generated));
        Report("pb round trip from Lua", Time(() => roundTrips.Call()));
        Report("pb.encode from Lua", Time(() => encodes.Call()));
        Report("pb.decode from Lua", Time(() => decodes.Call()));
        Report("Lua table constructor", Time(() => tables.Call()));
        return 0;
    }

    /// <summary>Best and median nanoseconds per element of <see cref="Loop"/> over the slices.</summary>
    private static (double Best, double Median) Time(Action thousand)
    {
        thousand();
        var start = Stopwatch.GetTimestamp();
        thousand();
        var once = Math.Max(Stopwatch.GetElapsedTime(start).TotalMilliseconds, 0.01);
        var repeat = Math.Max(1, (int)(60 / once));
        var slices = new double[Slices];
        for (var s = 0; s < Slices; s++)
        {
            start = Stopwatch.GetTimestamp();
            for (var r = 0; r < repeat; r++)
            {
                thousand();
            }

            slices[s] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / repeat / Loop;
        }

        Array.Sort(slices);
        return (slices[0], slices[Slices / 2]);
    }

    private static void Report(string name, (double Best, double Median) time) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-32} {time.Best,8:F0} ns (median {time.Median:F0})"));
}
