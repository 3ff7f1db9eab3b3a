using Waystone.Scripting.Binding;
using Waystone.Scripting.Tests.Infrastructure;

namespace Waystone.Scripting.Tests;

public sealed class RegistrationTests
{
    [Fact]
    public void Register_DerivedBeforeBase_IsRefused()
    {
        using var host = new LuaHost();
        var derived = new ScriptClassInfo("DerivedSample", typeof(DerivedSample), ScriptClassKind.Class, typeof(Sample));
        var error = Assert.Throws<InvalidOperationException>(() => host.Register(derived));
        Assert.Contains("register that one first", error.Message);
        Assert.False(host.IsRegistered(typeof(DerivedSample)));
    }

    [Fact]
    public void AssemblyBindings_RegisterOnceAndPlaceEveryClassTable()
    {
        using var host = new LuaHost();
        ScriptBindings.Register(host);
        ScriptBindings.Register(host);

        Assert.True(host.IsRegistered(typeof(Sample)));
        Assert.True(host.IsRegistered(typeof(PlainWidget)));
        Assert.Equal("table table table table table", host.DoString<string>(
            "return table.concat({ type(Sample), type(DerivedSample), type(SampleKind), type(Tools.Math), type(PlainWidget) }, ' ')"));
    }

    [Fact]
    public void ObjectOfUnboundClass_IsAnOpaqueHandle()
    {
        using var host = new LuaHost();
        var opaque = new object();
        host.SetGlobal("o", opaque);
        Assert.Equal("userdata", host.DoString<string>("return type(o)"));
        Assert.Same(opaque, host.GetGlobal<object>("o"));
        Assert.Contains("object has no member 'Anything'", Assert.Throws<ScriptException>(() => host.DoString("return o.Anything")).LuaMessage);
    }
}
