using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Web;
using Waystone.Client.Core;
using Waystone.Client.Update;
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
    /// <remarks>
    /// Whatever the address (empty, malformed, not http or https), the callback runs once; the body is read up to
    /// <see cref="SharedHttp.MaxTextBytes"/>, a longer one is a failure. The callback never runs inside this call.
    /// </remarks>
    [ScriptMember]
    public static void HttpGet(string url, int timeOut, Action<string, int> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        GetText(url, timeOut, answer => callback(answer.Text, answer.Code));
    }

    /// <summary>The same GET with the reason of a failure; <paramref name="callback"/> runs exactly once on the main thread.</summary>
    public static void GetText(string? url, int timeOut, Action<HttpTextAnswer> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var services = ClientServices.Current;
        SharedHttp.AnswerStarted(services);
        _ = GetTextAsync(url, timeOut, callback, services);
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

    private static async Task GetTextAsync(string? url, int timeOut, Action<HttpTextAnswer> callback, ClientServices services)
    {
        HttpTextAnswer answer;
        try
        {
            // Nothing before the first wait may finish the call: the callback is posted, never run inside HttpGet.
            await Task.Yield();
            answer = new HttpTextAnswer(await ReadTextAsync(url, timeOut).ConfigureAwait(false), HttpTextAnswer.Succeeded, default, string.Empty);
        }
        catch (Exception ex)
        {
            var (kind, message) = ex switch
            {
                OperationCanceledException => (UpdateFailureKind.Network, $"timed out after {timeOut.ToString(CultureInfo.InvariantCulture)} ms"),
                UriFormatException => (UpdateFailureKind.Configuration, ex.Message),
                HttpRequestException { StatusCode: { } status } => (UpdateFailureKind.Content, $"{(int)status} {ex.Message}"),
                HttpRequestException or IOException when ex is not BodyLimitException => (UpdateFailureKind.Network, ex.Message),
                _ => (UpdateFailureKind.Content, ex.Message),
            };
            Log.Info(url + "    " + message);
            answer = new HttpTextAnswer(string.Empty, HttpTextAnswer.FailedCode, kind, message);
        }

        MainThreadDispatcher.Enqueue(() => callback(answer));
        SharedHttp.AnswerDone(services);
    }

    private static async Task<string> ReadTextAsync(string? url, int timeOut)
    {
        using var request = SharedHttp.Get(url!, timeOut);
        using var timeout = SharedHttp.TimeoutSource(timeOut);
        using var response = await SharedHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        var limit = SharedHttp.MaxTextBytes;
        if (response.Content.Headers.ContentLength > limit)
        {
            throw new BodyLimitException($"the server declares {response.Content.Headers.ContentLength} bytes, more than the {limit} allowed");
        }

        using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
        using var text = new MemoryStream();
        var buffer = new byte[PacketDownLoadMgr.SmallReadLength * 8];
        int count;
        while ((count = await body.ReadAsync(buffer, timeout.Token).ConfigureAwait(false)) > 0)
        {
            if (text.Length + count > limit)
            {
                throw new BodyLimitException($"the body passed the {limit} bytes allowed");
            }

            text.Write(buffer, 0, count);
        }

        return Encoding.UTF8.GetString(text.GetBuffer(), 0, (int)text.Length);
    }
}
