using System.Text.Json;
using Waystone.Client.Core;
using Waystone.Engine;

namespace Waystone.Client.Platform;

/// <summary>
/// The stand-alone adapter of development builds: no update check (the base calls back at once), a login that
/// succeeds at once, the remembered open id for the automatic login, and the development server list.
/// </summary>
/// <remarks>Main thread.</remarks>
public class DevelopmentSDK : SDKRoot
{
    /// <summary>Settings-store key of the open id a development login remembers.</summary>
    public const string OpenIdKey = "user_openId";

    /// <summary>Configuration key of the development server list's address.</summary>
    public const string ServerListKey = "DEV_SERVERLIST_URL";

    public const int ServerListTimeoutMs = 10000;

    private const string EmptyLogin = "{}";

    public override void Init()
    {
    }

    public override void StartLogin()
    {
    }

    public override void Login(string channel) => LuaTableExtend.CallSelf(self, LoginSuceessFunction, EmptyLogin);

    public override void Logout()
    {
    }

    public override string GetLoginRet() => string.Empty;

    public override void QueryUserInfo()
    {
    }

    public override int SDKPlatform() => 0;

    public override void ServerTreeInit()
    {
    }

    /// <summary>GETs the development server list (unless the host gave one) and hands the answer, undecoded, to "QueryTreeEvent" (empty on failure).</summary>
    public override void QueryTree(int treeid)
    {
        if (AnswerGivenServerList())
        {
            return;
        }

        SDKTools.HttpGet(AppConfig.GetStrConfig(ServerListKey), ServerListTimeoutMs, (text, _) =>
            LuaTableExtend.CallSelf(self, QueryTreeEventFunction, QueryTreeSucceeded, text));
    }

    public override void AutoLogin()
    {
        var settings = EngineContext.Current.Settings;
        if (settings.HasKey(OpenIdKey))
        {
            LuaTableExtend.CallSelf(self, LoginSuceessFunction, LoginText(settings.GetString(OpenIdKey)));
        }
    }

    public override void Send_Message(string type, string title, string desc, string imagePath, string thumbPath, string mediaPath, string link, string user, string extraJson, string channel)
    {
    }

    public override void Share_Message(string type, string title, string desc, string imagePath, string thumbPath, string mediaPath, string link, string user, string extraJson, string channel)
    {
    }

    public override string GetEncodeUrl(string url) => "url";

    public override void PayCoin(string saveValue, string productId, string appExtends, string channelExtras)
    {
    }

    public override void PayItem(string buyGoodsUrl)
    {
    }

    public override void PayMonth(string serviceName, string productId, string autoPay, string serviceCode, string type, string num)
    {
    }

    /// <summary>The login result of an open id: a JSON object whose only member "uid" is that id.</summary>
    public static string LoginText(string openId)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteString("uid", openId ?? string.Empty);
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
