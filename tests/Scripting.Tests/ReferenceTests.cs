using Waystone.Scripting.Tests.Infrastructure;

namespace Waystone.Scripting.Tests;

public sealed class ReferenceTests
{
    [Fact]
    public void References_AreAbsentAfterClose()
    {
        var host = TestHost.Create();
        host.DoString("t = { called = false } function t:Go() self.called = true end function f() end");
        var table = host.GetGlobalTable("t")!;
        var function = host.Globals.GetFunction("f")!;
        Assert.True(table.IsAlive);

        host.Dispose();

        Assert.False(table.IsAlive);
        Assert.False(function.IsAlive);
        Assert.True(ScriptReference.IsAbsent(table));
        Assert.False(table.CallMethod("Go"));
        function.Call(1, out int result);
        Assert.Equal(0, result);
        Assert.Throws<ObjectDisposedException>(() => table.Get<bool>("called"));
        table.Dispose();
    }

    [Fact]
    public void DisposedReference_IsAbsentAndReleased()
    {
        using var host = TestHost.Create();
        host.DoString("t = {}");
        var table = host.GetGlobalTable("t")!;
        table.Dispose();
        Assert.True(ScriptReference.IsAbsent(table));
        Assert.True(ScriptReference.IsAbsent(null));
        Assert.False(table.CallMethod("Anything"));
    }

    [Fact]
    public void CollectedReferences_AreReleasedByTheHost()
    {
        using var host = TestHost.Create();
        host.DoString("t = {}");
        CreateGarbageReferences(host, 2000);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        host.CollectGarbage();
        var before = host.MemoryBytes;

        CreateGarbageReferences(host, 2000);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        host.Step(0, 0);
        host.CollectGarbage();

        // The registry slots of the first batch were reused, so the state did not grow by a batch.
        Assert.InRange(host.MemoryBytes, 0, before + 16 * 1024);
    }

    private static void CreateGarbageReferences(LuaHost host, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _ = host.GetGlobalTable("t");
        }
    }

    [Fact]
    public void CallMethod_FindsInheritedFunctionsAndPassesTheTableFirst()
    {
        using var host = TestHost.Create();
        host.DoString("""
            Base = {} Base.__index = Base
            function Base:OnTick(n) self.ticks = (self.ticks or 0) + n last = self end
            Derived = setmetatable({}, Base) Derived.__index = Derived
            obj = setmetatable({}, Derived)
            proxied = setmetatable({}, { __index = function(t, k) if k == 'OnTick' then return Base.OnTick end end })
            """);
        using var obj = host.GetGlobalTable("obj")!;
        using var proxied = host.GetGlobalTable("proxied")!;

        Assert.True(obj.CallMethod("OnTick", 2));
        Assert.True(obj.CallMethod("OnTick", 3));
        Assert.Equal(5, obj.Get<int>("ticks"));
        Assert.True(host.DoString<bool>("return last == obj"));
        Assert.True(proxied.CallMethod("OnTick", 1));
        Assert.True(host.DoString<bool>("return last == proxied"));
    }

    [Fact]
    public void CallMethod_ManyNames_EachReachesItsOwnFunction()
    {
        using var host = TestHost.Create();
        host.DoString("t = setmetatable({}, { __index = function(_, k) return function(self) self.last = k end end })");
        using var t = host.GetGlobalTable("t")!;
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 20; i++)
            {
                var name = "Fn" + i;   // fresh string objects: the name cache must not confuse them
                Assert.True(t.CallMethod(name));
                Assert.Equal(name, t.RawGet<string>("last"));
                Assert.True(t.CallMethod("Fixed"));
                Assert.Equal("Fixed", t.RawGet<string>("last"));
            }
        }
    }

    [Fact]
    public void CallMethod_FollowsLongAndLoopingIndexChains()
    {
        using var host = TestHost.Create();
        host.DoString("""
            local root = { Hit = function(self) self.hit = true end }
            local last = root
            for i = 1, 100 do last = setmetatable({}, { __index = last }) end
            deep = setmetatable({}, { __index = last })
            local a, b = {}, {}
            setmetatable(a, { __index = b }) setmetatable(b, { __index = a })
            loop = a
            """);
        using var deep = host.GetGlobalTable("deep")!;
        using var loop = host.GetGlobalTable("loop")!;
        var top = host.StackTop();

        Assert.True(deep.CallMethod("Hit"));
        Assert.True(deep.RawGet<bool>("hit"));
        Assert.Contains("chain too long", Assert.Throws<ScriptException>(() => loop.CallMethod("Hit")).LuaMessage);
        Assert.Equal(top, host.StackTop());
    }

    [Theory]
    [InlineData("t = {}")]
    [InlineData("t = { OnTick = 5 }")]
    [InlineData("t = setmetatable({}, { __index = { OnTick = 'text' } })")]
    [InlineData("t = setmetatable({ OnTick = 5 }, { __index = { OnTick = function() error('shadowed') end } })")]
    public void CallMethod_SkipsSilentlyWhenThereIsNoFunction(string setup)
    {
        using var host = TestHost.Create();
        host.DoString(setup);
        using var t = host.GetGlobalTable("t")!;
        var top = host.StackTop();
        Assert.False(t.CallMethod("OnTick", 0));
        Assert.Equal(top, host.StackTop());
    }

    [Fact]
    public void CallMethod_PassesUpToSixArgumentsOfMixedKinds()
    {
        using var host = TestHost.Create();
        host.DoString("t = {} function t:Take(...) self.n = select('#', ...) self.args = {...} end");
        using var t = host.GetGlobalTable("t")!;
        var sample = new Sample();
        using var other = host.NewTable();

        Assert.True(t.CallMethod("Take", (ushort)7, (short)-2, 3.5, "x", sample, other));

        Assert.Equal(6, t.Get<int>("n"));
        Assert.True(host.DoString<bool>("local a = t.args return a[1] == 7 and a[2] == -2 and a[3] == 3.5 and a[4] == 'x' and math.type(a[1]) == 'integer'"));
        using var args = t.Get<ScriptTable>("args");
        Assert.Same(sample, args.Get<Sample>(5));
        Assert.True(t.CallMethod<object?>("Take", null));
        Assert.Equal(1, t.Get<int>("n"));
    }

    [Fact]
    public void GeneratedCalls_EveryArityPassesItsArgumentsInOrderAndRestoresTheStack()
    {
        using var host = TestHost.Create();
        host.DoString("""
            function seen(...)
                local parts = { select('#', ...) }
                for i = 1, parts[1] do parts[#parts + 1] = tostring((select(i, ...))) end
                last = table.concat(parts, ' ')
                return last
            end
            t = {}
            function t:Take(...) seen(...) last = (self == t and 'self ' or 'other ') .. last end
            """);
        var f = host.Globals.GetFunction("seen")!;
        using var t = host.GetGlobalTable("t")!;
        var top = host.StackTop();
        string[] returned =
        [
            Returned(() => { f.Call(out string x); return x; }),
            Returned(() => { f.Call(1, out string x); return x; }),
            Returned(() => { f.Call(1, 2, out string x); return x; }),
            Returned(() => { f.Call(1, 2, 3, out string x); return x; }),
            Returned(() => { f.Call(1, 2, 3, 4, out string x); return x; }),
            Returned(() => { f.Call(1, 2, 3, 4, 5, out string x); return x; }),
            Returned(() => { f.Call(1, 2, 3, 4, 5, 6, out string x); return x; }),
        ];
        string[] called =
        [
            Last(() => f.Call()), Last(() => f.Call(1)), Last(() => f.Call(1, 2)), Last(() => f.Call(1, 2, 3)),
            Last(() => f.Call(1, 2, 3, 4)), Last(() => f.Call(1, 2, 3, 4, 5)), Last(() => f.Call(1, 2, 3, 4, 5, 6)),
        ];
        string[] methods =
        [
            Last(() => Assert.True(t.CallMethod("Take"))),
            Last(() => Assert.True(t.CallMethod("Take", 1))),
            Last(() => Assert.True(t.CallMethod("Take", 1, 2))),
            Last(() => Assert.True(t.CallMethod("Take", 1, 2, 3))),
            Last(() => Assert.True(t.CallMethod("Take", 1, 2, 3, 4))),
            Last(() => Assert.True(t.CallMethod("Take", 1, 2, 3, 4, 5))),
            Last(() => Assert.True(t.CallMethod("Take", 1, 2, 3, 4, 5, 6))),
        ];

        string[] expected = ["0", "1 1", "2 1 2", "3 1 2 3", "4 1 2 3 4", "5 1 2 3 4 5", "6 1 2 3 4 5 6"];
        Assert.Equal(expected, returned);
        Assert.Equal(expected, called);
        Assert.Equal(expected.Select(e => "self " + e), methods);
        Assert.Equal(top, host.StackTop());

        // What the script saw, cleared before each call so a call that did nothing shows.
        string Last(Action call)
        {
            host.DoString("last = nil");
            call();
            return host.DoString<string>("return last or 'nothing'");
        }

        static string Returned(Func<string> call) => call();
    }

    [Fact]
    public void GetAndSet_UseMetamethodsUnlessRaw()
    {
        using var host = TestHost.Create();
        host.DoString("""
            log = {}
            t = setmetatable({}, {
              __index = function(_, k) return 'default:' .. k end,
              __newindex = function(t, k, v) log[#log + 1] = k rawset(t, k, v) end })
            """);
        using var t = host.GetGlobalTable("t")!;

        Assert.Equal("default:a", t.Get<string>("a"));
        Assert.Null(t.RawGet<string>("a"));
        t.Set("b", 1);
        t.RawSet("c", 2);
        t.RawSet(1, "first");
        Assert.Equal(1, t.Get<int>("b"));
        Assert.Equal(2, t.RawGet<int>("c"));
        Assert.Equal("first", t.Get<string>(1));
        Assert.Equal(1L, t.Length);
        Assert.Equal(1, host.DoString<int>("return #log"));
        Assert.Equal("b", host.DoString<string>("return log[1]"));
    }

    [Fact]
    public void Get_ErrorInMetamethod_IsScriptException()
    {
        using var host = TestHost.Create();
        host.DoString("t = setmetatable({}, { __index = function() error('no such key') end })");
        using var t = host.GetGlobalTable("t")!;
        var top = host.StackTop();
        Assert.Contains("no such key", Assert.Throws<ScriptException>(() => t.Get<int>("x")).LuaMessage);
        Assert.Equal(top, host.StackTop());
    }

    [Fact]
    public void ReferenceFromAnotherHost_PushesNil()
    {
        using var first = TestHost.Create();
        using var second = TestHost.Create();
        using var foreign = first.NewTable();
        second.DoString("function isnil(v) return v == nil end");
        second.Globals.GetFunction("isnil")!.Call(foreign, out bool isNil);
        Assert.True(isNil);
    }
}
