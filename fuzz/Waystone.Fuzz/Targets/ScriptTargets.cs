using Waystone.Scripting;
using Waystone.Scripting.Modules;

namespace Waystone.Fuzz.Targets;

/// <summary>
/// The script modules that read bytes from the server or from downloads (pb, cjson, struct), called the way scripts
/// call them: inside pcall, so a refusal is a Lua error. A .NET exception that reaches a script as an error message
/// is a fault all the same, and so is an error thrown out of the protected call.
/// </summary>
internal static class ScriptTargets
{
    private const string Harness = """
        local pb, cjson, struct = require "pb", require "cjson", require "struct"
        assert(pb.load(game_pb))
        local game_types = {}
        for name, _, kind in pb.types() do
          if kind == "message" then game_types[#game_types + 1] = name end
        end
        table.sort(game_types)

        function fuzz_pb_decode(pick, data)
          local name = game_types[pick % #game_types + 1]
          local ok, value = pcall(pb.decode, name, data)
          if ok then pcall(pb.encode, name, value) end
        end

        -- A loaded set replaces nothing the game's decoding needs: it is cleared and the game's set loaded again.
        function fuzz_pb_load(data)
          pb.clear()
          local ok, loaded = pcall(pb.load, data)
          if ok and loaded then
            local tried = 0
            for name in pb.types() do
              tried = tried + 1
              if tried > 16 then break end
              pcall(pb.decode, name, "")
              pcall(pb.decode, name, "\8\1\18\1a")
              pcall(pb.defaults, name)
            end
          end
          pb.clear()
          assert(pb.load(game_pb))
        end

        function fuzz_cjson(text)
          local ok, value = pcall(cjson.decode, text)
          if ok then pcall(cjson.encode, value) end
        end

        function fuzz_struct(format, data)
          pcall(struct.unpack, format, data)
          pcall(struct.size, format)
        end
        """;

    private static readonly Lazy<LuaHost> s_host = new(Start);
    private static Exception? s_fault;

    public static void PbDecode(byte[] input) =>
        Call("fuzz_pb_decode", input.Length == 0 ? 0 : input[0], input.Length == 0 ? input : input[1..]);

    public static void PbLoad(byte[] input) => Call("fuzz_pb_load", input);

    public static void Cjson(byte[] input) => Call("fuzz_cjson", input);

    /// <summary>The first byte is the format's length; the format follows, then the data.</summary>
    public static void StructUnpack(byte[] input)
    {
        var formatLength = input.Length == 0 ? 0 : Math.Min(input[0], input.Length - 1);
        Call("fuzz_struct", input.AsSpan(1, formatLength).ToArray(), input.Length == 0 ? input : input[(1 + formatLength)..]);
    }

    private static void Call<T>(string function, T argument) => Call(function, argument, 0, single: true);

    private static void Call<T1, T2>(string function, T1 a, T2 b) => Call(function, a, b, single: false);

    private static void Call<T1, T2>(string function, T1 a, T2 b, bool single)
    {
        var host = s_host.Value;
        s_fault = null;
        using (var globals = host.Globals)
        using (var f = globals.GetFunction(function)!)
        {
            if (single)
            {
                f.Call(a);
            }
            else
            {
                f.Call(a, b);
            }
        }

        // Lua's own garbage would otherwise pile up across inputs and blur the allocation bound.
        host.DoString("collectgarbage()");
        if (s_fault is { } fault)
        {
            throw new FuzzFindingException($"{function}: a {fault.GetType().FullName} reached the script as an error: {fault.Message}", fault);
        }
    }

    private static LuaHost Start()
    {
        var host = new LuaHost();
        ScriptModules.Register(host);
        LuaHost.UnexpectedNativeFailure = ex => s_fault ??= ex;
        host.SetGlobal("game_pb", GameSchema.DescriptorSet);
        host.DoString(Harness, "=fuzz");
        return host;
    }
}
