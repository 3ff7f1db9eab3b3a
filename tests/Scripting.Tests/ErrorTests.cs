/*
 * Exercises errors crossing between Lua and .NET in both directions: script errors surface as
 * ScriptException with a message and traceback, and native exceptions become Lua errors that pcall
 * can catch. Each test creates its own host, provokes a failure through DoString, a held function
 * or a table method, and checks the text. Several also check that the Lua stack is back at its
 * earlier height or that the host still runs code, since a host must outlive its scripts' errors.
 * Others cover heavy collection, endless recursion and use from another thread.
 */
using Waystone.Scripting.Tests.Infrastructure;

namespace Waystone.Scripting.Tests;

public sealed class ErrorTests
{
    [Fact]
    public void ScriptError_ReachesNativeCallerWithMessageAndTraceback()
    {
        using var host = TestHost.Create(new MemoryScriptLoader().Add("Mgr/Boom", """
            local M = {}
            local function inner() error("kaboom") end
            function M:Fire(n) inner() end
            return M
            """));
        host.DoString("boom = require('Mgr.Boom')");
        using var boom = host.GetGlobalTable("boom")!;
        var top = host.StackTop();

        var error = Assert.Throws<ScriptException>(() => boom.CallMethod("Fire", 1));

        Assert.Equal("luabyte/Mgr/Boom.lua:2: kaboom", error.LuaMessage);
        Assert.StartsWith("stack traceback:", error.Traceback);
        Assert.Contains("luabyte/Mgr/Boom.lua:3: in", error.Traceback);
        Assert.Contains(error.LuaMessage, error.Message);
        Assert.Equal(top, host.StackTop());
    }

    [Fact]
    public void NonStringErrorObject_IsDescribed()
    {
        using var host = TestHost.Create();
        var error = host.Fails("error(setmetatable({}, { __tostring = function() return 'custom' end }))");
        Assert.Equal("custom", error.LuaMessage);
        // A plain table prints with an address that changes from run to run, so only the prefix is
        // compared.
        Assert.StartsWith("table: ", host.Fails("error({})").LuaMessage);
    }

    [Fact]
    public void NativeException_BecomesCatchableLuaErrorWithTypeAndMessage()
    {
        using var host = TestHost.Create();
        host.SetGlobal("s", new Sample());
        // The assignment to after follows the pcall in the same chunk, which proves the script
        // carries on once the error is caught.
        host.DoString("ok, err = pcall(function() s:Throw('bad state') end) after = 'ran'");

        Assert.False(host.GetGlobal<bool>("ok"));
        // No chunk name was given to DoString, so the position reads "(native):1".
        Assert.Equal("(native):1: Sample.Throw: System.InvalidOperationException: bad state", host.GetGlobal<string>("err"));
        Assert.Equal("ran", host.GetGlobal<string>("after"));
    }

    [Fact]
    public void NativeException_IsSeenByTheFaultObserver_ScriptRefusalsAreNot()
    {
        using var host = TestHost.Create();
        Waystone.Scripting.Modules.ScriptModules.Register(host);
        host.SetGlobal("s", new Sample());
        var seen = new List<Exception>();
        // The observer is static and so shared by every host in the process. Calls may come from
        // other threads, hence the lock around the list.
        LuaHost.UnexpectedNativeFailure = ex =>
        {
            lock (seen)
            {
                seen.Add(ex);
            }
        };
        try
        {
            // Makes one failure of each kind: an exception thrown inside a native method, and a
            // refusal because the empty string holds no bytes for '<i4'. pcall hides both from
            // DoString, so only the observer can tell them apart.
            host.DoString("pcall(function() s:Throw('observed') end) pcall(require('struct').unpack, '<i4', '')");
        }
        finally
        {
            // Reset even when the script fails, or later tests would keep reporting into this
            // list.
            LuaHost.UnexpectedNativeFailure = null;
        }

        // Other tests may run natives meanwhile: only what this script did counts.
        lock (seen)
        {
            // Exactly one match is required, so reporting the same exception twice would fail as
            // well.
            Assert.Single(seen, ex => ex is InvalidOperationException { Message: "observed" });
            Assert.DoesNotContain(seen, ex => ex is ScriptArgumentException or ScriptBindingException);
        }
    }

    [Fact]
    public void NativeException_UncaughtInScript_ReachesNativeCaller()
    {
        using var host = TestHost.Create();
        host.SetGlobal("s", new Sample());
        var error = host.Fails("local x = 1\ns:Throw('deep')");
        Assert.Equal("luabyte/test.lua:2: Sample.Throw: System.InvalidOperationException: deep", error.LuaMessage);
    }

    [Fact]
    public void ScriptErrorThroughNativeCallback_KeepsInnerMessage()
    {
        using var host = TestHost.Create();
        var sample = new Sample();
        host.SetGlobal("s", sample);
        // Lua -> native Combine -> Lua combiner that fails -> native -> Lua error in the outer chunk.
        host.DoString("s.combiner = function(a, b) error('inner failure') end");
        // Combine runs the failing Lua combiner, so the error crosses the boundary twice; its text
        // must survive both crossings.
        var error = host.Fails("s:Combine(1, 2)");
        Assert.Contains("inner failure", error.LuaMessage);
        Assert.Equal(0, host.StackTop());
    }

    [Fact]
    public void SyntaxError_ThrowsWithChunkAndLine()
    {
        using var host = TestHost.Create();
        // The leading '@' marks a file name in Lua and is left out of messages. The chunk fails to
        // compile because of its second line, so x = 1 does not run either.
        var error = Assert.Throws<ScriptException>(() => host.DoString("x = 1\nlocal = 2", "@luabyte/bad.lua"));
        Assert.StartsWith("luabyte/bad.lua:2:", error.LuaMessage);
    }

    [Fact]
    public void ManyErrorsAndForcedCollections_InsideOneCall_DoNotAbort()
    {
        using var host = TestHost.Create();
        var sample = new Sample();
        host.SetGlobal("s", sample);
        var collections = 0;
        // Lets the script force a full blocking collection while the outer native-to-script call
        // is still on the stack.
        host.RegisterFunction("collect", _ =>
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            collections++;
            return 0;
        }, 0);

        // One native-to-script call; inside it thousands of native failures, each caught by pcall,
        // with full managed and Lua collections in between. A longjmp over managed frames would
        // corrupt the runtime's frame chain and the collections would abort the process.
        host.DoString("""
            local caught = 0
            for i = 1, 5000 do
              local ok, err = pcall(s.Throw, s, 'n' .. i)
              if not ok and err:find('n' .. i, 1, true) then caught = caught + 1 end
              local ok2 = pcall(s.Add, s, nil, 1)
              if not ok2 then caught = caught + 1 end
              if i % 250 == 0 then collect() collectgarbage() end
            end
            result = caught
            """);

        // Each of the 5000 rounds fails twice, once by an exception in Throw and once by a nil
        // argument to Add, giving 10000. A collection every 250 rounds gives 5000 / 250 = 20.
        Assert.Equal(10000L, host.GetGlobal<long>("result"));
        Assert.Equal(20, collections);
        Assert.Equal(0, host.StackTop());
    }

    [Fact]
    public void DeepNativeScriptRecursion_FailsCleanly()
    {
        using var host = TestHost.Create();
        // Declared first because the callback captures it, while the Lua function it will hold can
        // only be fetched after the script below has defined it.
        ScriptFunction? again = null;
        host.RegisterFunction("nativeDown", s =>
        {
            // down calls nativeDown, which calls down again with n + 1. Nothing in the loop stops
            // it, so it ends only when the stack limit is reported as an error.
            again!.Call(s.ToInt64(1) + 1);
            return 0;
        }, 0);
        host.DoString("function down(n) nativeDown(n) end");
        again = host.Globals.GetFunction("down");

        var error = Assert.Throws<ScriptException>(() => again!.Call(0));

        Assert.Contains("stack overflow", error.Message);
        Assert.Equal(0, host.StackTop());
        // The host must still run code after unwinding that deep.
        Assert.Equal(3, host.DoString<int>("return 1 + 2"));
    }

    [Fact]
    public void UseFromAnotherThread_IsRefused()
    {
        using var host = TestHost.Create();
        host.DoString("function f() end");
        // The using disposes f again at the end of the test, after the second thread has done so,
        // so Dispose has to accept a repeated call.
        using var f = host.Globals.GetFunction("f")!;
        Exception? seen = null;
        // Record.Exception catches on the worker thread; an exception escaping there would end the
        // test process.
        var thread = new Thread(() => seen = Record.Exception(() => f.Call()));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(seen);

        // Disposing elsewhere only queues the release; the main thread frees it on its next step.
        var other = new Thread(f.Dispose);
        other.Start();
        other.Join();
        // The handle counts as dead at once, before its Lua reference has been released.
        Assert.False(f.IsAlive);
        // Gives the host the step that frees the queued reference; the script after it shows the
        // state still works.
        host.Step(0, 0);
        Assert.Equal(3, host.DoString<int>("return 1 + 2"));
    }
}
