using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Waystone.Scripting;

namespace Waystone.Bench.Scripting;

/// <summary>
/// Calls across the script boundary, each beside a raw baseline in the same run: native-to-script calls beside raw
/// KeraLua with the host's kind of message handler and every name and value from registry refs; script-to-native
/// static calls beside an <c>UnmanagedCallersOnly</c> function pointer with direct P/Invokes (and, for reference,
/// KeraLua's delegate callbacks). Script-to-native cases run a Lua loop of <see cref="Loop"/> calls per invocation.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptCallBenchmarks
{
    private const int Loop = 10_000;

    private const string Script = """
        t = {}
        function t:OnTick(n) end
        function tick(n) end
        function echo(b) return b end
        local N = 10000
        function staticCalls() local f = BenchTarget.AddStatic for i = 1, N do f(i, 2) end end
        function rawStaticCalls() local f = rawAddStatic for i = 1, N do f(i, 2) end end
        function fpStaticCalls() local f = fpAddStatic for i = 1, N do f(i, 2) end end
        function fpWrappedStaticCalls() local f = fpWrappedAddStatic for i = 1, N do f(i, 2) end end
        function methodCalls() local o = target for i = 1, N do o:Add(i, 2) end end
        function rawMethodCalls() local o = rawObject for i = 1, N do o:Add(i, 2) end end
        function propertyMethodCalls() local o = props for i = 1, N do o:Add(i, 2) end end
        function propertyCalls() local o = props for i = 1, N do o.Value = o.Value + 1 end end
        function rawPropertyCalls() local o = rawObject for i = 1, N do o.Value = o.Value + 1 end end
        function objectGets() local o = props for i = 1, N do local p = o.Partner end end
        """;

    private LuaHost _host = null!;
    private RawKeraLua _raw = null!;
    private FunctionPointerLua _functionPointers = null!;
    private ScriptFunction _tick = null!;
    private ScriptTable _table = null!;
    private ScriptFunction _echo = null!;
    private ScriptFunction _staticCalls = null!;
    private ScriptFunction _methodCalls = null!;
    private ScriptFunction _propertyCalls = null!;
    private ScriptFunction _propertyMethodCalls = null!;
    private ScriptFunction _objectGets = null!;
    private byte[] _bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new LuaHost();
        ScriptBindings.Register(_host);
        _host.SetGlobal("target", new BenchTarget());
        _host.SetGlobal("props", new BenchProperties());
        _host.DoString(Script);
        _table = _host.GetGlobalTable("t")!;
        using var globals = _host.Globals;
        _echo = globals.GetFunction("echo")!;
        _staticCalls = globals.GetFunction("staticCalls")!;
        _methodCalls = globals.GetFunction("methodCalls")!;
        _propertyCalls = globals.GetFunction("propertyCalls")!;
        _propertyMethodCalls = globals.GetFunction("propertyMethodCalls")!;
        _objectGets = globals.GetFunction("objectGets")!;
        _tick = globals.GetFunction("tick")!;
        _raw = new RawKeraLua(Script);
        _functionPointers = new FunctionPointerLua(Script);
        Console.WriteLine("// " + Waystone.Bench.Machine.BenchMachine.Describe());
        _bytes = new byte[64 * 1024];
        new Random(7).NextBytes(_bytes);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// " + Waystone.Bench.Machine.BenchMachine.Describe());
        _host.Dispose();
        _raw.Dispose();
        _functionPointers.Dispose();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("SelfCall")]
    public void SelfCall_Raw() => _raw.SelfCall();

    [Benchmark, BenchmarkCategory("SelfCall")]
    public bool SelfCall_Host() => _table.CallMethod("OnTick", 0);

    [Benchmark(Baseline = true), BenchmarkCategory("FunctionCall")]
    public void FunctionCall_Raw() => _raw.FunctionCall();

    [Benchmark, BenchmarkCategory("FunctionCall")]
    public void FunctionCall_Host() => _tick.Call(0);

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("StaticCall")]
    public void StaticCall_FunctionPointer() => _functionPointers.Run("fpStaticCalls");

    /// <summary>The function pointer behind the host's kind of error-raising Lua wrapper: the floor of an error-safe binding.</summary>
    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("StaticCall")]
    public void StaticCall_FunctionPointerWrapped() => _functionPointers.Run("fpWrappedStaticCalls");

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("StaticCall")]
    public void StaticCall_RawDelegate() => _raw.Run("rawStaticCalls");

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("StaticCall")]
    public void StaticCall_Host() => _staticCalls.Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("MethodCall")]
    public void MethodCall_Raw() => _raw.Run("rawMethodCalls");

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("MethodCall")]
    public void MethodCall_Host() => _methodCalls.Call();

    /// <summary>A method of a class that also has properties (its lookup runs an __index function).</summary>
    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("MethodCall")]
    public void MethodCall_HostWithProperties() => _propertyMethodCalls.Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("PropertyGetSet")]
    public void PropertyGetSet_Raw() => _raw.Run("rawPropertyCalls");

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("PropertyGetSet")]
    public void PropertyGetSet_Host() => _propertyCalls.Call();

    /// <summary>A property whose value is a native object: the identity cache hands back its one userdata.</summary>
    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("PropertyGetSet")]
    public void ObjectGet_Host() => _objectGets.Call();

    [Benchmark(Baseline = true), BenchmarkCategory("Bytes64K")]
    public byte[] Bytes64K_Raw() => _raw.Echo(_bytes);

    [Benchmark, BenchmarkCategory("Bytes64K")]
    public byte[] Bytes64K_Host()
    {
        _echo.Call(_bytes, out byte[] result);
        return result;
    }
}
