using Waystone.Client.Platform;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine;

namespace Waystone.Client.Tests.Platform;

public sealed class AndroidHostTests
{
    [Fact]
    public void DeliverMessage_WithSink_ReachesNamedObject()
    {
        var host = new FakeAndroidHost();
        using var env = new TestEnvironment(host);
        var sink = new RecordingSink();
        host.MessageSink = sink;

        host.DeliverMessage("SDKAndroid", "onLoginSuccess", "{\"uid\":1}");

        Assert.Equal(("SDKAndroid", "onLoginSuccess", "{\"uid\":1}"), Assert.Single(sink.Messages));
    }

    [Fact]
    public void DeliverMessage_WithoutSink_WarnsAndDrops()
    {
        var host = new FakeAndroidHost();
        using var env = new TestEnvironment(host);

        host.DeliverMessage("SDKAndroid", "onLogout", string.Empty);

        Assert.True(env.Logged(LogLevel.Warning, "SDKAndroid.onLogout"));
    }

    [Fact]
    public void Current_NotSet_IsDesktopHost()
    {
        using var folder = new TempFolder();
        using var context = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(folder.Path), writeLogToStandardOutput: false, logFileName: null));

        var host = Assert.IsType<DesktopAndroidHost>(AndroidHost.Current);
        Assert.False(host.IsAndroid);
        Assert.Same(host, AndroidHost.Current);
    }

    [Fact]
    public void Call_AnswerOfAnotherType_ConvertsOrRaisesJavaError()
    {
        var host = new FakeAndroidHost();
        var utility = host.DefineClass(AndroidJavaNames.UtilityClass).Answer("count", 7L).Answer("name", new object());

        Assert.Equal(7, utility.CallStatic<int>("count"));
        Assert.Throws<JavaException>(() => utility.CallStatic<string>("name"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("a/b")]
    [InlineData("..\\x")]
    public void DesktopHostOptions_BadChannel_Throws(string channel)
    {
        Assert.ThrowsAny<ArgumentException>(() => new DesktopHostOptions(channel));
    }

    private sealed class RecordingSink : IJavaMessageSink
    {
        public List<(string, string, string)> Messages { get; } = [];

        public void SendMessage(string objectName, string methodName, string message) => Messages.Add((objectName, methodName, message));
    }
}
