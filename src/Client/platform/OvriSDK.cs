using Waystone.Client.Core;
using Waystone.Client.Update;
using Waystone.Client.Util;
using Waystone.Engine;

namespace Waystone.Client.Platform;

/// <summary>
/// The publisher's channel adapter: login, logout, payment and event reports go to the host activity; results
/// come back through <see cref="SDKAndroid"/>; the update check runs the version-check flow.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class OvriSDK : SDKRoot
{
    public const string CheckingTitle = "資源版本檢查";

    /// <summary>Path and query of the publisher's address-check service on its host.</summary>
    public const string IPCheckPath = "extapi?action=checkBlack";

    /// <summary>Configuration key of the address-check host (a root address such as "https://host/").</summary>
    public const string IPCheckHostKey = "IPCHECK_HOST";

    public const string ServerListKey = "SERVERLIST_URL";

    public const int ServerListTimeoutMs = 1000;

    public const int IPCheckTimeoutMs = 5000;

    private readonly Backoff _serverListBackoff = new(RetryPolicy.Current);

    // A newer query (a retry, or the scripts asking again) makes the answers and retries of older ones stale.
    private int _query;

    public OvriSDK()
    {
        SDKAndroid.Create();
        LookUpActivity();
        versionCheak = new VersionCheak();
    }

    /// <summary>The update flow, created with the adapter.</summary>
    public VersionCheak versionCheak { get; }

    /// <summary>The last successful login's result; cleared at logout. A credential: never logged.</summary>
    public string? loginRet { get; private set; }

    /// <summary>The address-check service on the configured host; empty while no host is configured.</summary>
    public static string IPCheckUrl
    {
        get
        {
            var host = AppConfig.GetStrConfig(IPCheckHostKey);
            if (string.IsNullOrEmpty(host))
            {
                return string.Empty;
            }

            return host.EndsWith('/') ? host + IPCheckPath : host + "/" + IPCheckPath;
        }
    }

    /// <summary>The host activity, or null when its look-up failed.</summary>
    public static JavaObject? currentActivity => ClientServices.Current.SdkActivity;

    public override void CheakUpdate(Action callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        UILoadingTemp.SetProgress(CheckingTitle, string.Empty, 0f, false);
        versionCheak.StartCheakResource(callBack);
    }

    public override void Init()
    {
    }

    public override void StartLogin()
    {
    }

    public override void Login(string channel)
    {
        Log.Debug("OvriSD KLogin");
        Activity().Call("Login");
    }

    public override void Logout() => Activity().Call("Logout");

    public override string GetLoginRet() => string.Empty;

    public override void QueryUserInfo()
    {
    }

    public override int SDKPlatform() => 2;

    public override string GetChannel() => Activity().Call<string>("GetChannel") ?? string.Empty;

    public override void ServerTreeInit()
    {
    }

    /// <summary>
    /// GETs the server list (unless the host gave one), again after every failure with back-off, and hands the decoded
    /// text to "QueryTreeEvent". Failures in a row are shown on the loading screen; an address that cannot work is
    /// reported once and not asked.
    /// </summary>
    public override void QueryTree(int treeid)
    {
        if (AnswerGivenServerList())
        {
            return;
        }

        var query = ++_query;
        var url = AppConfig.GetStrConfig(ServerListKey);
        if (!SharedHttp.IsHttpAddress(url))
        {
            var text = $"{ServerListKey} '{url}' is not an http or https address; the server list is not asked for";
            Log.Error(text);
            UILoadingTemp.ShowFailure(new UpdateFailure(UpdateFailureKind.Configuration, text), () => QueryTree(QueryTreeSucceeded));
            return;
        }

        SDKTools.GetText(url, ServerListTimeoutMs, answer =>
        {
            if (query != _query)
            {
                return;
            }

            if (!answer.Ok)
            {
                var delay = _serverListBackoff.Failed();
                Log.Warning($"QueryTree: {answer.Error} ({_serverListBackoff.Describe()})");
                if (_serverListBackoff.ShouldReport)
                {
                    UILoadingTemp.ShowFailure(new UpdateFailure(answer.FailureKind, $"{ServerListKey}: {answer.Error}"), () => QueryTree(QueryTreeSucceeded));
                }

                MainThreadDispatcher.After(delay, TimeProvider.System, () =>
                {
                    if (query == _query)
                    {
                        QueryTree(QueryTreeSucceeded);
                    }
                });
                return;
            }

            _serverListBackoff.Succeeded();
            UILoadingTemp.CloseFailure();
            LuaTableExtend.CallSelf(self, QueryTreeEventFunction, QueryTreeSucceeded, Decrypt(answer.Text));
        });
    }

    public override void AutoLogin()
    {
        if (loginRet is { } remembered)
        {
            LuaTableExtend.CallSelf(self, LoginSuceessFunction, remembered);
        }
    }

    public override void Send_Message(string type, string title, string desc, string imagePath, string thumbPath, string mediaPath, string link, string user, string extraJson, string channel)
    {
    }

    public override void Share_Message(string type, string title, string desc, string imagePath, string thumbPath, string mediaPath, string link, string user, string extraJson, string channel)
    {
    }

    public override string GetEncodeUrl(string url) => string.Empty;

    public override void PayCoin(string saveValue, string productId, string appExtends, string channelExtras)
    {
        Log.Info(saveValue + "++++++++++" + productId);
        Activity().Call("Pay", saveValue, productId, appExtends, channelExtras);
    }

    public override void PayItem(string buyGoodsUrl)
    {
    }

    public override void PayMonth(string serviceName, string productId, string autoPay, string serviceCode, string type, string num)
    {
    }

    public override void onLoginSuccess(string code)
    {
        Log.Info("OvriSDK onLoginSuccess");
        loginRet = code;
        LuaTableExtend.CallSelf(self, LoginSuceessFunction, code);
    }

    public override void onLoginCancel(string code) => Log.Info("OvriSDK onLoginCancel " + code);

    public override void onLoginError(string code) => Log.Info("OvriSDK onLoginError " + code);

    public override void onLogout(string code)
    {
        loginRet = null;
        if (self is not null)
        {
            LuaTableExtend.CallSelf(self, OnSDKLoginOutFunction, code);
        }
    }

    public override void onPayComplete(string code)
    {
        if (self is not null)
        {
            LuaTableExtend.CallSelf(self, OnPayCompleteFunction);
        }
    }

    public override void onPayError(string code) => Log.Info("OvriSDK onPayError " + code);

    public override void onUpdateStatus(string code) => Log.Info("OvriSDK onUpdateStatus " + code);

    /// <summary>Asks the address-check service, waiting for its answer, and returns it decoded; empty without a configured host.</summary>
    public override string GetSelfIp()
    {
        var url = IPCheckUrl;
        if (url.Length == 0)
        {
            Log.Warning($"GetSelfIp: no address-check host is configured ({IPCheckHostKey})");
            return string.Empty;
        }

        return Decrypt(PacketDownLoadMgr.Instance.RequestHttp(url, IPCheckTimeoutMs));
    }

    public override void RemoveListener() => self = null;

    public override void ReportEvent(string eventMsg, string cpRoleName, string cpRoleID, string cpServerID) =>
        Activity().Call("ReportEvent", eventMsg, cpRoleName, cpRoleID, cpServerID);

    private static void LookUpActivity()
    {
        try
        {
            var activity = AndroidHost.Current.GetCurrentActivity();
            ClientServices.Current.SdkActivity = activity;
            if (activity is null)
            {
                Log.Info("GetCurrentActivity:  the player class has no current activity");
            }
        }
        catch (JavaException ex)
        {
            Log.Info("GetCurrentActivity:  " + ex.Message);
        }
    }

    private static JavaObject Activity() =>
        currentActivity ?? throw new JavaException("GetCurrentActivity: there is no host activity");
}
