using Waystone.Engine;

namespace Waystone.Client.Platform;

public static partial class MobileUtility
{
    private const char AddressSeparator = ';';

    /// <summary>Installs the Java-side crash catcher.</summary>
    public static void InitCatchException() => Guard("InitCatchException:  ", () => UtilityCallWithActivity("InitCatchException"));

    public static void SetAccount(string account) => Guard("SetAccount:  ", () => ApiInstance?.Call("SetAccount", account));

    public static void InstallAPK(string apkPath)
    {
        Log.Info("apkPath: " + apkPath);
        Guard("InstallAPK:  ", () => UtilityCallWithActivity("InstallAPK", apkPath));
    }

    public static void Quit() => Guard("Quit:  ", () => ApiInstance?.Call("MobileQuit"));

    public static void CheckPermissionsNeedObtain() => Guard("CheckPermissionsNeedObtain:  ", () => UtilityCallWithActivity("CheckPermissionsNeedObtain"));

    public static void RequestDynamicPermissions() =>
        Guard("RequestDynamicPermissions:  ", () => CurrentActivity?.Call(AndroidJavaNames.RequestPermissionsMethod));

    public static void CheckNeedUpdate() => Guard("CheckNeedUpdate:  ", () => ApiInstance?.Call("CheckNeedUpdate"));

    public static void StartSaveUpdate(bool isUseStore) => Guard("StartSaveUpdate:  ", () => ApiInstance?.Call("StartSaveUpdate", isUseStore));

    public static void StoreUpdateInit(string channel) => Guard("StoreUpdateInit:  ", () => UtilityCallWithActivity("initSelfUpdateSDK", channel));

    public static void StoreUpdateDestroy() => Guard("StoreUpdateDestroy:  ", () => ApiInstance?.Call("DestroyUpdate"));

    public static void StoreInitCustom() => Guard("StoreInitCustom:  ", () => UtilityCallWithActivity("initCustomDownLoader"));

    /// <summary>True when the store's downloader started fetching <paramref name="url"/>.</summary>
    public static bool StoreDownloadCustom(string url, string apkName) =>
        Guard("StoreDownloadCustom:  ", false, () => ApiInstance?.Call<bool>("startDownload", url, apkName) ?? false);

    /// <summary>Where the store's downloader keeps the package of <paramref name="url"/>.</summary>
    public static string StoreGetCustomAPKPath(string url) =>
        Guard("StoreGetCustomAPKPath:  ", string.Empty, () => ApiInstance?.Call<string>("GetApkPath", url) ?? string.Empty);

    public static void HttpDnsInit(string appID, bool debug, int timeout) => Guard("HttpDnsInit:  ", () =>
    {
        if (HttpDnsInstance is { } resolver && CurrentActivity is { } activity)
        {
            resolver.Call("init", activity, appID, debug, timeout);
        }
    });

    public static void HttpDnsInit(string appID, string dnsid, string dnskey, bool debug, int timeout) => Guard("HttpDnsInit:  ", () =>
    {
        if (HttpDnsInstance is { } resolver && CurrentActivity is { } activity)
        {
            resolver.Call("init", activity, appID, dnsid, dnskey, debug, timeout);
        }
    });

    public static bool HttpDnsSetOpenID(string openID) =>
        Guard("HttpDnsSetOpenID:  ", false, () => HttpDnsInstance?.Call<bool>(AndroidJavaNames.HttpDnsSetUserIdMethod, openID) ?? false);

    /// <summary>The first address the HTTP-DNS resolver gives for <paramref name="domain"/>, or the empty text.</summary>
    /// <remarks>Any thread: a worker thread is attached to the Java side for the call and detached after.</remarks>
    public static string HttpDnsGetIP(string domain)
    {
        var onMainThread = mIsMainThread;
        if (!onMainThread && !Guard("HttpDnsGetIP:  ", false, () => Host.AttachCurrentThread()))
        {
            return string.Empty;
        }

        try
        {
            return Guard("HttpDnsGetIP:  ", string.Empty, () =>
            {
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
                Guard("HttpDnsGetIP:  ", () => Host.DetachCurrentThread());
            }
        }
    }

    private static void UtilityCallWithActivity(string method, params object?[] more)
    {
        if (ApiInstance is { } api && CurrentActivity is { } activity)
        {
            api.Call(method, [activity, .. more]);
        }
    }
}
