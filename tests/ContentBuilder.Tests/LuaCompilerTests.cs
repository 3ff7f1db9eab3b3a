using System.Text;
using Waystone.Scripting;
using Waystone.Scripting.Compilation;
using Waystone.Scripting.Loading;

namespace Waystone.ContentBuilder.Tests;

public sealed class LuaCompilerTests
{
    private static readonly byte[] s_luaSignature = [0x1B, (byte)'L', (byte)'u', (byte)'a'];

    [Theory]
    [InlineData("local a = = 1\n", 1, "unexpected symbol near '='")]
    [InlineData("x = 1\nif x then\n", 3, "'end' expected")]
    [InlineData("s = 'open\n", 1, "unfinished string")]
    [InlineData("return 1\n\n\nend\n", 4, "<eof> expected near 'end'")]
    public void Compile_SyntaxError_NamesChunkAndLine(string source, int line, string reason)
    {
        using var compiler = new LuaCompiler();

        var error = Assert.Throws<LuaCompileException>(() => compiler.CompileScript(Encoding.UTF8.GetBytes(source), "UI/Bag"));

        Assert.Equal(("luabyte/UI/Bag.lua", line), (error.ChunkName, error.Line));
        Assert.Contains(reason, error.Reason);
        Assert.StartsWith($"luabyte/UI/Bag.lua:{line}: ", error.Message);
    }

    [Fact]
    public void Compile_Source_GivesBytecodeThatIsTheSameEveryTime()
    {
        var source = Encoding.UTF8.GetBytes("local t = { 1, 2.5, 'x' }\nreturn function(a) return #t + a end\n");
        using var one = new LuaCompiler();
        using var two = new LuaCompiler();

        var first = one.CompileScript(source, "Mgr/GameApp");

        Assert.Equal(s_luaSignature, first[..4]);
        Assert.Equal(first, one.CompileScript(source, "Mgr/GameApp"));
        Assert.Equal(first, two.CompileScript(source, "Mgr/GameApp"));
    }

    [Fact]
    public void Compile_ByteOrderMark_IsSkippedAndLinesStay()
    {
        using var compiler = new LuaCompiler();
        var source = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("x = 1\ny = = 2\n")).ToArray();

        var error = Assert.Throws<LuaCompileException>(() => compiler.CompileScript(source, "Boot"));

        Assert.Equal(2, error.Line);
        Assert.Equal(s_luaSignature, compiler.CompileScript(source.AsSpan(0, source.Length - "y = = 2\n".Length).ToArray(), "Boot")[..4]);
    }

    [Fact]
    public void Compile_PrecompiledChunkAsSource_IsRefused()
    {
        using var compiler = new LuaCompiler();
        var chunk = compiler.CompileScript("return 1"u8, "One");

        var error = Assert.Throws<LuaCompileException>(() => compiler.CompileScript(chunk, "One"));

        Assert.Contains("binary chunk", error.Reason);
    }

    [Fact]
    public void CompiledChunk_RunsInHost_WithFileAndLineInErrorAndTraceback()
    {
        using var compiler = new LuaCompiler();
        var chunk = compiler.CompileScript("local Bag = {}\nfunction Bag.Use(slot)\n  if slot > 20 then\n    error('no slot ' .. slot)\n  end\n  return slot\nend\nreturn Bag\n"u8, "UI/Bag");
        var requested = new List<string>();
        using var host = new LuaHost(new LuaHostOptions(new DelegateScriptLoader(name =>
        {
            requested.Add(name);
            return name == "UI/Bag" ? chunk : null;
        })));

        Assert.Equal(7, host.DoString<long>("return require('UI.Bag').Use(7)"));
        var error = Assert.Throws<ScriptException>(() => host.DoString("require('UI.Bag').Use(99)"));

        Assert.Equal(["UI/Bag"], requested);
        Assert.StartsWith("luabyte/UI/Bag.lua:4: no slot 99", error.LuaMessage);
        Assert.Contains("luabyte/UI/Bag.lua:4:", error.Traceback);
    }

    [Fact]
    public void Compile_AfterDispose_Throws()
    {
        var compiler = new LuaCompiler();
        compiler.Dispose();
        compiler.Dispose();

        Assert.Throws<ObjectDisposedException>(() => compiler.CompileScript("return 1"u8, "One"));
    }
}
