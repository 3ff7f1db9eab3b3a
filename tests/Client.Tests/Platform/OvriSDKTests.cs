using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Update;
using Waystone.Client.Util;
using Waystone.DevServer.Content;
using Waystone.Engine;

namespace Waystone.Client.Tests.Platform;

public sealed class OvriSDKTests : IAsyncLifetime, IDisposable
{
    private const string LoginResult = "{\"uid\":\"u-42\",\"token\":\"secret-token-9\"}";
    private const string LogoutData = "{\"uid\":\"u-42\",\"session\":\"secret-session-7\"}";

    // What the channel's list service sends: JSON with escapes for the non-ASCII names.
    private const string ServerListText = """{"servers":[{"id":3,"name":"\u672C\u5730\u670D","host":"127.0.0.1","port":4000}]}""";

    private readonly FakeAndroidSide _android = new();
    private readonly TestEnvironment _env;
    private readonly DeliveringMessageSink _sink;
    private ScriptSdkTable? _scriptTable;
    private CdnSite? _site;

    public OvriSDKTests()
    {
        _env = new TestEnvironment(_android.Host);
        MainThreadDispatcher.Create();
        _sink = new DeliveringMessageSink(_env.Context);
        _android.Host.MessageSink = _sink;
    }

    // Made on the thread that runs the test, which the Lua host then belongs to.
    private ScriptSdkTable _scripts => _scriptTable ??= new ScriptSdkTable();

    private static OvriSDK Sdk => (OvriSDK)SDKRoot.Instance;

    private ContentServer Server => _site!.Server;

    public async Task InitializeAsync()
    {
        _site = await CdnSite.StartAsync(Path.Combine(_env.Root, "cdn"), ("list.json", ServerListText));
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
    public void Instance_IsTheChannelAdapter_WithItsReceiverKeptAcrossSceneLoads()
    {
        var sdk = SDKRoot.Instance;

        Assert.IsType<OvriSDK>(sdk);
        Assert.Same(sdk, SDKRoot.Instance);
        Assert.Equal(2, sdk.SDKPlatform());
        Assert.Same(_android.Activity, OvriSDK.currentActivity);
        _env.Context.Scenes.Registry.Register(9, "Next", _ => { });
        _env.Context.Scenes.LoadScene("Next");
        _env.Step();
        Assert.NotNull(_env.Context.Scenes.FindObject(SDKAndroid.ObjectName)?.GetComponent<SDKAndroid>());
    }

    [Fact]
    public void Login_RoundTrip_DeliversTheResultToTheScripts_AndLogsNoCredential()
    {
        SDKRoot.Instance.SetLuaTable(_scripts.Table);
        _android.Activity.Answer("Login", _ =>
        {
            _android.Host.DeliverMessage(SDKAndroid.ObjectName, "onLoginSuccess", LoginResult);
            return null;
        });

        SDKRoot.Instance.Login("any");
        Assert.Single(_android.Host.CallsTo("Login"));
        Assert.Empty(_scripts.Calls);
        _sink.Deliver();

        Assert.Equal(["LoginSuceess|" + LoginResult], _scripts.Calls);
        Assert.Equal(LoginResult, Sdk.loginRet);
        Assert.True(_env.Logged(LogLevel.Debug, "OvriSD KLogin"));
        Assert.True(_env.Logged(LogLevel.Info, "onLoginSuccess"));
        Assert.DoesNotContain(_env.Messages, m => m.Contains("secret-token", StringComparison.Ordinal));

        SDKRoot.Instance.AutoLogin();
        Assert.Equal(2, _scripts.Calls.Count(c => c == "LoginSuceess|" + LoginResult));
    }

    [Fact]
    public void Logout_RoundTrip_ClearsTheRememberedLogin_AndLogsNoPayload()
    {
        SDKRoot.Instance.SetLuaTable(_scripts.Table);
        _android.Host.DeliverMessage(SDKAndroid.ObjectName, "onLoginSuccess", LoginResult);
        _android.Activity.Answer("Logout", _ =>
        {
            _android.Host.DeliverMessage(SDKAndroid.ObjectName, "onLogout", LogoutData);
            return null;
        });
        _sink.Deliver();

        SDKRoot.Instance.Logout();
        _sink.Deliver();
        SDKRoot.Instance.AutoLogin();

        Assert.Equal(["LoginSuceess|" + LoginResult, "OnSDKLoginOut|" + LogoutData], _scripts.Calls);
        Assert.Null(Sdk.loginRet);
        Assert.DoesNotContain(_env.Messages, m => m.Contains("secret-", StringComparison.Ordinal));
    }

    [Fact]
    public void Logout_WithoutAScriptTable_StillForgetsTheLogin()
    {
        _ = SDKRoot.Instance;
        _android.Host.DeliverMessage(SDKAndroid.ObjectName, "onLoginSuccess", LoginResult);
        _android.Host.DeliverMessage(SDKAndroid.ObjectName, "onLogout", LogoutData);
        _sink.Deliver();

        SDKRoot.Instance.SetLuaTable(_scripts.Table);
        SDKRoot.Instance.AutoLogin();
        Assert.Empty(_scripts.Calls);
    }

    [Fact]
    public void Payment_RoundTrip_PassesTheFourTextsInOrder_AndCompletesWithoutTheText()
    {
        SDKRoot.Instance.SetLuaTable(_scripts.Table);
        _android.Activity.Answer("Pay", _ =>
        {
            _android.Host.DeliverMessage(SDKAndroid.ObjectName, "onPayComplete", "{\"order\":\"o-1\"}");
            return null;
        });

        SDKRoot.Instance.PayCoin("60", "gem.60", "ext", "chan");
        _sink.Deliver();

        var pay = Assert.Single(_android.Host.CallsTo("Pay"));
        Assert.Equal(["60", "gem.60", "ext", "chan"], pay.Arguments);
        Assert.True(_env.Logged(LogLevel.Info, "60++++++++++gem.60"));
        Assert.Equal(["onPayComplete"], _scripts.Calls);
    }

    [Theory]
    [InlineData("onPayError", "OvriSDK onPayError declined")]
    [InlineData("onCancelPay", "OvriSDK onUpdateStatus declined")]
    [InlineData("onUpdateStatus", "OvriSDK onUpdateStatus declined")]
    [InlineData("onLoginCancel", "OvriSDK onLoginCancel declined")]
    [InlineData("onLoginError", "OvriSDK onLoginError declined")]
    [InlineData("onPaymentInprogress", "SDKAndroid onPaymentInprogress declined")]
    public void ResultMessages_ThatOnlyLog_CallNoScript(string message, string logged)
    {
        SDKRoot.Instance.SetLuaTable(_scripts.Table);

        _android.Host.DeliverMessage(SDKAndroid.ObjectName, message, "declined");
        _sink.Deliver();

        Assert.True(_env.Logged(LogLevel.Info, logged), string.Join("\n", _env.Messages));
        Assert.Empty(_scripts.Calls);
    }

    [Fact]
    public void ReportEvent_CallsTheActivityWithTheFourTexts()
    {
        SDKRoot.Instance.ReportEvent("hotstart", "", "", "");
        SDKRoot.Instance.ReportEvent("levelup", "青云", "10001", "1");

        Assert.Equal([["hotstart", "", "", ""], ["levelup", "青云", "10001", "1"]], _android.Host.CallsTo("ReportEvent").Select(c => c.Arguments.ToArray()));
    }

    [Fact]
    public void RemoveListener_ForgetsTheTable()
    {
        SDKRoot.Instance.SetLuaTable(_scripts.Table);
        SDKRoot.Instance.RemoveListener();
        _android.Host.DeliverMessage(SDKAndroid.ObjectName, "onLoginSuccess", LoginResult);
        _sink.Deliver();

        Assert.Null(SDKRoot.Instance.self);
        Assert.Empty(_scripts.Calls);
    }

    [Fact]
    public void GetChannel_AsksTheActivity()
    {
        _android.Activity.Answer("GetChannel", "ovri-7");
        Assert.Equal("ovri-7", SDKRoot.Instance.GetChannel());
    }

    [Fact]
    public void FailedActivityLookUp_IsLogged_AndLaterActivityCallsRaise()
    {
        _android.Host.DefineClass(AndroidJavaNames.PlayerClass).Throw(AndroidJavaNames.CurrentActivityField, "no player");

        var sdk = SDKRoot.Instance;

        Assert.True(_env.Logged(LogLevel.Info, "GetCurrentActivity:  "));
        Assert.Throws<JavaException>(() => sdk.Login(""));
        Assert.Throws<JavaException>(() => sdk.ReportEvent("hotend", "", "", ""));
    }

    [Fact]
    public void QueryTree_RetriesUntilTheListArrives_AndHandsItDecoded()
    {
        Server.SetFaults(new ContentFault { PathPrefix = "/list.json", StatusCode = 503, Times = 2 });
        AppConfig.ReadNetConfig("SERVERLIST_URL=" + new Uri(Server.BaseUri!, "list.json"));
        SDKRoot.Instance.SetLuaTable(_scripts.Table);

        SDKRoot.Instance.QueryTree(7);
        StepUntil(() => _scripts.Calls.Count > 0);

        Assert.Equal(["QueryTreeEvent|1|" + """{"servers":[{"id":3,"name":"本地服","host":"127.0.0.1","port":4000}]}"""], _scripts.Calls);

        // Both faults were met and asked past; an answer slower than the list's one-second timeout is asked again too.
        var asked = Server.Recorded().Where(r => r.Path == "/list.json").ToList();
        Assert.Equal(2, asked.Count(r => r.StatusCode == 503));
        Assert.Contains(asked, r => r.StatusCode == 200);
    }

    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("ftp://127.0.0.1/list.json")]
    [InlineData("file:///etc/passwd")]
    public void QueryTree_AddressThatCannotWork_IsReportedOnce_AndNotAsked(string url)
    {
        LoadingScreenTemplate.Register(_env.Context);
        AppConfig.ReadNetConfig("SERVERLIST_URL=" + url);
        SDKRoot.Instance.SetLuaTable(_scripts.Table);

        SDKRoot.Instance.QueryTree(7);
        _env.Frames(30);

        Assert.Single(_env.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("SERVERLIST_URL", StringComparison.Ordinal));
        Assert.Equal(LoadingTipState.Failure, UILoadingTemp.Instance!.TipState);
        Assert.Contains("SERVERLIST_URL", UILoadingTemp.Instance.tip_content!.Text, StringComparison.Ordinal);
        Assert.Empty(Server.Recorded());
        Assert.Empty(_scripts.Calls);
    }

    [Fact]
    public void QueryTree_FailingList_BacksOff_IsShownAfterFailuresInARow_AndHandedOverOnceItAnswers()
    {
        LoadingScreenTemplate.Register(_env.Context);

        // Steps of 100, 200, 400 ms: the count is still three when the dialog opens.
        RetryPolicy.Current = new RetryPolicy(firstDelayMs: 100, maxDelayMs: 400);
        Server.SetFaults(new ContentFault { PathPrefix = "/list.json", StatusCode = 404, Times = 4 });
        AppConfig.ReadNetConfig("SERVERLIST_URL=" + new Uri(Server.BaseUri!, "list.json"));
        SDKRoot.Instance.SetLuaTable(_scripts.Table);

        SDKRoot.Instance.QueryTree(7);
        StepUntil(() => UILoadingTemp.Instance?.TipState == LoadingTipState.Failure);

        Assert.Contains("404", UILoadingTemp.Instance!.tip_content!.Text, StringComparison.Ordinal);
        Assert.Equal(TestEnvironment.FastRetry.FailuresBeforeReport, Server.Recorded().Count(r => r.Path == "/list.json"));
        StepUntil(() => _scripts.Calls.Count > 0);

        // Four 404s, then the list. On a loaded machine an answer can come after the client's 1 s timeout, which is
        // one more failed attempt; so the attempts are counted, not fixed.
        var attempts = Server.Recorded().Count(r => r.Path == "/list.json");
        Assert.Equal(4, Server.Recorded().Count(r => r.Path == "/list.json" && r.StatusCode == 404));
        Assert.InRange(attempts, 5, 8);
        Assert.Equal(LoadingTipState.Closed, UILoadingTemp.Instance.TipState);

        // One line per failed attempt, each with its back-off.
        Assert.Equal(attempts - 1, _env.Lines.Count(l => l.Message.StartsWith("QueryTree: ", StringComparison.Ordinal) && l.Message.Contains("next in", StringComparison.Ordinal)));
    }

    [Fact]
    public void GetSelfIp_AsksTheAddressCheckServiceOnTheConfiguredHost_AndReturnsItsAnswer()
    {
        AppConfig.ReadNetConfig(OvriSDK.IPCheckHostKey + "=" + Server.BaseUri);

        // The development service answers with the caller's address; the text comes back line by line.
        Assert.Equal("127.0.0.1\n\n", SDKRoot.Instance.GetSelfIp());
        Assert.Contains(Server.Recorded(), r => r.Path == Server.Options.AddressCheckPath && r.StatusCode == 200);
    }

    [Fact]
    public void CheakUpdate_OnTheBase_CallsBackAtOnce()
    {
        var calls = 0;
        new DevelopmentSDK().CheakUpdate(() => calls++);
        Assert.Equal(1, calls);
    }

    private void StepUntil(Func<bool> done) => Wait.StepUntil(done, () => _env.Step(), "the condition");
}
