using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Waystone.Bench.Modules.Protos;
using Waystone.Scripting;
using Waystone.Scripting.Modules;

namespace Waystone.Bench.Modules;

/// <summary>
/// The script modules beside C# baselines in the same run: pb encode+decode of a 20-field message
/// from Lua against Google.Protobuf's generated class, and cjson on a 10 KB document against
/// System.Text.Json. Lua cases loop <see cref="Loop"/> times inside one script call.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptModuleBenchmarks
{
    private const int Loop = 1000;

    internal const string Script = """
        local pb, cjson = require "pb", require "cjson"
        local N = 1000
        msg = { role_id = 900000000123, name = "Wanderer", level = 57, exp = 123456789012, hp = 4800, mp = 1200,
          speed = 4.5, ratio = 0.8125, online = true, delta = -17, flags = 0x8001, guild = "North Gate",
          token = "\1\2\3\4\5\6\7\8", pos = { x = 120, y = -45 }, skills = { 101, 102, 205, 307, 999 },
          tags = { "pvp", "crafter", "mentor" }, server_time = 1754000000123, map_id = 12, vip = 3, title = "Keeper" }
        function pbRoundTrips()
          local encode, decode = pb.encode, pb.decode
          for i = 1, N do decode("bench.Snapshot", encode("bench.Snapshot", msg)) end
        end
        function jsonEncodes() local encode = cjson.encode for i = 1, N do encode(doc) end end
        function jsonDecodes() local decode = cjson.decode for i = 1, N do decode(text) end end
        """;

    private LuaHost _host = null!;
    private ScriptFunction _pbRoundTrips = null!;
    private ScriptFunction _jsonEncodes = null!;
    private ScriptFunction _jsonDecodes = null!;
    private Snapshot _snapshot = null!;
    private string _json = null!;
    private byte[] _jsonBytes = null!;
    private JsonNode _node = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new LuaHost();
        ScriptModules.Register(_host);
        var set = new FileDescriptorSet { File = { FileDescriptorProto.Parser.ParseFrom(BenchReflection.Descriptor.SerializedData) } };
        _json = Document();
        _jsonBytes = Encoding.UTF8.GetBytes(_json);
        _node = JsonNode.Parse(_json)!;
        _host.SetGlobal("schema", set.ToByteArray());
        _host.SetGlobal("text", _json);
        _host.DoString("assert(require('pb').load(schema)) doc = require('cjson').decode(text)");
        _host.DoString(Script);
        using var globals = _host.Globals;
        _pbRoundTrips = globals.GetFunction("pbRoundTrips")!;
        _jsonEncodes = globals.GetFunction("jsonEncodes")!;
        _jsonDecodes = globals.GetFunction("jsonDecodes")!;
        _snapshot = BenchSnapshot();
        using var check = _host.DoString<ScriptFunction>("return function() return require('pb').encode('bench.Snapshot', msg) end");
        check.Call(out byte[] fromLua);
        if (!fromLua.AsSpan().SequenceEqual(_snapshot.ToByteArray()))
        {
            throw new InvalidOperationException("the Lua and C# messages differ; the comparison would be unfair");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("Protobuf")]
    public Snapshot Protobuf_GeneratedClass() => Snapshot.Parser.ParseFrom(_snapshot.ToByteArray());

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("Protobuf")]
    public void Protobuf_PbFromLua() => _pbRoundTrips.Call();

    [Benchmark(Baseline = true), BenchmarkCategory("JsonEncode")]
    public string JsonEncode_SystemTextJson() => _node.ToJsonString();

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("JsonEncode")]
    public void JsonEncode_CjsonFromLua() => _jsonEncodes.Call();

    [Benchmark(Baseline = true), BenchmarkCategory("JsonDecode")]
    public JsonNode? JsonDecode_SystemTextJson() => JsonNode.Parse(_jsonBytes);

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("JsonDecode")]
    public void JsonDecode_CjsonFromLua() => _jsonDecodes.Call();

    /// <summary>The message of <see cref="Script"/>'s msg as a generated class.</summary>
    internal static Snapshot BenchSnapshot()
    {
        var snapshot = new Snapshot
        {
            RoleId = 900000000123, Name = "Wanderer", Level = 57, Exp = 123456789012, Hp = 4800, Mp = 1200, Speed = 4.5f,
            Ratio = 0.8125, Online = true, Delta = -17, Flags = 0x8001, Guild = "North Gate",
            Token = ByteString.CopyFrom(1, 2, 3, 4, 5, 6, 7, 8), Pos = new Pos { X = 120, Y = -45 },
            ServerTime = 1754000000123, MapId = 12, Vip = 3, Title = "Keeper",
        };
        snapshot.Skills.Add([101, 102, 205, 307, 999]);
        snapshot.Tags.Add(["pvp", "crafter", "mentor"]);
        return snapshot;
    }

    /// <summary>About 10 KB: a list of records of the kind game data tables hold.</summary>
    internal static string Document()
    {
        var text = new StringBuilder("{\"version\":3,\"items\":[");
        for (var i = 0; text.Length < 10_000; i++)
        {
            if (i > 0)
            {
                text.Append(',');
            }

            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"{{\"id\":{1000 + i},\"name\":\"item {i}\",\"price\":{(i * 1.25) + 0.5},\"stack\":true,\"tags\":[\"a\",\"b\"],\"desc\":\"caf\\u00e9 {i}\"}}");
        }

        return text.Append("]}").ToString();
    }
}
