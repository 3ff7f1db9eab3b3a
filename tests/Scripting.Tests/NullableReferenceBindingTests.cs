using Waystone.Scripting.Tests.Infrastructure;

namespace Waystone.Scripting.Tests;

public sealed class NullableReferenceBindingTests
{
    [Fact]
    public void NullableTableAndFunctionParameters_TakeLuaValuesAndNil()
    {
        using var host = TestHost.Create();
        var holder = new TableHolder();
        host.SetGlobal("h", holder);

        host.DoString("t = { name = 'sdk' } h:Hold(t) h:Listen(function() return 7 end) h.field = t");

        Assert.Equal("sdk", holder.Held!.RawGet<string>("name"));
        Assert.Equal("sdk", holder.field!.RawGet<string>("name"));
        Assert.NotNull(holder.Callback);

        host.DoString("h:Hold(nil) h:Listen(nil) h.field = nil");
        Assert.Null(holder.Held);
        Assert.Null(holder.Callback);
        Assert.Null(holder.field);
        Assert.Contains("table expected", host.Fails("h:Hold(5)").Message, StringComparison.Ordinal);
    }
}
