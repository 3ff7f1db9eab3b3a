using Waystone.Client.Core;
using Waystone.Client.Tests.Infrastructure;

namespace Waystone.Client.Tests.Core;

public sealed class MessagerTests : IDisposable
{
    private const double Id = 10000;
    private readonly TestEnvironment _log = new();

    public MessagerTests() => Loger.Init(null, false, null);

    public void Dispose() => _log.Dispose();

    [Fact]
    public void Broadcast_UnknownId_IsSilent()
    {
        Messager.BroadcastInt(42, 1);
        Messager.Broadcast(43);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void NamedAndGenericFamilies_ShareOneMap()
    {
        var seen = new List<int>();
        Messager.AddListenerInt(Id, seen.Add);

        Messager.Broadcast(Id, 7);
        Messager.BroadcastInt(Id, 8);

        Assert.Equal(new[] { 7, 8 }, seen);
    }

    [Fact]
    public void MismatchedRegistration_LogsAndThrows_ThenOtherBroadcastLogsDisplayNumber()
    {
        Messager.AddListenerInt(Id, _ => { });

        var ex = Assert.Throws<InvalidOperationException>(() => Messager.AddListenerTwoInt(Id, (_, _) => { }));
        Assert.Equal("10000 消息参数Callback<Int32>类型不一致, 应该为： Callback<Int32, Int32>\n", ex.Message);
        Assert.Contains(_log.Messages, m => m.Contains("10000 消息参数Callback<Int32>类型不一致", StringComparison.Ordinal));

        _log.ClearLines();
        Messager.BroadcastTwoInt(Id, 1, 2);
        Assert.Contains(_log.Messages, m => m.Contains("Message LogError: 1086556160 消息的回调方法为空!\n", StringComparison.Ordinal));
    }

    [Fact]
    public void ExactTypesOnly_ContravariantCallbackDoesNotMatch()
    {
        var called = false;
        Messager.AddListener<object>(Id, _ => called = true);
        Messager.Broadcast<string>(Id, "x");

        Assert.False(called);
        Assert.Contains(_log.Messages, m => m.StartsWith("<color=\"red\">", StringComparison.Ordinal) && m.Contains("Message LogError", StringComparison.Ordinal));
    }

    [Fact]
    public void RemovingLastListener_TakesIdOut_AndBroadcastIsSilent()
    {
        Callback<int> h = _ => throw new InvalidOperationException("must not run");
        Messager.AddListenerInt(Id, h);
        Messager.RemoveListenerInt(Id, h);

        Assert.False(Messager.eventDic.ContainsKey(Id));
        Messager.BroadcastInt(Id, 1);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void SameCallbackTwice_CalledTwice_OneRemovalLeavesOne()
    {
        var calls = 0;
        Callback h = () => calls++;
        Messager.AddListener(Id, h);
        Messager.AddListener(Id, h);
        Messager.Broadcast(Id);
        Assert.Equal(2, calls);

        Messager.RemoveListener(Id, h);
        Messager.Broadcast(Id);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Remove_WithOtherType_LogsAndKeepsChain()
    {
        var calls = 0;
        Messager.AddListenerInt(Id, _ => calls++);
        Messager.RemoveListenerBool(Id, _ => { });

        Assert.Contains(_log.Messages, m => m.Contains("10000 消息回调参数类型不一致，应该为：Callback<Boolean>\n", StringComparison.Ordinal));
        Messager.BroadcastInt(Id, 0);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Remove_OnEmptyEntry_Logs()
    {
        // Registering a null callback leaves the id in the map with an empty entry.
        Messager.AddListenerInt(Id, null!);
        Assert.True(Messager.eventDic.ContainsKey(Id));

        Messager.RemoveListenerInt(Id, _ => { });
        Assert.Contains(_log.Messages, m => m.Contains("10000 消息没有回调方法! \n", StringComparison.Ordinal));
    }

    [Fact]
    public void CallbackException_StopsTheChain_AndReachesBroadcaster()
    {
        var later = false;
        Messager.AddListener(Id, () => throw new InvalidOperationException("boom"));
        Messager.AddListener(Id, () => later = true);

        Assert.Throws<InvalidOperationException>(() => Messager.Broadcast(Id));
        Assert.False(later);
    }

    [Theory]
    [InlineData(10000.0, 1086556160)]
    [InlineData(1.0, 1072693248)]
    [InlineData(0.0, 0)]
    [InlineData(-2.0, -1073741824)]
    public void GetMessageName_IsUpperHalfOfBits(double id, int expected) => Assert.Equal(expected, Messager.GetMessageName(id));

    [Fact]
    public void GetMessageName_DenormalWithZeroUpperHalf_IsLowerHalf()
    {
        var denormal = BitConverter.Int64BitsToDouble(0x0000_0000_1234_5678);
        Assert.Equal(0x1234_5678, Messager.GetMessageName(denormal));
    }
}
