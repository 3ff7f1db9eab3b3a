/*
 * Forwards script requests for package installs, permissions, store updates, HTTP-DNS and quitting
 * to Java objects that the class looks up once and keeps. The Java calls run inside Guard, which
 * turns an exception into a log line and a default answer, while an object that was not found
 * makes the call do nothing or answer that same default. HttpDnsGetIP also handles callers off the
 * main thread, by attaching the thread around its Java work.
 */
using Waystone.Engine;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Platform;

public static partial class MobileUtility
{
    private const char AddressSeparator = ';';

    /// <summary>Installs the Java-side crash catcher.</summary>
    [ScriptMember]
    public static void InitCatchException() => Guard("InitCatchException:  ", () => UtilityCallWithActivity("InitCatchException"));

    [ScriptMember]
    public static void SetAccount(string account) => Guard("SetAccount:  ", () => ApiInstance?.Call("SetAccount", account));

    [ScriptMember]
    public static void InstallAPK(string apkPath)
    {
        Log.Info("apkPath: " + apkPath);
        Guard("InstallAPK:  ", () => UtilityCallWithActivity("InstallAPK", apkPath));
    }

    [ScriptMember]
    public static void Quit() => Guard("Quit:  ", () => ApiInstance?.Call("MobileQuit"));

    /// <summary>
    /// Returns nothing, so whatever the Java side finds does not come back through this call.
    /// </summary>
    [ScriptMember]
    public static void CheckPermissionsNeedObtain() => Guard("CheckPermissionsNeedObtain:  ", () => UtilityCallWithActivity("CheckPermissionsNeedObtain"));

    /// <summary>
    /// Called on the activity itself, so it does not depend on the utility object being found.
    /// </summary>
    [ScriptMember]
    public static void RequestDynamicPermissions() =>
        Guard("RequestDynamicPermissions:  ", () => CurrentActivity?.Call(AndroidJavaNames.RequestPermissionsMethod));

    [ScriptMember]
    public static void CheckNeedUpdate() => Guard("CheckNeedUpdate:  ", () => ApiInstance?.Call("CheckNeedUpdate"));

    [ScriptMember]
    public static void StartSaveUpdate(bool isUseStore) => Guard("StartSaveUpdate:  ", () => ApiInstance?.Call("StartSaveUpdate", isUseStore));

    /// <summary>
    /// The Java method has a different name from this one; the string must match the Java spelling,
    /// which the compiler cannot check.
    /// </summary>
    [ScriptMember]
    public static void StoreUpdateInit(string channel) => Guard("StoreUpdateInit:  ", () => UtilityCallWithActivity("initSelfUpdateSDK", channel));

    [ScriptMember]
    public static void StoreUpdateDestroy() => Guard("StoreUpdateDestroy:  ", () => ApiInstance?.Call("DestroyUpdate"));

    [ScriptMember]
    public static void StoreInitCustom() => Guard("StoreInitCustom:  ", () => UtilityCallWithActivity("initCustomDownLoader"));

    /// <summary>True when the store's downloader started fetching <paramref name="url"/>.</summary>
    [ScriptMember]
    public static bool StoreDownloadCustom(string url, string apkName) =>
        Guard("StoreDownloadCustom:  ", false, () => ApiInstance?.Call<bool>("startDownload", url, apkName) ?? false);

    /// <summary>Where the store's downloader keeps the package of <paramref name="url"/>.</summary>
    [ScriptMember]
    public static string StoreGetCustomAPKPath(string url) =>
        Guard("StoreGetCustomAPKPath:  ", string.Empty, () => ApiInstance?.Call<string>("GetApkPath", url) ?? string.Empty);

    [ScriptMember]
    public static void HttpDnsInit(string appID, bool debug, int timeout) => Guard("HttpDnsInit:  ", () =>
    {
        // Both objects must be found, otherwise initialisation is skipped and the caller gets no
        // sign of it.
        if (HttpDnsInstance is { } resolver && CurrentActivity is { } activity)
        {
            resolver.Call("init", activity, appID, debug, timeout);
        }
    });

    /// <summary>
    /// Calls the same Java "init" as the shorter overload, with the id and key placed between the
    /// application id and the debug flag.
    /// </summary>
    [ScriptMember]
    public static void HttpDnsInit(string appID, string dnsid, string dnskey, bool debug, int timeout) => Guard("HttpDnsInit:  ", () =>
    {
        if (HttpDnsInstance is { } resolver && CurrentActivity is { } activity)
        {
            resolver.Call("init", activity, appID, dnsid, dnskey, debug, timeout);
        }
    });

    /// <summary>
    /// False can mean that the resolver refused, was not found or threw; only the last is logged
    /// here.
    /// </summary>
    [ScriptMember]
    public static bool HttpDnsSetOpenID(string openID) =>
        Guard("HttpDnsSetOpenID:  ", false, () => HttpDnsInstance?.Call<bool>(AndroidJavaNames.HttpDnsSetUserIdMethod, openID) ?? false);

    /// <summary>The first address the HTTP-DNS resolver gives for <paramref name="domain"/>, or the empty text.</summary>
    /// <remarks>Any thread: a worker thread is attached to the Java side for the call and detached after.</remarks>
    [ScriptMember]
    public static string HttpDnsGetIP(string domain)
    {
        // Read once, so that the attach and the detach below follow the same decision.
        var onMainThread = mIsMainThread;
        // Attaching comes before the try block: when it answers false or throws, the method leaves
        // here and the finally block cannot detach a thread that was not attached.
        if (!onMainThread && !Guard("HttpDnsGetIP:  ", false, () => Host.AttachCurrentThread()))
        {
            return string.Empty;
        }

        try
        {
            return Guard("HttpDnsGetIP:  ", string.Empty, () =>
            {
                // The resolver is looked up inside the attached section because its first use may
                // itself call Java.
                var answer = HttpDnsInstance?.Call<string>("getAddrByName", domain);
                if (string.IsNullOrEmpty(answer))
                {
                    return string.Empty;
                }

                var end = answer.IndexOf(AddressSeparator);
                return end < 0 ? answer : answer[..end];
            });
        }
        finally
        {
            if (!onMainThread)
            {
                // Has its own Guard, so a failing detach is logged and does not replace the
                // address already found with an exception.
                Guard("HttpDnsGetIP:  ", () => Host.DetachCurrentThread());
            }
        }
    }

    /// <summary>
    /// Puts the activity ahead of the caller's arguments, so InstallAPK sends the activity and then
    /// the path. If either object is missing, nothing is called. Exceptions pass to the caller's
    /// Guard.
    /// </summary>
    private static void UtilityCallWithActivity(string method, params object?[] more)
    {
        if (ApiInstance is { } api && CurrentActivity is { } activity)
        {
            api.Call(method, [activity, .. more]);
        }
    }
}
