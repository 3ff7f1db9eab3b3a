using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.Client.Tests.Infrastructure;
using Waystone.DevServer.Content;
using Waystone.Engine;

namespace Waystone.Client.Tests.Platform;

public sealed class DevelopmentAndDesktopSDKTests : IAsyncLifetime, IDisposable
{
    private const string EscapedList = """{"servers":[{"name":"\u672C"}]}""";

    private readonly TestEnvironment _env;
    private CdnSite? _site;
    private ScriptSdkTable? _scriptTable;

    public DevelopmentAndDesktopSDKTests()
    {
        _env = new TestEnvironment(new DesktopAndroidHost(new DesktopHostOptions(openId: "desk-1", payResult: DesktopPayResult.Success)));
        MainThreadDispatcher.Create();
    }

    private ScriptSdkTable Scripts => _scriptTable ??= new ScriptSdkTable();

    private ContentServer Server => _site!.Server;

    public async Task InitializeAsync()
    {
        _site = await CdnSite.StartAsync(Path.Combine(_env.Root, "cdn"), ("devlist.json", EscapedList));
    }

    public async Task DisposeAsync()
    {
        if (_site is not null)
        {
            await _site.DisposeAsync();
        }
    }

    public void Dispose()
    {
        _scriptTable?.Dispose();
        _env.Dispose();
    }

    [Fact]
    public void DevelopmentLogin_SucceedsAtOnce_AndAutoLoginUsesTheRememberedOpenId()
    {
        var sdk = new DevelopmentSDK();
        sdk.SetLuaTable(Scripts.Table);

        sdk.AutoLogin();
        sdk.Login("");
        _env.Context.Settings.SetString(DevelopmentSDK.OpenIdKey, "玩家\"7");
        sdk.AutoLogin();

        Assert.Equal(["LoginSuceess|{}", "LoginSuceess|{\"uid\":\"玩家\\\"7\"}"], Scripts.Calls);
        Assert.Equal(0, sdk.SDKPlatform());
        Assert.Equal("url", sdk.GetEncodeUrl("x"));
    }

    [Theory]
    [InlineData("devlist.json", EscapedList)]
    [InlineData("missing.json", "")]
    public void DevelopmentQueryTree_HandsTheAnswerUndecoded_OrEmptyOnFailure(string file, string expected)
    {
        AppConfig.ReadNetConfig(DevelopmentSDK.ServerListKey + "=" + new Uri(Server.BaseUri!, file));
        var sdk = new DevelopmentSDK();
        sdk.SetLuaTable(Scripts.Table);

        sdk.QueryTree(1);
        StepUntil(() => Scripts.Calls.Count > 0);

        Assert.Equal(["QueryTreeEvent|1|" + expected], Scripts.Calls);
        Assert.Single(Server.Recorded(), r => r.Path == "/" + file);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void QueryTree_WithAGivenServerList_AnswersItOnTheNextFrame_WithoutAskingTheListServer(bool channelAdapter)
    {
        const string Given = """{"servers":[{"id":1,"name":"指定","host":"game.example.test","port":7001}]}""";
        AppConfig.ReadNetConfig(DevelopmentSDK.ServerListKey + "=" + new Uri(Server.BaseUri!, "devlist.json") + "\n" +
                                OvriSDK.ServerListKey + "=" + new Uri(Server.BaseUri!, "devlist.json"));
        SDKRoot.GivenServerList = Given;
        SDKRoot sdk = channelAdapter ? new OvriSDK() : new DevelopmentSDK();
        sdk.SetLuaTable(Scripts.Table);

        sdk.QueryTree(1);
        Assert.Empty(Scripts.Calls);
        _env.Step();

        Assert.Equal(["QueryTreeEvent|1|" + Given], Scripts.Calls);
        Assert.Empty(Server.Recorded());
    }

    [Fact]
    public void ChannelAdapterOnTheDesktop_LogsInWithTheDevelopmentOpenId_AndPaysAsConfigured()
    {
        using var sink = new SceneSink(_env.Context);
        AndroidHost.Current.MessageSink = sink.Sink;
        SDKRoot.Instance.SetLuaTable(Scripts.Table);

        SDKRoot.Instance.Login("");
        SDKRoot.Instance.PayCoin("6", "p", "", "");
        sink.Sink.Deliver();
        _env.Context.Settings.SetString(DevelopmentSDK.OpenIdKey, "remembered");
        SDKRoot.Instance.Login("");
        SDKRoot.Instance.Logout();
        sink.Sink.Deliver();
        SDKRoot.Instance.AutoLogin();

        Assert.Equal(
            ["LoginSuceess|{\"uid\":\"desk-1\"}", "onPayComplete", "LoginSuceess|{\"uid\":\"remembered\"}", "OnSDKLoginOut|{}"],
            Scripts.Calls);
        Assert.Equal("dev", SDKRoot.Instance.GetChannel());
    }

    [Theory]
    [InlineData(DesktopPayResult.Error, "OvriSDK onPayError")]
    [InlineData(DesktopPayResult.Cancel, "OvriSDK onUpdateStatus")]
    public void DesktopPayment_AnswersFromItsSetting(DesktopPayResult result, string logged)
    {
        AndroidHost.Current = new DesktopAndroidHost(new DesktopHostOptions(payResult: result));
        using var sink = new SceneSink(_env.Context);
        AndroidHost.Current.MessageSink = sink.Sink;
        SDKRoot.Instance.SetLuaTable(Scripts.Table);

        SDKRoot.Instance.PayCoin("6", "p", "", "");
        sink.Sink.Deliver();

        Assert.Empty(Scripts.Calls);
        Assert.True(_env.Logged(LogLevel.Info, logged));
    }

    private void StepUntil(Func<bool> done) => Wait.StepUntil(done, () => _env.Step(), "the condition");

    private sealed class SceneSink(EngineContext context) : IDisposable
    {
        public DeliveringMessageSink Sink { get; } = new(context);

        public void Dispose() => AndroidHost.Current.MessageSink = null;
    }
}
