using BenchmarkDotNet.Attributes;
using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Engine.Timing;
using Waystone.Scripting;

namespace Waystone.Bench.Scripting;

/// <summary>
/// Scripts using the engine surface: value-typed properties (vectors, colours) and lookups by type
/// name, beside a number property of the same engine object as the baseline. Each case runs a Lua loop
/// of <see cref="Loop"/> get-and-set pairs (or calls) per invocation.
/// </summary>
[MemoryDiagnoser]
public class EngineSurfaceBenchmarks
{
    private const int Loop = 10_000;

    private const string Script = """
        local go = SceneObject.New("Bench")
        local rect = go:AddComponent("RectTransform")
        local text = go:AddComponent("Text")
        local N = 10000
        function numbers() for i = 1, N do text.fontSize = text.fontSize end end
        function vectors() for i = 1, N do rect.anchoredPosition = rect.anchoredPosition end end
        function colours() for i = 1, N do text.color = text.color end end
        function lookups() for i = 1, N do local c = go:GetComponent("Text") end end
        function transforms() for i = 1, N do local t = go.transform end end
        """;

    private string _root = null!;
    private EngineContext _context = null!;
    private LuaHost _host = null!;
    private ScriptFunction _numbers = null!;
    private ScriptFunction _vectors = null!;
    private ScriptFunction _colours = null!;
    private ScriptFunction _lookups = null!;
    private ScriptFunction _transforms = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("waystone-bench-engine-").FullName;
        _context = new EngineContext(EngineOptions.ForTests(_root, new ManualClock()));
        _host = new LuaHost();
        global::Waystone.Scripting.ScriptBindings.Register(_host);
        _host.DoString(Script);
        using var globals = _host.Globals;
        _numbers = globals.GetFunction("numbers")!;
        _vectors = globals.GetFunction("vectors")!;
        _colours = globals.GetFunction("colours")!;
        _lookups = globals.GetFunction("lookups")!;
        _transforms = globals.GetFunction("transforms")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _context.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop)]
    public void NumberProperty() => _numbers.Call();

    [Benchmark(OperationsPerInvoke = Loop)]
    public void Vector2Property() => _vectors.Call();

    [Benchmark(OperationsPerInvoke = Loop)]
    public void ColorProperty() => _colours.Call();

    /// <summary>The scene object's transform: an existing userdata from the identity cache.</summary>
    [Benchmark(OperationsPerInvoke = Loop)]
    public void TransformGet() => _transforms.Call();

    [Benchmark(OperationsPerInvoke = Loop)]
    public void GetComponentByName() => _lookups.Call();
}
