using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Web;
using Waystone.Client.Core;
using Waystone.Client.Util;
using Waystone.Engine;
using Waystone.Engine.UI.Console;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Platform;

/// <summary>
/// Toolbox around the platform SDK: an asynchronous text GET, the log-mode switch of the debug console,
/// the resource version file, digests, URL escaping, permissions, the clipboard, and the fixed answers
/// of this channel.
/// </summary>
[ScriptClass("SDKTools")]
public static class SDKTools
{
    public const string DebugConsoleKey = DebugConsole.SettingsKey;
    public const string HiddenConsoleTemplate = "ConsolePanel_hide";
    public const string ConsoleTemplate = "ConsolePanel";
    public const string ResVersionFileName = "v.version";

    private const string NoResVersion = "0.0";
    private const int SignatureStart = 8;
    private const int SignatureLength = 16;

    /// <summary>The two social-login apps of a store vendor's channel.</summary>
    [ScriptClass("SDKTools.LoginChannel")]
    public enum LoginChannel
    {
        AppA = 1,
        AppB = 2,
    }

    /// <summary>How the app was launched by such an app.</summary>
    [ScriptClass("SDKTools.WakeUpFrom")]
    public enum WakeUpFrom
    {
        None = 0,
        PrivilegeCentreA = 1,
        PrivilegeCentreB = 2,
        Guest = 3,
        NormalA = 4,
        NormalB = 5,
    }

    /// <summary>
    /// GETs <paramref name="url"/> in the background; <paramref name="callback"/> runs exactly once on the main
    /// thread: with the body as UTF-8 text and 1, or with the empty text and 0 after the failure is logged.
    /// </summary>
    [ScriptMember]
    public static void HttpGet(string url, int timeOut, Action<string, int> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _ = GetTextAsync(url, timeOut, callback);
    }

    /// <summary>Toggles the hidden debug console for the next start-up; true when it is now on.</summary>
    [ScriptMember]
    public static bool OpenOrCloseLogMode() => ToggleLogMode(HiddenConsoleTemplate);

    /// <summary>The same toggle with the visible console.</summary>
    [ScriptMember]
    public static void OpenOrCloseLogMode_self() => ToggleLogMode(ConsoleTemplate);

    /// <summary>The version in PD/"v.version", or "0.0" when there is no such file; a malformed file raises.</summary>
    [ScriptMember]
    public static string GetResVersion()
    {
        var file = Path.Combine(Application.PersistentDataPath, ResVersionFileName);
        if (!File.Exists(file))
        {
            return NoResVersion;
        }

        return Version.Parse(File.ReadAllText(file, Encoding.UTF8)).ToString();
    }

    [ScriptMember]
    public static string toMD5(string text, bool up)
    {
        var hex = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text ?? string.Empty)));
        return up ? hex : hex.ToLowerInvariant();
    }

    /// <summary>URL-safe Base64 of <paramref name="jsonString"/> followed by 16 digits of its salted MD5; the secret is the caller's.</summary>
    [ScriptMember]
    public static string EncodeClubToken(string jsonString, string secret)
    {
        var token = Convert.ToBase64String(Encoding.UTF8.GetBytes(jsonString ?? string.Empty))
            .Replace('+', '-')
            .Replace('/', '_')
            .Replace("=", string.Empty, StringComparison.Ordinal);
        var signature = toMD5(token + secret, up: false).Substring(SignatureStart, SignatureLength);
        return token + signature;
    }

    /// <summary>The text through UTF-8 and back: unpaired surrogates become replacement characters.</summary>
    [ScriptMember]
    public static string get_uft8(string text) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text ?? string.Empty));

    [ScriptMember]
    public static string EncodeUrl(string url) => HttpUtility.UrlEncode(url ?? string.Empty, Encoding.UTF8);

    [ScriptMember]
    public static string DeCodeUrl(string url) => HttpUtility.UrlDecode(url ?? string.Empty, Encoding.UTF8);

    [ScriptMember]
    public static bool HasUserAuthorizedPermission(string permission) =>
        PermissionObject()?.CallStatic<bool>(AndroidJavaNames.HasPermissionMethod, permission) ?? false;

    [ScriptMember]
    public static void RequestUserPermission(string permission) =>
        PermissionObject()?.CallStatic(AndroidJavaNames.RequestPermissionMethod, permission);

    /// <summary>Puts <paramref name="text"/> on the system clipboard.</summary>
    [ScriptMember]
    public static void SetRoleOpenId(string text) =>
        PermissionObject()?.CallStatic(AndroidJavaNames.SetClipboardMethod, text ?? string.Empty);

    [ScriptMember]
    public static bool IsRelease() => AppConfig.IsRelease();

    [ScriptMember]
    public static int GetPlatformId() => 1;

    [ScriptMember]
    public static int GetOS() => 1;

    [ScriptMember]
    public static int IsEditor() => 0;

    [ScriptMember]
    public static int GetLoginChannel() => -1;

    [ScriptMember]
    public static string GetAppId() => "0";

    [ScriptMember]
    public static bool HaveApplication(string packName) => false;

    [ScriptMember]
    public static string CheckLogin() => string.Empty;

    [ScriptMember]
    public static string GetAccessToken() => string.Empty;

    [ScriptMember]
    public static string GetopenId() => string.Empty;

    [ScriptMember]
    public static string GetBaseLoginRet() => string.Empty;

    [ScriptMember]
    public static string GetLoginRet() => string.Empty;

    /// <summary>A login-funnel report of a store vendor's channel; this channel has none.</summary>
    [ScriptMember]
    public static void PostStepEvent(string category, int stepId, int status, int code, string msg, string extraKey, bool authorize, bool finish)
    {
    }

    // The store vendor's channel queries; this channel answers false, 0 or empty.
    [ScriptMember]
    public static bool IsLoginAppInstalled(LoginChannel channel) => false;

    [ScriptMember]
    public static bool IsWakeUpFromPrivilegeCentre(LoginChannel channel) => false;

    [ScriptMember]
    public static bool HasLoginAppPrivilege(LoginChannel channel) => false;

    [ScriptMember]
    public static int GetWakeUpFrom() => (int)WakeUpFrom.None;

    [ScriptMember]
    public static string GetVendorGameId() => string.Empty;

    [ScriptMember]
    public static int GetVendorLoginType() => 0;

    [ScriptMember]
    public static string GetServerTreeUser() => string.Empty;

    private static bool ToggleLogMode(string template)
    {
        var settings = EngineContext.Current.Settings;
        if (settings.HasKey(DebugConsoleKey))
        {
            settings.DeleteKey(DebugConsoleKey);
            settings.Save();
            return false;
        }

        settings.SetString(DebugConsoleKey, template);
        settings.Save();
        return true;
    }

    private static JavaObject? PermissionObject() => AndroidHost.Current.FindClass(AndroidJavaNames.PermissionClass);

    private static async Task GetTextAsync(string url, int timeOut, Action<string, int> callback)
    {
        string text;
        int code;
        try
        {
            using var timeout = SharedHttp.TimeoutSource(timeOut);
            using var response = await SharedHttp.Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            var body = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            text = Encoding.UTF8.GetString(body);
            code = 1;
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or InvalidOperationException or UriFormatException or IOException)
        {
            var message = ex is OperationCanceledException ? $"timed out after {timeOut.ToString(CultureInfo.InvariantCulture)} ms" : ex.Message;
            Log.Info(url + "    " + message);
            text = string.Empty;
            code = 0;
        }

        MainThreadDispatcher.Enqueue(() => callback(text, code));
    }
}
