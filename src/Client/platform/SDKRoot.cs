using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Waystone.Client.Core;
using Waystone.Scripting;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Platform;

/// <summary>
/// The one native entry to the channel's platform SDK: update check, login, logout, server list, payment and
/// event reports. Results reach the scripts by self-calls on the SDK table they register with <see cref="SetLuaTable"/>.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("SDKRoot")]
public abstract partial class SDKRoot
{
    public const string LoginSuceessFunction = "LoginSuceess";
    public const string OnSDKLoginOutFunction = "OnSDKLoginOut";
    public const string OnPayCompleteFunction = "onPayComplete";
    public const string QueryTreeEventFunction = "QueryTreeEvent";

    /// <summary>The first argument of "QueryTreeEvent": the list arrived.</summary>
    public const int QueryTreeSucceeded = 1;

    /// <summary>The scripts' SDK table; results are delivered to it.</summary>
    [ScriptMember]
    public ScriptTable? self;

    /// <summary>The adapter; the first use creates the channel adapter.</summary>
    [ScriptMember(Access = ScriptAccess.Read)]
    public static SDKRoot Instance => ClientServices.Current.Sdk ??= new OvriSDK();

    /// <summary>The live adapter, or null; never creates one.</summary>
    public static SDKRoot? Current => ClientServices.Current.Sdk;

    /// <summary>
    /// A server-list answer the host was given (the client's --server names its game server): the query answers
    /// it without asking the list server. Null asks as usual.
    /// </summary>
    public static string? GivenServerList
    {
        get => ClientServices.Current.GivenServerList;
        set => ClientServices.Current.GivenServerList = value;
    }

    /// <summary>A flag scripts may set and read; nothing native reads it.</summary>
    [ScriptMember]
    public static bool isAuditVersion
    {
        get => ClientServices.Current.IsAuditVersion;
        set => ClientServices.Current.IsAuditVersion = value;
    }

    /// <summary>Runs the resource update and then <paramref name="callBack"/>; the base has no update and calls back at once.</summary>
    [ScriptMember]
    public virtual void CheakUpdate(Action callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        callBack();
    }

    [ScriptMember]
    public abstract void Init();

    [ScriptMember]
    public abstract void StartLogin();

    [ScriptMember]
    public abstract void Login(string channel);

    [ScriptMember]
    public abstract void Logout();

    [ScriptMember]
    public abstract string GetLoginRet();

    [ScriptMember]
    public abstract void QueryUserInfo();

    [ScriptMember]
    public abstract int SDKPlatform();

    [ScriptMember]
    public virtual string GetAppVersion() => Engine.Application.Version;

    [ScriptMember]
    public virtual string GetChannel() => AppConfig.GetStrConfig("QUDAO");

    [ScriptMember]
    public virtual int GetPlatformId() => 1;

    [ScriptMember]
    public abstract void ServerTreeInit();

    /// <summary>Asks for the server list; the answer reaches the scripts' "QueryTreeEvent".</summary>
    [ScriptMember]
    public abstract void QueryTree(int treeid);

    /// <summary>Answers "QueryTreeEvent" with <see cref="GivenServerList"/> on the next frame; false when there is none to answer with.</summary>
    protected bool AnswerGivenServerList()
    {
        if (GivenServerList is not { } list)
        {
            return false;
        }

        // Later, as a fetched list would be: the scripts' query returns before its answer arrives.
        MainThreadDispatcher.Enqueue(() => LuaTableExtend.CallSelf(self, QueryTreeEventFunction, QueryTreeSucceeded, list));
        return true;
    }

    /// <summary>The per-frame operation, called by the start-up component every frame.</summary>
    [ScriptMember]
    public virtual void Update()
    {
    }

    [ScriptMember]
    public abstract void AutoLogin();

    [ScriptMember]
    public abstract void Send_Message(string type, string title, string desc, string imagePath, string thumbPath, string mediaPath, string link, string user, string extraJson, string channel);

    [ScriptMember]
    public abstract void Share_Message(string type, string title, string desc, string imagePath, string thumbPath, string mediaPath, string link, string user, string extraJson, string channel);

    [ScriptMember]
    public abstract string GetEncodeUrl(string url);

    [ScriptMember]
    public abstract void PayCoin(string saveValue, string productId, string appExtends, string channelExtras);

    [ScriptMember]
    public abstract void PayItem(string buyGoodsUrl);

    [ScriptMember]
    public abstract void PayMonth(string serviceName, string productId, string autoPay, string serviceCode, string type, string num);

    [ScriptMember]
    public virtual int IsAppInstalled(string name) => 1;

    [ScriptMember]
    public virtual void LoginGame(string uid, string gid, string sid)
    {
    }

    [ScriptMember]
    public virtual void PlayLog(string openId, string gid, string sid, string roleId, string roleName, string level)
    {
    }

    [ScriptMember]
    public virtual void CreateRole(string openId, string gid, string sid, string roleId, string roleName)
    {
    }

    [ScriptMember]
    public virtual void RoleUpgrade(string openId, string sid, string level)
    {
    }

    [ScriptMember]
    public virtual void onLoginSuccess(string code)
    {
    }

    [ScriptMember]
    public virtual void onLoginCancel(string code)
    {
    }

    [ScriptMember]
    public virtual void onLoginError(string code)
    {
    }

    [ScriptMember]
    public virtual void onLogout(string code)
    {
    }

    [ScriptMember]
    public virtual void onPayComplete(string code)
    {
    }

    [ScriptMember]
    public virtual void onPayError(string code)
    {
    }

    [ScriptMember]
    public virtual void onUpdateStatus(string code)
    {
    }

    [ScriptMember]
    public virtual string GetSelfIp() => string.Empty;

    [ScriptMember]
    public virtual void CancleAccount()
    {
    }

    /// <summary>Forgets the scripts' SDK table (the big world's restart), until they set it again.</summary>
    [ScriptMember]
    public virtual void RemoveListener()
    {
    }

    [ScriptMember]
    public virtual void ReportEvent(string eventMsg, string cpRoleName, string cpRoleID, string cpServerID)
    {
    }

    /// <summary>The table results are delivered to from now on.</summary>
    [ScriptMember]
    public void SetLuaTable(ScriptTable? table) => self = table;

    /// <summary>True when the configuration is not a release one.</summary>
    [ScriptMember]
    public bool IsDebuger() => !AppConfig.IsRelease();

    /// <summary>
    /// Decodes a text of the server-list and address-check services: the deployment's look-alike substitutions
    /// in table order, then every backslash-u escape of exactly four hexadecimal digits as that UTF-16 character.
    /// </summary>
    [ScriptMember]
    public string Decrypt(string str)
    {
        var text = str ?? string.Empty;
        foreach (var entry in DecryptTable.Current.Entries)
        {
            text = Replace(text, entry.Glyphs, entry.Replacement);
        }

        return text.Contains('\\', StringComparison.Ordinal) ? UnicodeEscape().Replace(text, ExpandEscape) : text;
    }

    /// <summary>
    /// For each glyph of <paramref name="s1"/> in order, replaces all its occurrences in <paramref name="s"/> by <paramref name="s2"/>.
    /// A glyph is a whole code point, so a look-alike outside the basic plane is never split into halves.
    /// </summary>
    [ScriptMember]
    public string Replace(string s, string s1, string s2)
    {
        if (string.IsNullOrEmpty(s) || string.IsNullOrEmpty(s1))
        {
            return s ?? string.Empty;
        }

        var replacement = s2 ?? string.Empty;
        Span<char> glyph = stackalloc char[2];
        foreach (var rune in s1.EnumerateRunes())
        {
            var length = rune.EncodeToUtf16(glyph);
            s = s.Replace(glyph[..length].ToString(), replacement, StringComparison.Ordinal);
        }

        return s;
    }

    /// <summary>Installs <paramref name="adapter"/> as the process's adapter. Tests only.</summary>
    internal static void SetInstanceForTests(SDKRoot adapter) => ClientServices.Current.Sdk = adapter;

    private static string ExpandEscape(Match match) =>
        ((char)int.Parse(match.ValueSpan[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture)).ToString();

    [GeneratedRegex(@"\\[uU][0-9A-Fa-f]{4}", RegexOptions.CultureInvariant)]
    private static partial Regex UnicodeEscape();
}
