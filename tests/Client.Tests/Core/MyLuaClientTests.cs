using Waystone.Client.Core;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Scripting.Hosting;
using Waystone.Scripting.Loading;

namespace Waystone.Client.Tests.Core;

public sealed class MyLuaClientTests : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly MemoryDataFiles _files = new();

    public MyLuaClientTests()
    {
        _files.Install();
        ScriptFiles.UseBundle(ScriptBundle.CreateLoader());
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Start_RunsMainAfterTheBindings_CallsNoMainFunction_AndInvokesFinish()
    {
        _files.AddScript("Main", "seen = type(GameRoot) .. ' ' .. type(Loger); function Main() mainCalled = true end");
        var obj = new SceneObject(_env.Context, "lua");
        obj.SetActive(false);
        var client = obj.AddComponent<MyLuaClient>();
        var finished = 0;
        client.finish = () => finished++;

        obj.SetActive(true);

        Assert.Equal(ScriptClientState.Running, client.ClientState);
        Assert.Equal("table table", client.Host!.GetGlobal<string>("seen"));
        Assert.Null(client.Host.GetGlobal<object>("mainCalled"));
        Assert.Equal(1, finished);
        Assert.Same(client, MyLuaClient.Instance);
        Assert.Same(client, ScriptClient.Instance);
    }

    [Fact]
    public void ScriptModules_AreLoadableByRequire_AndCjsonIsAlreadyLoaded()
    {
        _files.AddScript("Main", """
            local pb, struct = require("pb"), require("struct")
            for _, name in ipairs({ "pb.io", "pb.conv", "pb.buffer", "pb.slice" }) do require(name) end
            seen = type(pb.encode) .. " " .. struct.size("<i4d") .. " " .. package.loaded["cjson"].encode({ 1, 2 })
                .. " " .. type(package.loaded["cjson.safe"])
            """);
        var client = new SceneObject(_env.Context, "lua").AddComponent<MyLuaClient>();

        Assert.Equal("function 12 [1,2] table", client.Host!.GetGlobal<string>("seen"));
    }

    [Fact]
    public void EveryFrame_RunsTheScriptSteps_AndDestructionClosesTheState()
    {
        _files.AddScript("Main", "ticks = 0; Scheduler.AddUpdate(function() ticks = ticks + 1 end); Scheduler.After(0.5, function() late = true end)");
        var client = new SceneObject(_env.Context, "lua").AddComponent<MyLuaClient>();
        var host = client.Host!;
        using var globals = host.Globals;

        _env.Frames(20, seconds: 0.02);
        Assert.Equal(20, host.GetGlobal<int>("ticks"));
        Assert.Null(host.GetGlobal<object>("late"));
        _env.Frames(10, seconds: 0.02);
        Assert.True(host.GetGlobal<bool>("late"));

        EngineObject.DestroyImmediate(client.SceneObject);
        Assert.True(host.IsClosed);
        Assert.False(globals.IsAlive);
        Assert.Null(MyLuaClient.Instance);
        Assert.Equal(ScriptClientState.Closed, client.ClientState);
    }

    [Fact]
    public void ErrorInAScriptStep_IsLoggedWithItsTraceback_AndTheOtherStepsGoOn()
    {
        _files.AddScript("Main", "n = 0; Scheduler.AddUpdate(function() error('step broke') end); Scheduler.AddUpdate(function() n = n + 1 end)");
        var client = new SceneObject(_env.Context, "lua").AddComponent<MyLuaClient>();

        _env.Frames(2);

        Assert.Equal(2, client.Host!.GetGlobal<int>("n"));
        Assert.Equal(2, _env.Lines.Count(l => l.Level == LogLevel.Exception && l.Message.Contains("step broke", StringComparison.Ordinal) && l.Message.Contains("stack traceback:", StringComparison.Ordinal)));
    }

    [Fact]
    public void MissingMain_IsLoggedWithWhereTheLoaderLooked()
    {
        new SceneObject(_env.Context, "lua").AddComponent<MyLuaClient>();

        Assert.True(_env.Logged(LogLevel.Exception, "luabyte/Main.lua.bytes"));
    }

    [Fact]
    public void BundleMode_ReadsScriptsThroughTheDownloadManagersLocalTable()
    {
        // A client of its own, without the memory files: its data files are the download manager's.
        using var env = new TestEnvironment();
        new TestPackage(1).Archive("pkg/0.pak", ("luabyte/Mgr/GameApp.lua.bytes", "return 1"u8.ToArray())).WriteTo(env);
        DownloadHooks.LoadLocal();
        var loader = ScriptBundle.CreateLoader();

        Assert.Equal("return 1"u8.ToArray(), loader.Load("Mgr/GameApp"));
        Assert.Null(loader.Load("Mgr/Missing"));
        Assert.Null(loader.Load("../../Mgr/GameApp"));
    }

    [Fact]
    public void SourceFolder_ComesFirst_AndNamesItLacksStillComeFromTheDataFiles()
    {
        var folder = Path.Combine(_env.Root, "scripts");
        Directory.CreateDirectory(Path.Combine(folder, "Mgr"));
        File.WriteAllText(Path.Combine(folder, "Mgr", "GameApp.lua"), "-- source");
        _files.AddScript("Mgr/GameApp", "-- built");
        _files.AddScriptFile("proto/demo", "-- descriptor set"u8.ToArray());
        ScriptBundle.SourceFolder = folder;

        var loader = ScriptBundle.CreateLoader();

        // The folder holds sources, the data files compiled chunks: each is loaded in its own mode only.
        var source = loader.LoadFile("Mgr/GameApp")!.Value;
        var data = loader.LoadFile("proto/demo")!.Value;
        Assert.Equal("-- source"u8.ToArray(), source.Bytes);
        Assert.Equal(ScriptChunkKind.Source, source.Kind);
        Assert.Equal("-- descriptor set"u8.ToArray(), data.Bytes);
        Assert.Equal(ScriptChunkKind.Precompiled, data.Kind);
        Assert.Null(loader.Load("Mgr/Missing"));
        Assert.Contains(Path.Combine(folder, "Mgr", "Missing.lua"), loader.Describe("Mgr/Missing"), StringComparison.Ordinal);
        Assert.Contains("luabyte/Mgr/Missing.lua.bytes", loader.Describe("Mgr/Missing"), StringComparison.Ordinal);
    }
}
