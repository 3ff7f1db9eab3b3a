/*
 * Tests runs of Lua calls that are opened with BeginCalls and closed with Dispose. Host loads the
 * Lua functions into a new host, the functions append what they receive to the global log, and Log
 * reads it back once the run is closed, so the assertions cover both order and arguments. A batch
 * is filled between BeginBatch and CallBatch and reaches Lua as one call. Each test also compares
 * StackTop from before the run with its value after Dispose.
 */
using Waystone.Scripting.Tests.Infrastructure;

namespace Waystone.Scripting.Tests;

/// <summary>Calls in a row with one message handler: errors, nesting, batches, and the stack left as found.</summary>
public sealed class ScriptCallRunTests
{
    /// <summary>
    /// On writes its log line before it raises for a == 2, so a failed call still shows. Batch gets
    /// count + 1 one-based starts: body i runs from starts[i] to starts[i + 1] - 1, and the last
    /// start lies one past the final byte.
    /// </summary>
    private const string Script = """
        log = {}
        t = {}
        function t:On(a, b, body) log[#log + 1] = string.format('%s %d %d %s', tostring(self == t), a, b, body) if a == 2 then error('bad ' .. a) end end
        function plain(a, b, body) log[#log + 1] = string.format('plain %d %d %s', a, b, body) end
        function nested(a, b, body) inner:Call(a) end
        function t:Batch(count, ids, sequences, bodies, starts)
          for i = 1, count do
            log[#log + 1] = string.format('batch %d/%d %d %d %s', i, count, ids[i], sequences[i], bodies:sub(starts[i], starts[i + 1] - 1))
          end
          log[#log + 1] = 'end ' .. starts[count + 1] .. ' ' .. #bodies
        end
        """;

    [Fact]
    public void ErrorInTheRun_Throws_KeepsTheCallsBeforeIt_AndTheRunGoesOnAfterIt()
    {
        using var host = Host();
        using var globals = host.Globals;
        using var t = host.GetGlobalTable("t")!;
        using var on = t.GetFunction("On")!;
        using var plain = globals.GetFunction("plain")!;
        var top = host.StackTop();

        var run = host.BeginCalls();
        try
        {
            run.Call(on, t, 1, -1, "one"u8);
            ScriptException? error = null;
            // The error must come out of the failing Call itself, not later from Dispose, and must
            // leave the run open for the calls below.
            try
            {
                run.Call(on, t, 2, 0, "two"u8);
            }
            catch (ScriptException thrown)
            {
                error = thrown;
            }

            Assert.NotNull(error);
            Assert.Contains("bad 2", error.LuaMessage, StringComparison.Ordinal);
            Assert.NotNull(error.Traceback);
            run.Call(plain, 3, 30, "three"u8);
            // A null function is skipped without an error, which is why the expected log has no
            // "absent" line.
            run.Call(null, t, 4, 4, "absent"u8);
        }
        finally
        {
            run.Dispose();
        }

        Assert.Equal(top, host.StackTop());
        Assert.Equal(["true 1 -1 one", "true 2 0 two", "plain 3 30 three"], Log(host));
    }

    [Fact]
    public void ScriptCallingBackIntoNativeCode_ThatCallsScriptsAgain_Nests()
    {
        using var host = Host();
        var inner = new CallRunInner(host);
        // The script's nested function calls inner by its global name, so the object must be set
        // before the run starts.
        host.SetGlobal("inner", inner);
        using var globals = host.Globals;
        using var nested = globals.GetFunction("nested")!;
        var top = host.StackTop();

        using (var run = host.BeginCalls())
        {
            run.Call(nested, 5, 0, ""u8);
            // A second call through the outer run shows that it is still usable after the script
            // has called back into C#.
            run.Call(nested, 6, 0, ""u8);
        }

        Assert.Equal(top, host.StackTop());
        Assert.Equal(["true 5 0 inner", "true 6 0 inner"], Log(host));
    }

    [Fact]
    public void Batch_HandsIdsSequencesAndBodiesOver_InOneCall_BetweenSingleCalls()
    {
        using var host = Host();
        using var t = host.GetGlobalTable("t")!;
        using var batch = t.GetFunction("Batch")!;
        using var on = t.GetFunction("On")!;
        var top = host.StackTop();

        using (var run = host.BeginCalls())
        {
            // The lengths 3, 0 and 2 add up to the 5 bytes of "abcde". The starts are then 1, 4, 4
            // and 6, which cut out "abc", an empty body and "de", and the script logs "end 6 5".
            run.BeginBatch(3);
            run.AddToBatch(10, 100, 3);
            run.AddToBatch(11, -1, 0);
            run.AddToBatch(12, 102, 2);
            Assert.Equal(3, run.BatchCount);
            run.CallBatch(batch, t, "abcde"u8);
            Assert.False(run.IsBatching);
            run.Call(on, t, 1, 1, "x"u8);
            // An empty batch still calls the function, with the single start 1, so it logs only
            // "end 1 0".
            run.BeginBatch(0);
            run.CallBatch(batch, t, ""u8);
        }

        Assert.Equal(top, host.StackTop());
        Assert.Equal(["batch 1/3 10 100 abc", "batch 2/3 11 -1 ", "batch 3/3 12 102 de", "end 6 5", "true 1 1 x", "end 1 0"], Log(host));
    }

    [Fact]
    public void Batch_WhoseBytesDoNotAddUp_IsRefused()
    {
        using var host = Host();
        using var t = host.GetGlobalTable("t")!;
        using var batch = t.GetFunction("Batch")!;
        var top = host.StackTop();

        var run = host.BeginCalls();
        try
        {
            run.BeginBatch(1);
            // Announces 4 bytes where only 3 are handed over. The mismatch must be refused before
            // the script runs, so the log stays empty.
            run.AddToBatch(1, 1, 4);
            var refused = false;
            try
            {
                run.CallBatch(batch, t, "abc"u8);
            }
            catch (ArgumentException)
            {
                refused = true;
            }

            Assert.True(refused);
        }
        finally
        {
            run.Dispose();
        }

        Assert.Equal(top, host.StackTop());
        Assert.Empty(Log(host));
    }

    private static LuaHost Host()
    {
        var host = TestHost.Create();
        host.DoString(Script);
        return host;
    }

    private static List<string> Log(LuaHost host)
    {
        var count = (int)host.DoString<long>("return #log");
        // Lua indexes from 1, and a count of 0 gives an empty list.
        return [.. Enumerable.Range(1, count).Select(i => host.DoString<string>($"return log[{i}]"))];
    }
}
