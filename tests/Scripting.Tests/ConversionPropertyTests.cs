using System.Text;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Waystone.Scripting.Tests.Infrastructure;

namespace Waystone.Scripting.Tests;

public sealed class ConversionPropertyTests : IDisposable
{
    private readonly LuaHost _host = TestHost.Create();
    private readonly ScriptFunction _echo;

    public ConversionPropertyTests()
    {
        _host.DoString("function echo(v) return v end");
        using var globals = _host.Globals;
        _echo = globals.GetFunction("echo")!;
    }

    public void Dispose() => _host.Dispose();

    [Property]
    public bool Int64_RoundTrips(long value)
    {
        _echo.Call(value, out long back);
        return back == value;
    }

    [Property]
    public bool Double_RoundTripsBitForBit(double value)
    {
        _echo.Call(value, out double back);
        return double.IsNaN(value) ? double.IsNaN(back) : BitConverter.DoubleToInt64Bits(back) == BitConverter.DoubleToInt64Bits(value);
    }

    [Property]
    public bool Bytes_RoundTrip(byte[] value)
    {
        _echo.Call(value, out byte[] back);
        return back.AsSpan().SequenceEqual(value);
    }

    [Property]
    public Property WellFormedText_RoundTrips(NonNull<string> value)
    {
        var text = value.Get;
        var wellFormed = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text)) == text;
        _echo.Call(text, out string back);
        return (back == text).When(wellFormed);
    }
}
