using System.Text;
using Waystone.Scripting.Loading;
using Waystone.Scripting.Tests.Infrastructure;

namespace Waystone.Scripting.Tests;

public sealed class LoaderTests
{
    [Theory]
    [InlineData("Mgr.GameApp", "Mgr/GameApp")]
    [InlineData("Mgr/GameApp", "Mgr/GameApp")]
    [InlineData("Mgr/GameApp.lua", "Mgr/GameApp")]
    [InlineData("Main.lua", "Main")]
    [InlineData("UI\\Common\\LuaGuideNode", "UI/Common/LuaGuideNode")]
    public void ScriptName_Normalizes(string name, string expected)
    {
        Assert.True(ScriptName.TryNormalize(name, out var normalized));
        Assert.Equal(expected, normalized);
    }

    [Theory]
    [InlineData("")]
    [InlineData("/etc/passwd")]
    [InlineData("../secret")]
    [InlineData("a/../../b")]
    [InlineData("C:/x")]
    [InlineData("a//b")]
    public void ScriptName_RefusesNamesThatLeaveTheScriptFolder(string name) =>
        Assert.False(ScriptName.TryNormalize(name, out _));

    [Fact]
    public void Require_LoadsThroughTheLoaderOnce()
    {
        var loader = new MemoryScriptLoader().Add("Mgr/Counter", "count = (count or 0) + 1 return { value = count }");
        using var host = TestHost.Create(loader);
        host.DoString("local a = require('Mgr.Counter') local b = require('Mgr.Counter') same = a == b");
        Assert.True(host.GetGlobal<bool>("same"));
        Assert.Equal(1, host.GetGlobal<int>("count"));
        Assert.Equal(["Mgr/Counter"], loader.Requests);
    }

    [Fact]
    public void MissingModule_ListsWhereItLooked()
    {
        using var host = TestHost.Create(new MemoryScriptLoader());
        var error = host.Fails("require('UI.Missing')");
        Assert.Contains("module 'UI.Missing' not found", error.LuaMessage);
        Assert.Contains("no field package.preload['UI.Missing']", error.LuaMessage);
        Assert.Contains("no script 'luabyte/UI/Missing.lua' in memory:UI/Missing", error.LuaMessage);
    }

    [Fact]
    public void SyntaxErrorInModule_CarriesFileAndLine()
    {
        using var host = TestHost.Create(new MemoryScriptLoader().Add("Broken", "local a = 1\nlocal b = = 2\n"));
        var error = host.Fails("require('Broken')");
        Assert.Contains("error loading module 'Broken' from luabyte/Broken.lua", error.LuaMessage);
        Assert.Contains("luabyte/Broken.lua:2:", error.LuaMessage);
    }

    [Fact]
    public void DoFile_RunsNormalizedNameAndReportsProblems()
    {
        var loader = new MemoryScriptLoader()
            .Add("Main", "ran = 'main'")
            .Add("Bad/Run", "local x = nil\nreturn x.field");
        using var host = TestHost.Create(loader);

        host.DoFile("Main.lua");
        Assert.Equal("main", host.GetGlobal<string>("ran"));

        var missing = Assert.Throws<ScriptException>(() => host.DoFile("Mgr/GameApp"));
        Assert.Contains("no script luabyte/Mgr/GameApp.lua in memory:Mgr/GameApp", missing.LuaMessage);

        var failing = Assert.Throws<ScriptException>(() => host.DoFile("Bad/Run"));
        Assert.StartsWith("luabyte/Bad/Run.lua:2:", failing.LuaMessage);
        Assert.Contains("luabyte/Bad/Run.lua:2: in main chunk", failing.Traceback);

        Assert.Throws<ScriptException>(() => host.DoFile("../outside"));
        Assert.DoesNotContain(loader.Requests, r => r.Contains(".."));
    }

    [Fact]
    public void PrecompiledChunks_LoadUnlessDisallowed()
    {
        byte[] bytecode;
        using (var compiler = new LuaHost())
        {
            bytecode = compiler.DoString<byte[]>("return string.dump(load('compiled = 42'))");
        }

        var loader = new MemoryScriptLoader().Add("Compiled", bytecode);
        using (var host = TestHost.Create(loader))
        {
            host.DoFile("Compiled");
            Assert.Equal(42, host.GetGlobal<int>("compiled"));
        }

        using var strict = new LuaHost(new LuaHostOptions(loader, allowPrecompiledChunks: false));
        var error = Assert.Throws<ScriptException>(() => strict.DoFile("Compiled"));
        Assert.Contains("binary", error.LuaMessage);
    }

    [Fact]
    public void Loader_IsReplaceable()
    {
        using var host = TestHost.Create(new MemoryScriptLoader().Add("Which", "return 'first'"));
        Assert.Equal("first", host.DoString<string>("return require('Which')"));
        host.Loader = new DelegateScriptLoader(name => Encoding.UTF8.GetBytes($"return 'second:{name}'"));
        Assert.Equal("second:Other/Thing", host.DoString<string>("return require('Other.Thing')"));
    }

    [Fact]
    public void DirectoryLoader_ReadsLooseFiles()
    {
        var root = Directory.CreateTempSubdirectory("waystone-scripts");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "Mgr"));
            File.WriteAllText(Path.Combine(root.FullName, "Mgr", "GameApp.lua"), "GameApp = { name = 'app' }");
            using var host = new LuaHost(new LuaHostOptions(new DirectoryScriptLoader(root.FullName)));
            host.DoFile("Mgr/GameApp");
            using var app = host.GetGlobalTable("GameApp")!;
            Assert.Equal("app", app.Get<string>("name"));
            Assert.Contains(Path.Combine(root.FullName, "Nope.lua"), host.Fails("require('Nope')").LuaMessage);
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [Fact]
    public void NativeModule_RegistersThroughPreloadWithTheErrorConvention()
    {
        using var host = TestHost.Create();
        host.RegisterModule("mini", new ScriptModule
        {
            { "add", s => { s.PushInteger(s.ToInt64(1) + s.ToInt64(2)); return 1; }, 1 },
            { "fail", _ => throw new FormatException("bad format") },
        });
        host.RegisterModule("eager", new ScriptModule { { "one", s => { s.PushInteger(1); return 1; }, 1 } }, loaded: true);

        Assert.Equal(5, host.DoString<int>("local m = require('mini') return m.add(2, 3)"));
        Assert.True(host.DoString<bool>("return require('mini') == require('mini')"));
        Assert.Equal("mini.fail: System.FormatException: bad format", host.DoString<string>("local ok, e = pcall(require('mini').fail) return e"));
        Assert.True(host.DoString<bool>("return package.loaded.eager.one() == 1"));
        host.RegisterFunction("nothing", _ => 0);
        Assert.Equal(0, host.DoString<int>("return select('#', nothing())"));
        Assert.Contains("mini.add: bad argument #2 (number expected, got string)", host.Fails("require('mini').add(1, 'x')").LuaMessage);
    }
}
