using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;

namespace Waystone.Scripting.Tests.Modules;

/// <summary>Random bytes into the decoders: a value or a Lua error, never a crash or a hang.</summary>
public sealed class ModuleFuzzTests : IDisposable
{
    private readonly LuaHost _host = ModuleTestHost.WithSchemas();

    public ModuleFuzzTests()
    {
        _valid = new Lazy<byte[]>(() =>
        {
            _host.DoString(PbFixtures.Lua);
            return _host.DoString<byte[]>("return pb.encode('kinds.AllKinds', full)");
        });
        _host.DoString("""
            safe = require "cjson.safe"
            function try_pb(bytes) local ok, v = pcall(pb.decode, "kinds.AllKinds", bytes) return ok and type(v) == "table" or (not ok and type(v) == "string") end
            function try_json(text) local v, e = safe.decode(text) return v ~= nil or type(e) == "string" end
            """);
    }

    [Property(MaxTest = 2000)]
    public bool PbDecode_OfRandomBytes_ReturnsOrRaises(byte[] bytes) => Call("try_pb", bytes);

    [Property(MaxTest = 2000)]
    public bool PbDecode_OfMutatedMessages_ReturnsOrRaises(int seed) => Call("try_pb", Mutate(seed, _valid.Value));

    [Property(MaxTest = 2000)]
    public bool CjsonDecode_OfRandomBytes_ReturnsOrFails(byte[] bytes) => Call("try_json", bytes);

    [Property(MaxTest = 1000)]
    public bool CjsonDecode_OfJsonLikeText_ReturnsOrFails(NonNull<string> text)
    {
        var alphabet = "[]{}\":,0123456789.eE-+ truefalsnul\\u";
        var mapped = new string(text.Get.Select(c => alphabet[c % alphabet.Length]).ToArray());
        return Call("try_json", System.Text.Encoding.UTF8.GetBytes(mapped));
    }

    private readonly Lazy<byte[]> _valid;

    private bool Call(string function, byte[] bytes)
    {
        using var globals = _host.Globals;
        using var f = globals.GetFunction(function)!;
        f.Call(bytes, out bool ok);
        return ok;
    }

    private static byte[] Mutate(int seed, byte[] valid)
    {
        var random = new Random(seed);
        var copy = valid.ToArray();
        var changes = 1 + random.Next(4);
        for (var i = 0; i < changes; i++)
        {
            copy[random.Next(copy.Length)] = (byte)random.Next(256);
        }

        return copy[..random.Next(copy.Length + 1)];
    }

    public void Dispose() => _host.Dispose();
}
